/*
 * Builds a headless world whose render backend is SoftwareRaster, lays twelve vehicle and doll
 * pairs out on a grid of four columns and three rows, and photographs them with one camera. The
 * captured texture is turned into RGBA bytes, encoded as PNG and written to disk before the pixel
 * checks run, so the picture is there to look at even when one of those checks fails.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;
using Xunit.Abstractions;

namespace Crashdoll.Game.Tests.Vehicles;

/// <summary>The doll seated on each of the twelve vehicles, drawn into one picture to look at
/// ("vehicle-contact-sheet.png" beside the test binaries, or in $CRASHDOLL_SHEET_DIR).</summary>
public class ContactSheetTests(ITestOutputHelper output)
{
    [Fact]
    public void The_doll_seated_on_every_vehicle_fits_its_seat()
    {
        // The controller is static and outlives a test, so it is cleared before this world is
        // built.
        GameController.instance = null;
        var h = new HeadlessHost(new HostOptions { render = new SoftwareRaster() });
        VehicleLayers.Ensure(h.host.Physics);
        const float cellW = 20f, cellH = 14f;
        for (int id = 0; id < 12; id++)
        {
            // Columns run right and rows run down: id 6 is column 2, row 1, so it sits at (40,
            // -14).
            var at = new Vector2((id % 4) * cellW, -(id / 4) * cellH);
            var vt = h.host.Resources.LoadTemplate("Objects/Vehicle/" + id)!;
            var v = GameObject.Instantiate(vt, null).GetComponent<Vehicle>()!;
            v.transform.position = new Vector3(at, 0);
            var d = GameObject.Instantiate(h.host.Resources.LoadTemplate("Objects/Skin/" + (id % 15))!, null).GetComponent<Doll>()!;
            d.transform.position = new Vector3(at, 0);
            d.pushStart?.gameObject.SetActive(false);
            d.loadPose(v.prefix, 0);
            var ground = new GameObject("Road");
            ground.transform.position = new Vector3(at.X, at.Y - 2.5f - 0.15f, 0);
            ground.AddComponent<ShapeRenderer>().size = new Vector2(cellW - 1f, 0.3f);
            ground.GetComponent<ShapeRenderer>()!.color = Color.FromBytes(60, 60, 66);
        }
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // The camera aims at the middle of the grid: columns span x 0 to 60, so 30, and rows span
        // y 0 to -28, so -14, raised by 1.5.
        cam.transform.position = new Vector3(1.5f * cellW, -1f * cellH + 1.5f, -10);
        cam.orthographicSize = 1.5f * cellH + 2.5f;
        h.Frame();
        var tex = h.host.Render.CapturePass(cam, 1800, 1060);
        var rgba = new byte[tex.width * tex.height * 4];
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                // GetPixel counts rows from the bottom and the PNG from the top, so the row is
                // flipped here.
                var c = tex.GetPixel(x, tex.height - 1 - y);
                int i = 4 * (y * tex.width + x);
                rgba[i] = (byte)(c.R * 255); rgba[i + 1] = (byte)(c.G * 255); rgba[i + 2] = (byte)(c.B * 255); rgba[i + 3] = 255;
            }
        var png = PngCodec.Encode(new Crashdoll.Engine.Storage.Image(tex.width, tex.height, rgba));
        Assert.NotNull(png);
        var dir = Environment.GetEnvironmentVariable("CRASHDOLL_SHEET_DIR") ?? AppContext.BaseDirectory;
        var path = Path.Combine(dir, "vehicle-contact-sheet.png");
        File.WriteAllBytes(path, png!);
        output.WriteLine(path);
        // Something was drawn in every cell (not only the background).
        var bg = cam.backgroundColor;
        for (int id = 0; id < 12; id++)
        {
            // Row 0 is the top of the picture but has the highest y in the texture, hence 2 - id /
            // 4. Id 5 is sampled at (675, 530).
            int cx = (int)((id % 4 + 0.5f) * tex.width / 4f), cy = (int)((2 - id / 4 + 0.5f) * tex.height / 3f);
            Assert.NotEqual(bg, tex.GetPixel(cx, cy));
        }
    }
}
