/*
 * Follows the sample levels from their definitions in code to the places that use them: the
 * committed files, the copies loaded on a first start, the editor templates and the build for
 * play. SampleLevels is the reference throughout, with Bytes for files and Build for levels.
 * Setting the regenerate variable to 1 makes the first test overwrite the committed files, so such
 * a run changes the resources folder.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Resources;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Tests.Startup;

namespace Crashdoll.Game.Tests.Levels;

public class SampleLevelTests
{
    /// <summary>Set to 1 to write the sample files from their definitions instead of comparing.</summary>
    public const string RegenerateVariable = "CRASHDOLL_WRITE_SAMPLE_LEVELS";

    /// <summary>
    /// Throws when no folder is found, so a path is never put together from a missing root.
    /// </summary>
    private static string ResourcesRoot => ResourceLoader.FindDefaultRoot() ?? throw new InvalidOperationException("no resources folder");

    [Theory]
    [InlineData("DeathCircle")]
    [InlineData("DeathSpeed")]
    [InlineData("ChainSaw")]
    public void The_committed_sample_is_what_its_definition_writes_and_rewrites_unchanged(string name)
    {
        var path = Path.Combine(ResourcesRoot, name + ".lvl");
        var made = SampleLevels.Bytes(name)!;
        // The write comes before the read, so a regenerating run compares the file it has just
        // written.
        if (Environment.GetEnvironmentVariable(RegenerateVariable) == "1") File.WriteAllBytes(path, made);
        var committed = File.ReadAllBytes(path);
        Assert.True(made.AsSpan().SequenceEqual(committed), $"resources/{name}.lvl differs from its definition; run the tests with {RegenerateVariable}=1 to rewrite it");

        var read = CustomLevelReader.Read(committed);
        Assert.True(read.ok, read.error);
        // Reading and writing again must give the same bytes, so the reader may lose nothing that
        // the file holds.
        Assert.Equal(committed, CustomLevelWriter.Write(read.level!));
    }

    [Fact]
    public void The_first_start_copies_the_samples_and_the_game_loads_them_complete_newest_first()
    {
        using var f = new BootFixture();
        Assert.True(f.UntilMenu());
        var levels = PlayerPersistentData.instance!.CustomLevels;
        Assert.Equal(new[] { "ChainSaw", "DeathSpeed", "DeathCircle" }, levels.Select(l => l.Name));
        foreach (var level in levels)
        {
            // The definition is looked up by the loaded level's own name, so a wrong name fails
            // here as well.
            var definition = SampleLevels.Build(level.Name)!;
            Assert.Equal(Levels.Describe(definition), Levels.Describe(level));
            Assert.True(level.IsValid);
            Assert.True(level.LevelItemsInfo.Count >= 9);
        }
        // The log is searched too, so a remark about something left out fails the test even when
        // the levels compare equal.
        Assert.DoesNotContain(f.Log, l => l.Contains("skipped") || l.Contains("dropped"));
        Assert.Contains(f.Log, l => l == "Custom levels: 3 loaded");
    }

    [Fact]
    public void Every_sample_item_names_a_template_with_its_kinematic_flag_and_a_speed_in_range()
    {
        using var h = new HeadlessHost();
        foreach (var name in SampleLevels.Names)
            foreach (var info in SampleLevels.Build(name)!.LevelItemsInfo)
            {
                // Null both when there is no template and when the template has no LevelItem; the
                // next check reports either.
                var item = LevelEditorItems.LoadTemplate(h.host, info.Name)?.GetComponent<LevelItem>();
                Assert.True(item != null, $"{name}: {info.Name} has no template");
                Assert.Equal(item!._isKinematic, info.IsKinematic);
                // Negative speeds are allowed, down to the same size as the template's maximum.
                Assert.InRange(info.Speed, -item._maxSpeed, item._maxSpeed);
                // The zone has its own position in the level, so it must not appear among the
                // items.
                Assert.False(item._isStickmanZone);
            }
    }

    [Theory]
    [InlineData("DeathCircle")]
    [InlineData("DeathSpeed")]
    [InlineData("ChainSaw")]
    public void A_sample_builds_for_play_with_only_the_playable_parts_placed_as_saved(string name)
    {
        using var h = new HeadlessHost();
        var level = SampleLevels.Build(name)!;
        var built = level.Load(null);
        Assert.Equal("Custom" + name, built.gameObject.name);
        var parts = built.transform.children;
        // One child per item, in the same order, which is what lets the loop match them by index.
        Assert.Equal(level.LevelItemsInfo.Count, parts.Count);
        for (int i = 0; i < parts.Count; i++)
        {
            var info = level.LevelItemsInfo[i];
            var part = parts[i];
            // Part names begin with their place counted from one: the first item's name starts
            // with "1 ".
            Assert.StartsWith((i + 1) + " ", part.name);
            // Positions, rotation and scale are compared to three decimals, since they pass
            // through float transforms.
            Assert.Equal(info.Position.X, part.position.X, 3);
            Assert.Equal(info.Position.Y, part.position.Y, 3);
            Assert.Equal(info.Rotation.Z, part.rotationZ, 3);
            Assert.Equal(info.Scale.X, part.lossyScale.X, 3);
            // A part in play must not carry the editor's component, not even on an inactive child.
            Assert.Empty(part.GetComponentsInChildren<LevelItem>(true));
            foreach (var rb in part.GetComponentsInChildren<Rigidbody>(true))
            {
                Assert.Equal(info.IsKinematic, rb.isKinematic);
                Assert.Equal(RigidbodyInterpolation.Interpolate, rb.interpolation);
            }
        }
        // Nothing else is left in the scene: the editor shells are gone. And it runs.
        h.Frames(2);
        // Asked after two frames, so that objects due for removal have had time to go; true
        // includes inactive ones.
        Assert.Empty(GameObject.FindObjectsOfType<LevelItem>(true));
        Assert.Equal(level.LevelItemsInfo.Count, built.transform.childCount);
        Assert.Empty(h.host.HookErrors);
    }
}
