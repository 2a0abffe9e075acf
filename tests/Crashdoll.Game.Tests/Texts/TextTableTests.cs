using Crashdoll.Engine.Services;
using Crashdoll.Game.Texts;

namespace Crashdoll.Game.Tests.Texts;

/// <summary>The text table as its files make it: whole texts, filled-in templates, colour tags, and
/// lines it cannot use reported by file and line and left out.</summary>
public class TextTableTests
{
    private const string Lines =
        "# a comment\n" +
        "即将开放\tComing soon\n" +
        "悬崖\tCliff\n" +
        "再通关普通模式{0}次解锁\tFinish {0} more normal levels to unlock\n" +
        "解锁{0}\tUnlock {0}\n" +
        "{1}在{0}\t{1} at {0}\n" +
        "第一行\\n第二行\tLine one\\nLine two\n" +
        "{0}；{1}\t{0}; {1}\n";

    private static TextTable Table(string content = Lines)
    {
        var t = new TextTable(Log.Silent());
        t.Add("Texts/test.tsv", content);
        return t;
    }

    [Theory]
    [InlineData("即将开放", "Coming soon")]
    [InlineData("再通关普通模式3次解锁", "Finish 3 more normal levels to unlock")]
    [InlineData("再通关普通模式12次解锁", "Finish 12 more normal levels to unlock")]
    // A value that is a text of the table is translated too; placeholders may change places.
    [InlineData("解锁悬崖", "Unlock Cliff")]
    [InlineData("悬崖在左边", "Cliff at 左边")]
    // Colour tags survive, inside a value or around a text.
    [InlineData("再通关普通模式<color=#FFD000>3</color>次解锁", "Finish <color=#FFD000>3</color> more normal levels to unlock")]
    [InlineData("<color=red>即将开放</color> 100", "<color=red>Coming soon</color> 100")]
    [InlineData("第一行\n第二行", "Line one\nLine two")]
    [InlineData("即将开放\n悬崖", "Coming soon\nCliff")]
    [InlineData("即将开放；解锁悬崖；悬崖", "Coming soon; Unlock Cliff; Cliff")]
    [InlineData("  悬崖 ", "  Cliff ")]
    // Not in the table: shown as it stands, never blank.
    [InlineData("没有的字", "没有的字")]
    [InlineData("再通关", "再通关")]
    [InlineData("Score 100", "Score 100")]
    [InlineData("", "")]
    public void Texts_are_translated_whole_or_as_filled_in_templates(string shown, string english)
    {
        var t = Table();
        Assert.Equal(english, t.Translate(shown));
        Assert.Equal(english, t.Translate(shown)); // the remembered answer is the same
    }

    [Fact]
    public void A_bad_line_is_reported_with_its_file_and_line_and_the_rest_are_kept()
    {
        var log = new Log { Enabled = false };
        var t = new TextTable(log);
        t.Add("Texts/bad.tsv",
            "好\tGood\n" +              // 1
            "没有制表符 No tab\n" +       // 2
            "空的\t \n" +                // 3
            "再来{0}次\tAgain\n" +        // 4: the English lost its placeholder
            "{0}{1}个\t{0} {1}\n" +       // 5: two values side by side cannot be told apart
            "三个\tthree\textra\n" +      // 6
            "坏\uFFFD字\tbroken\n" +      // 7: not UTF-8
            "好\tFine\n" +                // 8: already given otherwise
            "\r\n" +
            "对\tRight\r\n");             // 10
        Assert.Equal("Good", t.Translate("好"));
        Assert.Equal("Right", t.Translate("对"));
        Assert.Equal("再来3次", t.Translate("再来3次"));
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8 }, t.problems.Select(p => int.Parse(p.Split(':')[1])));
        Assert.All(t.problems, p => Assert.StartsWith("Texts/bad.tsv:", p));
        Assert.Contains(log.RecentLines, l => l.Contains("Texts/bad.tsv:2") && l.Contains("no tab"));
        Assert.Contains(t.problems, p => p.Contains("Texts/bad.tsv:8") && p.Contains("Texts/bad.tsv:1"));
    }

    [Fact]
    public void Every_file_of_the_folder_is_read_and_a_hostile_one_is_passed_over()
    {
        var root = Path.Combine(Path.GetTempPath(), "crashdoll-texts-" + Guid.NewGuid().ToString("N"));
        var dir = Directory.CreateDirectory(Path.Combine(root, TextTable.Folder)).FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "game.tsv"), "开始\tPlay\n");
            File.WriteAllText(Path.Combine(dir, "shop.tsv"), "\uFEFF商店\tShop\n");
            // Binary junk, a huge file and a folder named like a file: none of them stops the rest.
            var junk = new byte[4096];
            new Random(3).NextBytes(junk);
            File.WriteAllBytes(Path.Combine(dir, "junk.tsv"), junk);
            using (var big = File.Create(Path.Combine(dir, "huge.tsv"))) big.SetLength(TextTable.MaxFileBytes + 1);
            Directory.CreateDirectory(Path.Combine(dir, "folder.tsv"));
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "说明\tNotes\n");
            File.WriteAllText(Path.Combine(dir, "long.tsv"), new string('长', TextTable.MaxLineChars + 1) + "\tlong\n任务\tMissions\n");

            var t = TextTable.Load(root, Log.Silent());
            Assert.Equal("Play", t.Translate("开始"));
            Assert.Equal("Shop", t.Translate("商店"));
            Assert.Equal("Missions", t.Translate("任务"));
            Assert.Equal("说明", t.Translate("说明"));
            Assert.Contains(t.problems, p => p.StartsWith("Texts/huge.tsv:") && p.Contains("file skipped"));
            Assert.Contains(t.problems, p => p.StartsWith("Texts/long.tsv:1:"));
            Assert.Contains(t.problems, p => p.StartsWith("Texts/junk.tsv:"));
            Assert.Empty(TextTable.Load(Path.Combine(root, "nowhere"), Log.Silent()).keys);
        }
        finally { Directory.Delete(root, true); }
    }
}
