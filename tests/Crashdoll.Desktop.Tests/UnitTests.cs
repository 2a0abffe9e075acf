/*
 * Checks window option parsing, letterbox mapping, shape geometry and gamepad stick reading
 * through direct calls, with no window opened. The option tests feed argument arrays to
 * Program.ParseWindowOptions, which gives either a result or a null with a reason, and one test
 * runs Program.Main far enough to get its exit code. The geometry tests compare areas instead of
 * exact corners, so a different but equally good triangulation still passes. The stick tests pass
 * the previous held state in with the new position, because the answer depends on both.
 */
using System.Numerics;

namespace Crashdoll.Desktop.Tests;

/// <summary>The parts that need no window: options, the letterbox and the shape geometry.</summary>
public sealed class OptionTests
{
    /// <summary>
    /// The cases cover three kinds of refusal: a value that does not parse, an option without its
    /// partner, and a press outside the screen or the run. The value "20@5,5x" fails for its
    /// trailing letter and "30-20" for ending before it starts. X 1920 is refused because the
    /// columns count from 0 to 1919. Presses need --smoke-frames, since a press at frame 10 can
    /// only be checked against a known last frame such as 9.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-frames", "abc", "--screenshot", "a.png" }, "--smoke-frames needs")]
    [InlineData(new[] { "--smoke-frames", "0", "--screenshot", "a.png" }, "--smoke-frames needs")]
    [InlineData(new[] { "--smoke-frames", "5" }, "needs --screenshot")]
    [InlineData(new[] { "--screenshot", "a.png" }, "goes with --smoke-frames")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--press", "20@5,5" + "x" }, "--press needs")]
    [InlineData(new[] { "--press", "30-20@5,5" }, "--press needs")]
    [InlineData(new[] { "--smoke-frames", "9", "--screenshot", "a.png", "--press", "1-2@1920,5" }, "off the screen (x from 0 to 1919, y from 0 to 1079)")]
    [InlineData(new[] { "--smoke-frames", "9", "--screenshot", "a.png", "--press", "1-2@5,-1" }, "off the screen")]
    [InlineData(new[] { "--smoke-frames", "9", "--screenshot", "a.png", "--press", "10-12@5,5" }, "frame 10 comes after the last frame of --smoke-frames 9")]
    [InlineData(new[] { "--press", "1-2@5,5" }, "--press goes with --smoke-frames N")]
    [InlineData(new[] { "--language", "fr" }, "--language needs zh or en, not 'fr'")]
    [InlineData(new[] { "--smoke-frames", "9", "--screenshot", "a.png", "simulate" }, "'simulate' is a verb: it comes first")]
    public void Bad_options_are_refused_with_a_reason(string[] args, string message)
    {
        // A refusal is a null result plus a message, so callers must look at the result before
        // using it. The message is matched by a fragment, which lets the rest of the wording
        // change.
        Assert.Null(Program.ParseWindowOptions(args, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Good_options_are_read()
    {
        var o = Program.ParseWindowOptions(["--data-dir", "/tmp/x", "--smoke-frames", "12", "--screenshot", "s.png", "--bench-draw"], out var error);
        Assert.Null(error);
        Assert.Equal(("/tmp/x", 12, "s.png", true), (o!.dataDir, o.smokeFrames, o.screenshot, o.benchDraw));
        // Leaving --language out gives null, not a default language. The short codes en and zh
        // come back as the full names English and Chinese.
        Assert.Null(o.systemLanguage);
        Assert.Equal("English", Program.ParseWindowOptions(["--language", "en"], out _)!.systemLanguage);
        Assert.Equal("Chinese", Program.ParseWindowOptions(["--language", "zh"], out _)!.systemLanguage);
        // --press may be repeated and the order is kept. A lone frame such as 50 becomes the range
        // 50 to 50. A name after the @ in place of coordinates gives a key press, whose position
        // stays at 0, 0.
        var p = Program.ParseWindowOptions(["--smoke-frames", "100", "--screenshot", "s.png", "--press", "10-40@960.5,540", "--press", "50@1,2", "--press", "60-61@Escape"], out _)!.presses;
        Assert.Equal([new ScriptedPress(10, 40, 960.5f, 540), new ScriptedPress(50, 50, 1, 2), new ScriptedPress(60, 61, 0, 0, Crashdoll.Engine.Input.Key.Escape)], p);
    }

    [Fact]
    public void Unknown_verb_is_reported_before_any_window_opens()
    {
        var err = new StringWriter();
        // Console.Error is shared by the whole process, so the old writer is put back in the
        // finally block even when the assertion fails. Otherwise later output would vanish into
        // this StringWriter.
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main(["frobnicate"])); }
        finally { Console.SetError(old); }
        Assert.Contains("unknown verb 'frobnicate'", err.ToString());
    }

    /// <summary>
    /// The part after # counts as a face index only when it is a number. In "odd#name.ttf" it is
    /// not, so the whole string stays the path and the face is 0.
    /// </summary>
    [Theory]
    [InlineData("/fonts/a.ttc#2", "/fonts/a.ttc", 2)]
    [InlineData("/fonts/a.ttf", "/fonts/a.ttf", 0)]
    [InlineData("/fonts/odd#name.ttf", "/fonts/odd#name.ttf", 0)]
    public void Font_setting_names_a_file_and_a_face(string setting, string path, int index)
        => Assert.Equal((path, index), FontSystem.ParseSetting(setting));
}

public sealed class LetterboxTests
{
    /// <summary>
    /// The largest 16:9 area that fits is centred. For 1000 by 1000 the height is 1000 * 9 / 16 =
    /// 562.5, which leaves (1000 - 562.5) / 2 = 218.75 above and below. For 2560 by 1080 the width
    /// is 1080 * 16 / 9 = 1920, which leaves 320 on either side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]     // 16:9: no bars
    [InlineData(1000, 1000, 0, 219, 1000, 562.5)] // square: bars above and below
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]  // wide: bars left and right
    public void Game_area_keeps_16_9_centred(int w, int h, float x, float y, float aw, float ah)
    {
        var a = Letterbox.Fit(w, h);
        // Half a pixel of tolerance accepts both 218.75 and a value rounded to 219.
        Assert.Equal(x, a.x, 0.5f);
        Assert.Equal(y, a.y, 0.5f);
        Assert.Equal(aw, a.width, 0.5f);
        Assert.Equal(ah, a.height, 0.5f);
    }

    [Fact]
    public void Mouse_maps_to_reference_pixels_with_y_up_and_back()
    {
        var a = Letterbox.Fit(2560, 1080); // 320 px bars left and right
        // Mouse y counts down from the top and reference y counts up from the bottom, so 1079
        // becomes 1080 - 1079 = 1. X loses the bar: 320 - 320 = 0.
        Assert.True(a.ToReference(new Vector2(320, 1079), out var lowerLeft));
        Assert.Equal(0, lowerLeft.X, 0.01f);
        Assert.Equal(1, lowerLeft.Y, 0.01f);
        Assert.True(a.ToReference(new Vector2(1280, 0), out var topMiddle));
        Assert.Equal(new Vector2(960, 1080), topMiddle);
        Assert.False(a.ToReference(new Vector2(100, 500), out _)); // in a bar
        // The matrix must undo ToReference, bar offset and y flip included: 960 + 320 = 1280, and
        // 1080 from the bottom is 0 from the top.
        Assert.Equal(new Vector2(1280, 0), Vector2.Transform(topMiddle, a.referenceToFramebuffer));
    }
}

public sealed class GeometryTests
{
    /// <summary>
    /// Adds up half the absolute cross product of two edges per index triple, so the winding of a
    /// triangle does not matter. Because nothing cancels out, overlapping triangles or ones outside
    /// the outline make the sum too large.
    /// </summary>
    private static float TriangleArea(ReadOnlySpan<Vector2> p, List<int> tris)
    {
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
            area += MathF.Abs(Geometry.Cross(p[tris[i + 1]] - p[tris[i]], p[tris[i + 2]] - p[tris[i]])) * 0.5f;
        return area;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Concave_outline_triangulates_to_its_own_area_in_either_winding(bool clockwise)
    {
        // A flat slab 24 wide and 2 high with a bump on top, 4 wide and 2 high: 48 + 4 = 52 in
        // area. The corners at (6, -2) and (2, -2) bend inwards, so a plain fan from one corner
        // would not do.
        Vector2[] hill = [new(-12, -4), new(12, -4), new(12, -2), new(6, -2), new(4, 0), new(2, -2), new(-12, -2)];
        if (clockwise) Array.Reverse(hill);
        var tris = new List<int>();
        Geometry.Triangulate(hill, tris);
        // A simple polygon with n corners splits into n - 2 triangles, here 7 - 2 = 5.
        Assert.Equal(hill.Length - 2, tris.Count / 3);
        Assert.Equal(MathF.Abs(Geometry.SignedArea(hill)), TriangleArea(hill, tris), 0.01f);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.7f)]
    [InlineData(1f)]
    public void Pie_sweeps_its_fill_of_a_turn(float fill)
    {
        // The pie is measured against the area of the 256-sided polygon itself, not against pi, so
        // the error of approximating a circle stays out of the comparison.
        var circle = new List<Vector2>(Geometry.UnitCircle(256));
        float full = Geometry.SignedArea(circle.ToArray());
        var pie = new List<Vector2>();
        Geometry.Pie(circle, Vector2.Zero, fill, clockwise: false, pie);
        Assert.Equal(full * fill, MathF.Abs(Geometry.SignedArea(pie.ToArray())), 0.01f);
    }

    [Theory]
    [InlineData(false, -1)] // counter-clockwise from 12 o'clock: the upper-left quarter
    [InlineData(true, 1)]   // clockwise: the upper-right quarter
    public void Quarter_pie_starts_at_the_top_and_turns_the_asked_way(bool clockwise, int side)
    {
        // The square has area 4, so a quarter turn must cover 1. Area alone would not tell left
        // from right, hence the check on the corners below.
        var square = new List<Vector2> { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) };
        var pie = new List<Vector2>();
        Geometry.Pie(square, Vector2.Zero, 0.25f, clockwise, pie);
        Assert.Equal(1f, MathF.Abs(Geometry.SignedArea(pie.ToArray())), 0.001f);
        // Multiplying X by side folds both cases into one test: for side -1, a negative X becomes
        // positive. The small negative limit lets points on the axes carry rounding error.
        Assert.All(pie, p => { Assert.True(p.X * side >= -1e-4f); Assert.True(p.Y >= -1e-4f); });
    }

    [Fact]
    public void Half_plane_cut_keeps_the_filled_part()
    {
        var pts = new List<Vector2> { new(0, 0), new(10, 0), new(10, 2), new(0, 2) };
        // The cut changes pts in place, which is why the result is read from there and the second
        // list is dropped. Keeping x up to 4 of a 10 by 2 rectangle leaves 4 * 2 = 8.
        Geometry.ClipHalfPlane(pts, Vector2.UnitX, 4, new List<Vector2>());
        Assert.Equal(8, MathF.Abs(Geometry.SignedArea(pts.ToArray())), 0.001f);
        Assert.All(pts, p => Assert.InRange(p.X, 0, 4));
    }
}

/// <summary>A gamepad's left stick read as the arrow keys.</summary>
public sealed class GamepadStickTests
{
    /// <summary>
    /// Turns the four held flags into letters and back. The index order is up, down, left, right on
    /// both sides, so a diagonal reads "UR" and not "RU". StickDirections gets the old state in the
    /// same span it writes the new one to.
    /// </summary>
    private static string Held(float x, float y, string before = "")
    {
        Span<bool> held = stackalloc bool[4];
        for (int d = 0; d < 4; d++) held[d] = before.Contains("UDLR"[d]);
        RaylibInput.StickDirections(x, y, held);
        var s = "";
        for (int d = 0; d < 4; d++) if (held[d]) s += "UDLR"[d];
        return s;
    }

    /// <summary>
    /// Pressing takes a stronger push than holding, so a stick resting near one threshold does not
    /// flicker. At 0.5 a new arrow stays off but a held R stays on, and at 0.3 even the held one is
    /// let go. A NaN on one axis must not spoil the other: y = 1 still gives D.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "", "")]
    [InlineData(0f, -0.9f, "", "U")]          // raylib's y runs down: pushing the stick away is up
    [InlineData(0f, 0.9f, "", "D")]
    [InlineData(-0.7f, 0.1f, "", "L")]
    [InlineData(0.5f, 0f, "", "")]            // not past the press threshold yet
    [InlineData(0.5f, 0f, "R", "R")]          // but held on until it falls under the release one
    [InlineData(0.3f, 0f, "R", "")]
    [InlineData(0.8f, -0.3f, "", "R")]        // mostly one way: only that way
    [InlineData(0.75f, -0.7f, "", "UR")]      // a true diagonal holds both
    [InlineData(float.NaN, 1f, "", "D")]
    public void The_stick_holds_an_arrow_past_a_threshold_and_lets_it_go_under_a_lower_one(float x, float y, string before, string expected)
    {
        Assert.Equal(expected, Held(x, y, before));
    }
}
