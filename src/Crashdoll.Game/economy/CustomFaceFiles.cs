using System.Globalization;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Storage;

namespace Crashdoll.Game.Economy;

/// <summary>
/// The face picture files: storage folder + "/Custom Face/face" + slot + ".png", written and read
/// through the storage folder's checked paths (never through a link that leads out of it), and the
/// pictures a player offers for a new face: a file dropped on the window or one picked from the
/// storage folder, PNG or JPEG, read with the picture reader's limits.
/// </summary>
public static class CustomFaceFiles
{
    public const string FolderName = "Custom Face";

    /// <summary>What the face cropper reads: a PNG or a JPEG.</summary>
    public static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };

    /// <summary>The slot's file relative to the storage folder ("/Custom Face/face2.png").</summary>
    public static string RelativePathOf(int slot) => "/" + FolderName + "/face" + slot.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>Full path of a slot's picture, or null when the game keeps no files or the slot is negative.</summary>
    public static string? PathOf(GameHost host, int slot)
    {
        var root = host.Options.storageFolder;
        if (string.IsNullOrEmpty(root) || slot < 0) return null;
        return Path.Combine(root, FolderName, "face" + slot.ToString(CultureInfo.InvariantCulture) + ".png");
    }

    private static StorageFolder? Storage(GameHost host) =>
        string.IsNullOrEmpty(host.Options.storageFolder) ? null : new StorageFolder(host.Options.storageFolder, host.Log);

    /// <summary>Encodes the picture as PNG and writes it as the slot's face, replacing an earlier one
    /// (whole or not at all). False (logged) when it cannot be written, or when the face folder is a
    /// symbolic link that leads out of the storage folder.</summary>
    public static bool SaveCustomFace(GameHost host, Texture texture, int slot)
    {
        var storage = Storage(host);
        if (storage == null || slot < 0) { host.Log.Warn($"Face {slot} not saved: no storage folder"); return false; }
        byte[] bytes;
        try { bytes = EncodePng(texture); }
        catch (Exception e)
        {
            host.Log.Error($"Face {slot} could not be encoded: {e.Message}");
            return false;
        }
        return storage.WriteAllBytes(RelativePathOf(slot), bytes);
    }

    public static byte[] EncodePng(Texture texture) =>
        Engine.Storage.PngCodec.Encode(new Engine.Storage.Image(texture.width, texture.height, texture.rgba))
        ?? throw new InvalidOperationException("the picture could not be encoded");

    /// <summary>
    /// The slot's face picture, or null when there is none or it cannot be used (a missing file, one
    /// behind a link leading out of the storage folder, one that is not a readable PNG within the
    /// picture limits: all logged but the first). Read anew each time: the player may have just saved it.
    /// </summary>
    public static Texture? Load(GameHost host, int slot)
    {
        var storage = Storage(host);
        if (storage == null || slot < 0) return null;
        var bytes = storage.ReadAllBytes(RelativePathOf(slot));
        if (bytes == null) return null;
        var img = bytes.AsSpan().StartsWith(PngSignature) ? PngCodec.Decode(bytes) : null;
        if (img == null)
        {
            host.Log.Warn($"Face {slot}: {RelativePathOf(slot)} is not a readable PNG picture; the slot shows no picture");
            return null;
        }
        return new Texture(img.Width, img.Height, img.Rgba) { name = "face" + slot.ToString(CultureInfo.InvariantCulture) };
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>Why a picture file's bytes cannot be a face, or null when they are a PNG or JPEG the
    /// reader accepts; <paramref name="image"/> is then the picture.</summary>
    public static string? DecodePicture(byte[]? bytes, out Image? image)
    {
        image = null;
        if (bytes == null) return FaceProblems.Unreadable;
        if (bytes.Length > PngCodec.MaxFileBytes) return FaceProblems.TooLarge;
        var span = bytes.AsSpan();
        if (!span.StartsWith(PngSignature) && !span.StartsWith(JpegSignature)) return FaceProblems.NotPngOrJpeg;
        image = PngCodec.Decode(bytes);
        if (image != null) return null;
        // Refused for its size, or damaged: the player should know which.
        return PngCodec.TryReadSize(bytes, out long w, out long h) && !Image.SizeAllowed(w, h)
            ? string.Format(CultureInfo.InvariantCulture, FaceProblems.TooManyPixels, w, h)
            : FaceProblems.Damaged;
    }

    /// <summary>
    /// Reads a picture the player dropped on the window (any path on the computer: the player chose
    /// it). Its size is looked at before a byte is read; a folder, a missing file, a file too large or
    /// not a PNG or JPEG is refused with the reason to show.
    /// </summary>
    public static string? ReadDroppedPicture(GameHost host, string path, out Image? image)
    {
        image = null;
        try
        {
            if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return FaceProblems.Unreadable;
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? FaceProblems.NotPngOrJpeg : FaceProblems.Unreadable;
            if (info.Length > PngCodec.MaxFileBytes) return FaceProblems.TooLarge;
            byte[] bytes;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                // The file may have grown since its size was read: never more than the limit.
                bytes = new byte[Math.Min(stream.Length, PngCodec.MaxFileBytes + 1L)];
                int n = 0, r;
                while (n < bytes.Length && (r = stream.Read(bytes, n, bytes.Length - n)) > 0) n += r;
                if (n < bytes.Length) Array.Resize(ref bytes, n);
            }
            var problem = DecodePicture(bytes, out image);
            if (problem != null) host.Log.Info($"Dropped picture {path} refused: {problem}");
            return problem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            host.Log.Warn($"Dropped picture {path} could not be read: {e.Message}");
            return FaceProblems.Unreadable;
        }
    }

    /// <summary>The pictures (PNG and JPEG files) directly in the storage folder, newest name last
    /// (the window's screenshots are named by their time).</summary>
    public static IReadOnlyList<string> ListStoragePictures(GameHost host)
    {
        var storage = Storage(host);
        if (storage == null) return Array.Empty<string>();
        var names = new List<string>();
        foreach (var name in storage.List("/"))
        {
            var ext = Path.GetExtension(name);
            foreach (var e in PictureExtensions)
                if (string.Equals(ext, e, StringComparison.OrdinalIgnoreCase)) { names.Add(name); break; }
        }
        return names;
    }

    /// <summary>Reads a picture of the storage folder by its name (as <see cref="ListStoragePictures"/>
    /// gives it) through the folder's checked paths.</summary>
    public static string? ReadStoragePicture(GameHost host, string name, out Image? image)
    {
        image = null;
        var storage = Storage(host);
        string safe = StorageFolder.SanitizeFileName(name);
        if (storage == null || safe.Length == 0 || safe != name) return FaceProblems.Unreadable;
        return DecodePicture(storage.ReadAllBytes("/" + safe), out image);
    }
}

/// <summary>Why a picture cannot become a face, as the face screen says it.</summary>
public static class FaceProblems
{
    public const string NotPngOrJpeg = "只能使用 PNG 或 JPEG 图片";
    public const string TooLarge = "图片文件太大了";
    public const string Damaged = "这张图片无法读取，文件可能已损坏";
    /// <summary>{0} x {1}: the picture's size.</summary>
    public const string TooManyPixels = "图片太大（{0} x {1}），请先缩小到 800 万像素以内";
    public const string Unreadable = "无法打开这个文件";
}
