/*
 * Checks which font the chain picks for a character and what it reports about that choice. Chain
 * builds the real FontChain around the bundled font but replaces the system font search with a
 * delegate that counts its calls and returns the paths a test supplies. Notes and warnings land in
 * lists, so each test can check the choice, the messages and whether the system was searched at
 * all. One test instead scans the repository's own sources and resources for characters the
 * bundled font lacks, so adding text to the game can make it fail.
 */
using System.Text;

namespace Crashdoll.Desktop.Tests;

/// <summary>The game's own font and the chain of fonts text is drawn with (no window needed).</summary>
public sealed class FontTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crashdoll-font-").FullName;
    /// <summary>
    /// Filled by the callbacks that Chain passes in; xUnit's new instance per case means they start
    /// empty and _systemLookups starts at zero.
    /// </summary>
    private readonly List<string> _notes = new(), _warnings = new();
    private int _systemLookups;

    /// <summary>A Latin font found on most Linux machines, standing in for a system font.</summary>
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A null setting stands for no CRASHDOLL_FONT. The caller must dispose the chain.
    /// </summary>
    private FontChain Chain(string? setting, params string[] system)
    {
        return FontChain.Build(setting, FontSystem.BundledFontPath, () =>
        {
            // Counted inside the delegate, so the number rises only when the chain really asks for
            // system fonts, not when it is built.
            _systemLookups++;
            return system.Select(p => (p, 0));
        }, _notes.Add, _warnings.Add);
    }

    /// <summary>
    /// Climbs from the test output folder until a folder holds both the wanted name and
    /// Crashdoll.slnx. Needing the solution file stops an unrelated "src" or "resources" on the way
    /// up from matching.
    /// </summary>
    private static string RepoFolder(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, name)) && File.Exists(Path.Combine(d.FullName, "Crashdoll.slnx"))) return Path.Combine(d.FullName, name);
        throw new DirectoryNotFoundException(name);
    }

    [Fact]
    public void The_games_own_font_has_every_character_of_the_resources_and_the_code()
    {
        using var chain = Chain(null);
        var own = chain.primary!;
        Assert.EndsWith(FontChain.BundledFont.Replace('/', Path.DirectorySeparatorChar), own.path);
        var missing = new SortedSet<string>();
        foreach (var top in new[] { "resources", "src" })
            foreach (var file in Directory.EnumerateFiles(RepoFolder(top), "*", SearchOption.AllDirectories))
            {
                // Build output is skipped so that generated or copied files do not add characters
                // of their own.
                if (file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                // Level files are binary; the texts in the samples come from the code that writes them.
                if (!(file.EndsWith(".cs") || file.EndsWith(".json"))) continue;
                // Runes rather than chars, so a character outside the basic plane is looked up as
                // one code point instead of two surrogate halves.
                foreach (var rune in File.ReadAllText(file).EnumerateRunes())
                    if (rune.Value >= 0x20 && !Rune.IsWhiteSpace(rune) && !own.Has(rune.Value)) missing.Add($"{rune} (U+{rune.Value:X4}) in {Path.GetFileName(file)}");
            }
        // Collected in a sorted set and cut to 20, so one failure lists many distinct gaps in a
        // stable order.
        Assert.True(missing.Count == 0, "not in the game's font (run resources/Fonts/make_subset.py): " + string.Join("; ", missing.Take(20)));

        // ASCII, Latin-1 and the common Chinese characters, so typed names show too.
        for (int c = 0x21; c < 0x7F; c++) Assert.True(own.Has(c), $"U+{c:X4}");
        // Starts at U+00A1 because U+0080 to U+009F are control codes and U+00A0 is the no-break
        // space, none of which has a visible shape.
        for (int c = 0xA1; c <= 0xFF; c++) Assert.True(own.Has(c), $"U+{c:X4}");
        foreach (var ch in "的一是了我不人在他有这个上们来到时大地为子中你说生国年着就那和要她出也得里后自以会家可下而过天去能对小多然于心学么之都好看起发当没成只如事把还用第样道想作种开美总从无情己面最女但现前些所同日手又行意动方期它头经长儿回位分爱老因很给名法间斯知世什两次使身者被高已亲其进此话常与活正感") 
            Assert.True(own.Has(ch), ch.ToString());
        Assert.True(own.hasCjk);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(own.path)!, "OFL.txt")), "the font's licence belongs beside it");
    }

    [Fact]
    public void Without_a_setting_the_games_own_font_draws_everything_and_no_system_font_is_looked_for()
    {
        // A system font is on offer here, so the zero lookups below show that it was not needed
        // rather than not available.
        using var chain = Chain(null, DejaVu);
        foreach (var ch in "撞击娃娃开始游戏 5000 暂时没有广告！")
            Assert.Same(chain.primary, chain.FaceFor(ch));
        Assert.Equal(0, _systemLookups);
        Assert.Empty(_warnings);
        Assert.Equal(["Font: " + chain.primary + " (the game's own)"], _notes);
    }

    [SkippableFact]
    public void A_character_outside_the_subset_comes_from_a_system_font_looked_for_once()
    {
        Skip.IfNot(File.Exists(DejaVu), $"no {DejaVu} here to stand in for a system font");
        using var chain = Chain(null, DejaVu);
        var own = chain.primary!;
        // Guards the test's premise: if the bundled font gained this letter, the fallback would no
        // longer be exercised.
        Assert.False(own.Has('Đ'));
        Assert.Equal(DejaVu, chain.FaceFor('Đ')!.path);
        Assert.Equal(DejaVu, chain.FaceFor('ŧ')!.path);
        Assert.Same(own, chain.FaceFor('撞'));
        // Two different letters went to the system font, yet the search ran once, so its result
        // must be kept between calls.
        Assert.Equal(1, _systemLookups);
        Assert.Contains(_notes, n => n.Contains("Font for characters outside the game's own: " + DejaVu));
        // Missing from every font: the game's own draws its missing-glyph box.
        Assert.Same(own, chain.FaceFor(0x10FFFD));
    }

    /// <summary>
    /// Each setting is a name inside the temporary folder, and the second string is a part of the
    /// expected warning. "own.otf#3" asks for face 3 of a valid copy that has only face 0, so the
    /// file itself is fine and just the index is refused.
    /// </summary>
    [Theory]
    [InlineData("missing.ttf", "there is no such file; using the game's own font instead.")]
    [InlineData("notes.txt", "the file is not a font file (TrueType or OpenType: .ttf, .otf, .ttc)")]
    [InlineData("tiny.ttf", "the file is not a font file")]
    [InlineData("own.otf#3", "the file has no face 3 (it has 1: #0 to #0)")]
    [InlineData("folder", "the file cannot be read")]
    public void A_bad_CRASHDOLL_FONT_is_reported_and_the_games_own_font_used(string setting, string problem)
    {
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "this is not a font, just some words in a text file.\n");
        // Four bytes under a .ttf name, so the content has to be judged and not the extension
        // alone.
        File.WriteAllBytes(Path.Combine(_dir, "tiny.ttf"), [0, 1, 0, 0]);
        File.Copy(FontSystem.BundledFontPath, Path.Combine(_dir, "own.otf"));
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        string value = Path.Combine(_dir, setting);

        using var chain = Chain(value);
        // Exactly one warning: a bad setting must be neither silent nor reported twice.
        var warning = Assert.Single(_warnings);
        Assert.StartsWith($"CRASHDOLL_FONT={value}: ", warning);
        Assert.Contains(problem, warning);
        Assert.Equal(FontSystem.BundledFontPath, chain.primary!.path);
        // A single face shows that the rejected file left nothing behind in the chain.
        Assert.Single(chain.faces);
    }

    [SkippableFact]
    public void A_good_CRASHDOLL_FONT_comes_first_and_the_games_own_font_draws_what_it_lacks()
    {
        Skip.IfNot(File.Exists(DejaVu), $"no {DejaVu} here");
        // No system fonts are supplied, so the Chinese character below can come only from the
        // bundled font.
        using var chain = Chain(DejaVu);
        Assert.Empty(_warnings);
        Assert.Equal(DejaVu, chain.primary!.path);
        Assert.Equal(DejaVu, chain.FaceFor('A')!.path);
        Assert.Equal(FontSystem.BundledFontPath, chain.FaceFor('撞')!.path);
        Assert.Contains(_notes, n => n.StartsWith("Font: " + DejaVu + " (from CRASHDOLL_FONT); it has no Chinese characters"));
    }
}
