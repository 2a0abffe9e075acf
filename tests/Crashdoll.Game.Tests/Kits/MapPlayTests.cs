/*
 * Plays map 0 through the real GameController, from the ready state to the end of the play and
 * into the next one, with each kit in turn. Ready names the level in GameFlowData first, then
 * loads the scene and steps until the controller reports PREGAME_READY, the state in which the
 * tests place props and hand out a kit. Two further tests run the same map through Tools.Simulate
 * and count the hazards it holds.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Tools;

namespace Crashdoll.Game.Tests.Kits;

/// <summary>Whole plays of map 0 with kits and props, through the real controller and scene.</summary>
public class MapPlayTests
{
    private static (Engine.Hosting.HeadlessHost h, GameController gc) Ready()
    {
        var h = Tools.Tools.NewPlayHost(3);
        GameFlowData.GetOrCreate().levelPrefab = h.host.Resources.LoadTemplate("Objects/Map/0");
        h.host.Scenes.LoadScene("gameplay");
        // Read right after LoadScene with no frame in between, so the scene must have registered
        // itself by the time that call returns.
        var gc = GameplayScene.last!.controller;
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f));
        return (h, gc);
    }

    private static bool AllFinite() =>
        GameObject.FindObjectsOfType<Rigidbody>(true).Where(r => !r.isDestroyed)
            .All(r => float.IsFinite(r.position.X) && float.IsFinite(r.position.Y) && float.IsFinite(r.velocity.X) && float.IsFinite(r.velocity.Y));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_play_of_map_0_with_each_kit_fired_and_a_prop_in_every_prop_place_ends_finite(int kitId)
    {
        var (h, gc) = Ready();
        var level = gc.currentLevel!;
        Assert.Equal(2, level.placers.Length);
        Assert.Equal(3, gc.kitItems.Length);
        // Each kit meets a different pair of props: kit 1 gets 3 and 4, kit 2 gets 6 and 7, and
        // kit 3 gets 9 % 8 = 1 and 10 % 8 = 2. The remainder keeps the ids within 0 to 7.
        for (int i = 0; i < level.placers.Length; i++) gc.placeProp((kitId * 3 + i) % 8, level.placers[i]);
        Assert.All(level.placers, p => Assert.True(p.currentProp.Exists()));
        gc.createKit(kitId);
        Assert.Equal(kitId, gc.currentKit!.id);
        h.Frame();
        Assert.Equal(gc.currentKit.partToAttach, gc.currentKit.transform.parent!.name);

        gc.startSimulate(1f);
        h.Seconds(1.5f);
        gc.UseKit();
        // The cap of 6000 frames makes a play that does not end fail on the state check below,
        // where an open loop would hang.
        for (int i = 0; i < 60 * 100 && gc.currentState != GAMESTATE.POSTGAME; i++)
        {
            h.Frame();
            // The second press comes 61 frames after the first, and only if that one did not use
            // the kit up.
            if (i == 60 && gc.currentKit.Exists()) gc.UseKit();
        }
        Assert.Equal(GAMESTATE.POSTGAME, gc.currentState);
        Assert.True(AllFinite());
        Assert.Empty(h.host.HookErrors);

        // The next play renews the props and clears what the hazards left.
        gc.startNewGame();
        h.Frame();
        Assert.All(level.placers, p => Assert.True(p.currentProp.Exists()));
        Assert.Equal(0, GameObject.FindObjectsOfType<Arrow>(true).Count(a => !a.isDestroyed));
        // A shower that fired during the play must be armed again for the next one.
        Assert.True(GameObject.FindObjectsOfType<ArrowShower>(true).All(s => s.canAttack));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Simulate_takes_a_kit(int kitId)
    {
        var w = new StringWriter();
        // The output goes to the given writer, so the test can check the printed score as well as
        // the result of 0.
        Assert.Equal(0, Tools.Tools.Simulate(new[] { "--map", "0", "--kit", kitId.ToString(), "--power", "1" }, w));
        Assert.Contains("totalScore", w.ToString());
    }

    [Fact]
    public void Map_0_holds_several_hazards()
    {
        var (_, gc) = Ready();
        var root = gc.currentLevel!.gameObject;
        // Counted on a map that is ready but not yet played, before a blast could remove anything.
        Assert.Equal(2, root.GetComponentsInChildren<Explosive>(true).Length);
        Assert.Equal(2, root.GetComponentsInChildren<Saw>(true).Length);
        Assert.NotNull(root.GetComponentInChildren<Piston>(true));
        Assert.NotNull(root.GetComponentInChildren<ArrowShower>(true));
        Assert.NotNull(root.GetComponentInChildren<Bouncy>(true));
        Assert.NotNull(root.GetComponentInChildren<MeteorShower>(true));
    }
}
