/*
 * Runs the desktop program's built-in test screen in a child process under a display, then judges
 * it by exit code, printed lines and the pixels of the screenshot it saved. Screenshot decodes the
 * PNG and flips its rows, so the tests can use the game's coordinates with y pointing up. Find
 * counts and centres matching pixels in a box, while AssertColor samples a single point. The
 * "display" collection keeps these tests from running alongside the other window tests in it.
 * Tests that need a window call RequireDisplay first and are skipped when there is none.
 */
using Crashdoll.Engine;
using StbImageSharp;

namespace Crashdoll.Desktop.Tests;

/// <summary>The real window under a (virtual) display: boot, draw frames, save a screenshot, check its pixels.</summary>
[Collection("display")]
public sealed class SmokeTests(VirtualDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crashdoll-smoke-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Skip.If works by throwing, so it takes effect only in tests marked SkippableFact or
    /// SkippableTheory; under a plain Fact it would show as a failure.
    /// </summary>
    private void RequireDisplay() => Skip.If(display.display == null, $"no display for the window: {display.unavailableReason}");

    /// <summary>Environment that leaves sound libraries nothing to open.</summary>
    internal static readonly Dictionary<string, string?> NoSoundDevice = new()
    {
        ["ALSA_CONFIG_PATH"] = "/dev/null",
        ["PULSE_SERVER"] = "unix:/nonexistent/pulse",
        ["JACK_NO_START_SERVER"] = "1",
        ["AUDIODEV"] = "null",
    };

    /// <summary>
    /// The same picture is expected with and without a sound device, since lack of sound must not
    /// stop the window from drawing.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Smoke_run_draws_the_test_screen_with_its_chinese_texts(bool noSoundDevice)
    {
        RequireDisplay();
        string shot = Path.Combine(_dir, "shot.png");
        var r = DesktopProcess.Run(display.display, ["--test-screen", "--data-dir", Path.Combine(_dir, "data"), "--smoke-frames", "20", "--screenshot", shot],
                                   noSoundDevice ? NoSoundDevice : null);

        // Comes before the other checks so that a crash shows the child's full output instead of a
        // missing file.
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.all}");
        Assert.Contains("smoke: 20 frames", r.stdout);
        Assert.Contains("submit cpu:", r.stdout);
        if (noSoundDevice) Assert.Contains("Sound is off", r.stdout);
        Assert.True(File.Exists(shot), "no screenshot written");

        var img = Screenshot.Load(shot);
        Assert.Equal(1920, img.width);
        Assert.Equal(1080, img.height);

        // Each text is drawn, in its own colour, centred in its box, and nowhere else.
        int inside = 0;
        // The boxes come from TestScreen itself, so moving a text there moves the expectation too.
        foreach (var (text, box, _) in TestScreen.Texts)
        {
            var (count, cx, cy) = img.Find(box, Screenshot.IsTextColor);
            // At least 3% of the box must be text coloured: a 400 by 50 box needs more than 600
            // pixels. It also has to precede the centre checks, because Find returns NaN centres
            // when nothing matches.
            Assert.True(count > box.Width * box.Height * 0.03f, $"'{text}': only {count} text pixels in its box");
            Assert.InRange(cx, box.X + box.Width * 0.35f, box.X + box.Width * 0.65f);
            // The vertical band is wider than the horizontal one, half the box's height against
            // 30% of its width.
            Assert.InRange(cy, box.Y + box.Height * 0.25f, box.Y + box.Height * 0.75f);
            inside += count;
        }
        var (all, _, _) = img.Find(new RectF(0, 0, 1920, 1080), Screenshot.IsTextColor);
        // Fewer than 20 stray pixels are tolerated. The subtraction holds only while the text
        // boxes do not overlap, as shared pixels would be counted twice in inside and could hide
        // strays.
        Assert.True(all - inside < 20, $"{all - inside} text-coloured pixels outside the text boxes (texts drawn in the wrong place?)");

        // The world through the camera (y up): the sun high on the left, ground at the bottom, sky at the top right.
        img.AssertColor(330, 810, 255, 220, 80, "sun");
        img.AssertColor(960, 40, 90, 150, 70, "ground");
        img.AssertColor(1800, 1050, 120, 190, 230, "sky");

        // The camera's off-screen capture, shown as a thumbnail, the right way up.
        var t = TestScreen.ThumbnailBox;
        // The full-screen sample point scaled into the thumbnail: 330 / 1920 is about 17% from its
        // left and 810 / 1080 is 75% up. An upside-down capture would put the sun at 25% and fail
        // here.
        img.AssertColor((int)(t.X + t.Width * 330 / 1920), (int)(t.Y + t.Height * 810 / 1080), 255, 220, 80, "sun in the thumbnail");
        img.AssertColor((int)(t.X + t.Width / 2), (int)(t.Y + 8), 90, 150, 70, "ground in the thumbnail");
        img.AssertColor((int)(t.X + t.Width - 10), (int)(t.Y + t.Height - 8), 120, 190, 230, "sky in the thumbnail");

        // Coloured runs of the rich text.
        Assert.True(img.Find(new RectF(160, 140, 150, 80), p => p.r > 200 && p.g < 110 && p.b < 110).count > 100, "red run missing");
        // This box overlaps the red one between x 280 and 310, which is harmless because the two
        // colour tests exclude each other.
        Assert.True(img.Find(new RectF(280, 140, 150, 80), p => p.g > 180 && p.r < 120 && p.b < 120).count > 100, "green run missing");

        // The clipped box: its text runs past the bottom edge but nothing shows below it.
        Assert.True(img.Find(new RectF(1505, 262, 250, 116), Screenshot.IsWhite).count > 200, "clipped text missing");
        // With y up, this box covers 200 to 255 and so lies just under the one above, which starts
        // at 262. A single white pixel here means the clipping leaked.
        Assert.Equal(0, img.Find(new RectF(1505, 200, 250, 55), Screenshot.IsWhite).count);
    }

    /// <summary>
    /// A plain Fact, because it needs no display: passing null removes DISPLAY from the child's
    /// environment.
    /// </summary>
    [Fact]
    public void Without_a_display_the_run_fails_with_a_reason()
    {
        var r = DesktopProcess.Run(null, ["--test-screen", "--data-dir", Path.Combine(_dir, "data"), "--smoke-frames", "2", "--screenshot", Path.Combine(_dir, "x.png")],
                                   new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, r.exitCode);
        Assert.Contains("cannot open the window: no display", r.stderr);
    }

    [SkippableFact]
    public void Smoke_run_reports_a_screenshot_it_cannot_write()
    {
        RequireDisplay();
        // An ordinary file used as if it were a folder, so writing below it fails whatever the
        // user's permissions are.
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var r = DesktopProcess.Run(display.display, ["--test-screen", "--data-dir", Path.Combine(_dir, "data"), "--smoke-frames", "2", "--screenshot", Path.Combine(blocker, "shot.png")], NoSoundDevice);
        Assert.NotEqual(0, r.exitCode);
        Assert.Contains("could not save the screenshot", r.stderr);
    }

    [SkippableFact]
    public void Draw_bench_figure_is_printed()
    {
        RequireDisplay();
        var r = DesktopProcess.Run(display.display, ["--test-screen", "--data-dir", Path.Combine(_dir, "data"), "--smoke-frames", "2", "--screenshot", Path.Combine(_dir, "b.png"), "--bench-draw"], NoSoundDevice);
        Assert.True(r.exitCode == 0, r.all);
        // Only the shape of the line is checked; the time depends on the machine.
        Assert.Matches(@"bench draw: 2000 shapes \+ 200 texts submitted in \d+\.\d+ ms", r.stdout);
    }
}

/// <summary>A decoded PNG addressed in reference pixels (origin lower-left, y up), as the game places things.</summary>
internal sealed class Screenshot
{
    public int width, height;
    private byte[] _rgba = [];

    public static Screenshot Load(string path)
    {
        // Forces four channels whatever the PNG holds, which the index arithmetic in At relies on.
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Screenshot { width = img.Width, height = img.Height, _rgba = img.Data };
    }

    public (byte r, byte g, byte b) At(int x, int yUp)
    {
        // PNG rows run from the top, so y is mirrored: at 1920 x 1080, x 2 and yUp 0 give row 1079
        // and byte (1079 * 1920 + 2) * 4 = 8286728. Coordinates are not range checked.
        int row = height - 1 - yUp, i = (row * width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public static bool IsTextColor((byte r, byte g, byte b) p) => p.r > 180 && p.g < 90 && p.b > 180;
    public static bool IsWhite((byte r, byte g, byte b) p) => p.r > 235 && p.g > 235 && p.b > 235;

    /// <summary>Matching pixels in a box, and their centre.</summary>
    public (int count, float cx, float cy) Find(RectF box, Func<(byte r, byte g, byte b), bool> match)
    {
        int count = 0; double sx = 0, sy = 0;
        // Far edges are exclusive and clipped to the image, so a box may overhang on the right or
        // top; its X and Y must not be negative.
        for (int y = (int)box.Y; y < (int)(box.Y + box.Height) && y < height; y++)
            for (int x = (int)box.X; x < (int)(box.X + box.Width) && x < width; x++)
                if (match(At(x, y))) { count++; sx += x; sy += y; }
        // Doubles hold the sums so that large pixel counts do not lose precision before the
        // division.
        return count == 0 ? (0, float.NaN, float.NaN) : (count, (float)(sx / count), (float)(sy / count));
    }

    public void AssertColor(int x, int yUp, int r, int g, int b, string what)
    {
        var p = At(x, yUp);
        // Each channel may differ by at most 23, so an expected 255 accepts 232 but not 231.
        bool near = Math.Abs(p.r - r) < 24 && Math.Abs(p.g - g) < 24 && Math.Abs(p.b - b) < 24;
        Assert.True(near, $"{what} at ({x}, {yUp}): expected about ({r}, {g}, {b}), found ({p.r}, {p.g}, {p.b})");
    }
}
