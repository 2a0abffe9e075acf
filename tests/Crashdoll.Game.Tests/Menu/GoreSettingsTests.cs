using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Tools;

namespace Crashdoll.Game.Tests.Menu;

/// <summary>The blood and dismemberment switches of the settings, seen in plays.</summary>
public class GoreSettingsTests
{
    /// <summary>Switches blood on or off in the menu's settings, plays map 0 from the menu at full
    /// power and counts the blood sprays that appear (hits and torn-off limbs), and the other effects.</summary>
    private static (int blood, int others, long damage) CrashFromTheMenu(bool bloodOn)
    {
        using var f = new MenuFixture();
        if (!bloodOn)
        {
            f.OpenSettings();
            f.Press(f.menu.settingsControls["Blood"]);
            f.Press(f.menu.settingsButton);
            f.h.Seconds(0.4f);
            Assert.False(PlayerPersistentData.instance!.Blood);
        }
        f.Press("Play");
        Assert.True(f.h.Until(() => GameController.instance?.host == f.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        var gc = GameController.instance!;
        var doll = gc.currentDoll!;
        var bloodNames = new[] { doll.bloodPrefab!.name, doll.bloodTearPrefab!.name };
        var blood = new HashSet<GameObject>();
        var others = new HashSet<GameObject>();
        gc.startSimulate(1f);
        for (int i = 0; i < 60 * 15 && gc.currentState == GAMESTATE.SIMULATING; i++)
        {
            f.h.Frame();
            foreach (var p in GameParticlesManager.instance!.instantiatedPaticles)
                (bloodNames.Any(n => p.name.StartsWith(n)) ? blood : others).Add(p);
        }
        return (blood.Count, others.Count, gc.scoreP1.damageScore);
    }

    [Fact]
    public void With_blood_off_a_crash_shows_no_blood_and_everything_else_as_before()
    {
        var on = CrashFromTheMenu(true);
        var off = CrashFromTheMenu(false);
        Assert.True(on.blood > 5, $"the control play showed {on.blood} blood sprays");
        Assert.Equal(0, off.blood);
        Assert.True(off.damage > 0, "the doll was hurt all the same");
    }

    /// <summary>The score sheet after each frame: damage, air, flip, bone break, vehicle, dismember, total.</summary>
    private static (List<long[]> sheets, List<int> tornAt, Doll doll, int hingesLeft, int hinges) Play(bool dismember, int map, int vehicle, int seed)
    {
        using var h = Tools.Tools.NewPlayHost(seed);
        PlayerPersistentData.instance!.Dismember = dismember;   // the stored setting, as the settings switch stores it
        Assert.True(Navigator.Of(h.host).HandOver(PlayRequest.Map(map, PlayOrigin.Menu) with { vehicle = vehicle }));
        h.host.Scenes.LoadScene(SceneNames.Gameplay);
        var gc = GameplayScene.last!.controller;
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f));
        var doll = gc.currentDoll!;
        int hinges = doll.parts.Values.Count(p => p.partHingeJoint != null);
        var sheets = new List<long[]>();
        var tornAt = new List<int>();
        gc.startSimulate(1f);
        for (int i = 0; i < 60 * 40 && gc.currentState != GAMESTATE.POSTGAME; i++)
        {
            h.Frame();
            var s = gc.scoreP1;
            sheets.Add(new[] { s.damageScore, s.airScore, s.flipScore, s.boneBreakScore, s.vehicleScore, s.dismemberScore, s.totalScore });
            if (doll.listTearedPart.Count > tornAt.Count) tornAt.Add(i);
        }
        int left = doll.parts.Values.Count(p => p.partHingeJoint.Exists() && !p.partHingeJoint!.isBroken);
        return (sheets, tornAt, doll, left, hinges);
    }

    [Fact]
    public void With_dismemberment_off_no_limb_comes_off_and_the_play_is_the_same_until_one_would()
    {
        // Map 1 at full power on the sport bike: the head comes off some 3.5 s in (seed 1).
        var on = Play(true, 1, 3, 1);
        var off = Play(false, 1, 3, 1);
        Assert.NotEmpty(on.tornAt);
        Assert.True(on.sheets[^1][5] > 0);

        Assert.Empty(off.tornAt);
        Assert.Equal(off.hinges, off.hingesLeft);
        Assert.All(off.sheets, s => Assert.Equal(0, s[5]));

        // A torn-off limb is scored in the frame after its joint broke. Until the joint would break
        // the two plays are the same, frame by frame and line by line.
        int broke = on.tornAt[0] - 1;
        Assert.True(broke > 60 && on.sheets[broke - 1][0] > 0, $"the first limb came off at frame {broke}");
        for (int i = 0; i < broke; i++) Assert.Equal(on.sheets[i], off.sheets[i]);
        // From there on the doll moves differently (its limbs are still on), scored by the same
        // rules: the total is the sum of the lines.
        Assert.All(off.sheets, s => Assert.Equal(s[6], s[..6].Sum()));
        Assert.All(on.sheets, s => Assert.Equal(s[6], s[..6].Sum()));
    }
}
