/*
 * Checks the square that FaceCrop cuts from a picture and the reasons CustomFaceFiles gives for
 * refusing a file, without booting the game. FaceCrop keeps a scale and an offset that Drag, Zoom
 * and Reset change, and Source turns them into the left, top and side of the square in picture
 * pixels. The pictures are built in memory with round sizes, so the expected numbers can be worked
 * out by hand.
 */
using System.Numerics;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.UI.Faces;

namespace Crashdoll.Game.Tests.Faces;

/// <summary>The cropper's arithmetic: the picture always covers the selection, zooms about the
/// pointer, and the crop is the square under the selection.</summary>
public class FaceCropTests
{
    [Fact]
    public void The_picture_covers_the_selection_whatever_the_drag_or_zoom_and_zooms_about_the_pointer()
    {
        var c = new FaceCrop(800, 400, 400);
        Assert.Equal(1f, c.scale);
        // The 400 px height fills the selection at scale 1; the spare 400 px of width is split
        // evenly, so the square starts at x 200.
        Assert.Equal((200f, 0f, 400f), c.Source());
        c.Drag(new Vector2(5000, 5000));                 // as far as the picture's edge, no further
        Assert.Equal((0f, 0f, 400f), c.Source());
        c.Zoom(0.1f);                                    // no further out than covering the selection
        Assert.Equal(1f, c.scale);

        c.Reset();
        // Zoom in about a point 100 px right of the centre: the picture pixel under it stays there.
        var about = new Vector2(100, 0);
        // The pointer is 300 px from the selection's left edge, so at scale 1 it is over picture x
        // 200 + 300 = 500. At scale 2 the square starts at 350, and 350 + 300 / 2 is 500 again.
        float before = c.Source().x + (about.X + 200) / c.scale;
        c.Zoom(2f, about);
        Assert.Equal(2f, c.scale);
        Assert.Equal(before, c.Source().x + (about.X + 200) / c.scale, 3);
        c.Zoom(100f);
        Assert.Equal(FaceCrop.MaxZoom, c.scale);
        c.Drag(new Vector2(float.NaN, 1));
        c.Zoom(float.PositiveInfinity);
        Assert.True(float.IsFinite(c.offset.X) && float.IsFinite(c.scale));
    }

    [Fact]
    public void A_large_crop_is_made_no_larger_than_the_face_limit_and_a_shrunk_picture_keeps_its_colours()
    {
        var rgba = new byte[3000 * 2000 * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 200; rgba[i + 3] = 255; }
        var big = new Image(3000, 2000, rgba);
        var small = FaceCrop.Shrink(big, 2048);
        // The long side becomes 2048 and the height 2000 * 2048 / 3000 = 1365.33, stored as 1365.
        Assert.Equal((2048, 1365), (small.Width, small.Height));
        Assert.Equal(200, small.Rgba[(700 * 2048 + 1000) * 4]);
        var c = new FaceCrop(small.Width, small.Height, 640);
        Assert.Equal(FaceCrop.MaxSide, c.OutputSide());
        var face = c.Crop(small);
        Assert.Equal((512, 512), (face.Width, face.Height));
        Assert.Equal((200, 255), (face.Rgba[(256 * 512 + 256) * 4], face.Rgba[(256 * 512 + 256) * 4 + 3]));
        Assert.Equal(0, face.Rgba[3]);                   // a corner, outside the oval
        Assert.Throws<ArgumentException>(() => c.Crop(big));
    }

    /// <summary>
    /// The first two begin with a PNG or JPEG signature but hold no picture, so they count as
    /// damaged; the others begin as BMP and GIF.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 }, FaceProblems.Damaged)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3 }, FaceProblems.Damaged)]
    [InlineData(new byte[] { (byte)'B', (byte)'M', 0, 0, 0, 0 }, FaceProblems.NotPngOrJpeg)]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a' }, FaceProblems.NotPngOrJpeg)]
    public void Only_a_readable_png_or_jpeg_becomes_a_face(byte[] bytes, string problem)
    {
        Assert.Equal(problem, CustomFaceFiles.DecodePicture(bytes, out var img));
        Assert.Null(img);
    }

    [Fact]
    public void A_photo_beyond_the_picture_limits_is_refused_for_its_size_by_name()
    {
        // A PNG keeps its width at byte 16 and its height at byte 20, big-endian. The pixel data
        // stays that of a 4 x 3 picture, so the refusal rests on the header alone.
        var png = PngCodec.Encode(Image.Blank(4, 3))!;
        // The header says 4000 x 3000 (12 megapixels).
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 4000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 3000);
        Assert.Equal("图片太大（4000 x 3000），请先缩小到 800 万像素以内", CustomFaceFiles.DecodePicture(png, out var img));
        Assert.Null(img);
    }
}
