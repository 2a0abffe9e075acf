/*
 * Drives Navigator's moves between scenes and checks what each one loads, hands over or refuses.
 * Most tests boot through BootFixture, where LoadUIAsync covers the screen and does the load; the
 * last one builds a HeadlessHost by hand and has no loader. A play travels as a PlayRequest:
 * StartPlay puts it in pendingPlay, the gameplay scene loads, and GameController ends up holding
 * it as playRequest while pendingPlay goes back to null. GameFlowData, GameController and
 * LoadUIAsync are read through static instances, so these checks depend on which scene is active
 * when they run.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tests.Startup;

public class NavigatorTests
{
    /// <summary>
    /// The loader is read only after the menu is reached, because its static instance is taken as
    /// non-null here. The caller owns the fixture and has to dispose it, which the tests do with a
    /// using on the first tuple item.
    /// </summary>
    private static (BootFixture f, Navigator nav, LoadUIAsync loader) Booted()
    {
        var f = new BootFixture();
        Assert.True(f.UntilMenu());
        return (f, Navigator.Of(f.host), LoadUIAsync.instance!);
    }

    /// <summary>
    /// Doll, vehicle, kit and pose are all non-zero, so a value lost on the way shows up: a request
    /// without them ends with doll 0 and no kit.
    /// </summary>
    private static readonly PlayRequest Chosen = PlayRequest.Map(0, PlayOrigin.LevelList) with { doll = 3, vehicle = 3, kit = 2, pose = 1, isFreeTrial = true };

    [Theory]
    [InlineData("menu", "menu")]
    [InlineData("levels", "menu")]
    [InlineData("play", "gameplay")]
    [InlineData("editor test play", "gameplay")]
    [InlineData("match", "OnlineFake")]
    [InlineData("level editor", "EditorNew")]
    [InlineData("map editor", "editor")]
    public void Each_move_goes_through_the_loader_and_lands_in_its_scene(string move, string scene)
    {
        var (f, nav, loader) = Booted();
        using var _ = f;
        var flow = GameFlowData.GetOrCreate();
        // The flag starts at the opposite of what the move must leave: false for "levels", which
        // expects true, and true for "menu" and "level editor", which expect false. A move that
        // forgot to write it would fail.
        flow.loadLevelsList = move != "levels";
        // Half speed at the start makes the later check for 1 prove that the move itself resets
        // the time scale, before any frame has run.
        f.host.Time.timeScale = 0.5f;
        bool started = move switch
        {
            "menu" => nav.OpenMenu(),
            "levels" => nav.OpenLevelList(),
            "play" => nav.StartPlay(Chosen),
            "editor test play" => nav.StartPlay(PlayRequest.Map(0, PlayOrigin.LevelEditor)),
            "match" => nav.StartMatch(PlayRequest.Map(0, PlayOrigin.Menu) with { doll = 2 }),
            "level editor" => nav.OpenLevelEditor("mine"),
            "map editor" => nav.OpenMapEditor("doc"),
            _ => throw new ArgumentException(move),
        };
        Assert.True(started);
        Assert.True(loader.mask!.activeSelf);                 // the loader's cover is up while it loads
        // No frame has run since the call, so this reads the scene the loader is heading for while
        // the old one is still active.
        Assert.Equal(scene, loader.pendingScene);
        Assert.Equal(1f, f.host.Time.timeScale);
        // Held in a local so that the wait follows this one load, whatever the loader does with
        // its field once it finishes.
        var load = loader.pending!;
        Assert.True(f.h.Until(() => load.isDone, 2f));
        Assert.Equal(scene, f.host.Scenes.activeScene.name);
        // The cover is checked two frames after the scene is in place, not in the same frame as
        // the end of the load.
        f.h.Frames(2);
        Assert.False(loader.mask.activeSelf);

        switch (move)
        {
            case "menu": Assert.False(flow.loadLevelsList); break;
            case "levels": Assert.True(flow.loadLevelsList); break;
            case "play":
                var gc = GameController.instance!;
                // Same compares references: the very request given to StartPlay must arrive, not
                // an equal copy.
                Assert.Same(Chosen, gc.playRequest);
                Assert.Null(nav.pendingPlay);                 // taken once
                Assert.False(loader.fromEditor);
                Assert.True(flow.isFreeTrial);
                break;
            case "editor test play":
                Assert.True(loader.fromEditor);
                Assert.Equal(PlayOrigin.LevelEditor, GameController.instance!.playRequest!.origin);
                break;
            case "match":
                // Nothing takes the match's play yet: it waits, marked as the match's.
                Assert.Equal(PlayOrigin.Match, nav.pendingPlay!.origin);
                Assert.Equal(2, nav.pendingPlay.doll);
                // StartMatch has prepared the level as well as the request, although no controller
                // takes either in this scene.
                Assert.NotNull(flow.levelPrefab);
                break;
            case "level editor":
                Assert.Equal("mine", loader.mapName);
                Assert.False(flow.loadLevelsList);
                break;
            case "map editor": Assert.Equal("doc", loader.mapName); break;
        }
        // A move that lands in the right scene but leaves hook errors behind still fails.
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void The_controller_sets_up_the_play_it_was_handed_with_doll_vehicle_kit_and_pose()
    {
        var (f, nav, _) = Booted();
        using var __ = f;
        Assert.True(nav.StartPlay(Chosen));
        // The wait asks for the kit as well as the state, since both are read just below. The
        // null-conditional matters because the controller does not exist until the gameplay scene
        // is built.
        Assert.True(f.h.Until(() => GameController.instance?.currentState == GAMESTATE.PREGAME_READY && GameController.instance.currentKit != null, 3f));
        var gc = GameController.instance!;
        Assert.Equal(0, gc.currentLevel!.levelID);
        Assert.Equal(3, gc.lastDollID);
        Assert.Equal(3, gc.lastVehicleID);
        Assert.NotNull(gc.currentVehicle);
        Assert.Equal(2, gc.currentKit!.id);
        Assert.Equal(1, gc.currentDoll!.currentPose);
        // The flow holds the same template object that the resources return for map 0's path, so
        // the prefab is compared by reference.
        Assert.Same(GameFlowData.instance!.levelPrefab, f.host.Resources.LoadTemplate(PlayRequest.MapPath(0)));

        // The results' way out to the levels and to the editor go through the same moves.
        gc.toLevels();
        // The level list is reached as the menu scene plus a flag, so both halves are checked.
        Assert.True(f.UntilMenu(2f));
        Assert.True(GameFlowData.instance!.loadLevelsList);
        Assert.True(nav.StartPlay(PlayRequest.Map(0, PlayOrigin.LevelList)));
        Assert.True(f.h.Until(() => GameController.instance?.currentState == GAMESTATE.PREGAME_READY, 3f));
        Assert.Equal(0, GameController.instance!.lastDollID);    // a new request: the defaults again
        Assert.Null(GameController.instance.currentKit);
        // toEditor takes no name, so the map name is put on the loader first and must still be
        // there once the editor scene is active.
        LoadUIAsync.instance!.mapName = "mine";
        GameController.instance.toEditor();
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == SceneNames.EditorNew, 2f));
        Assert.Equal("mine", LoadUIAsync.instance!.mapName);
        Assert.False(GameFlowData.instance!.loadLevelsList);
    }

    [Fact]
    public void A_play_that_cannot_be_played_and_a_move_during_a_load_are_refused_and_change_nothing()
    {
        var (f, nav, loader) = Booted();
        using var _ = f;
        var flow = GameFlowData.GetOrCreate();
        // One case for each ground of refusal: a map number past the end, a negative one, a custom
        // level whose name is only spaces, and a valid map with a vehicle of -5.
        foreach (var bad in new[]
        {
            PlayRequest.Map(99, PlayOrigin.Menu),
            PlayRequest.Map(-1, PlayOrigin.Menu),
            PlayRequest.CustomLevel("  ", PlayOrigin.LevelEditor),
            PlayRequest.Map(0, PlayOrigin.Menu) with { vehicle = -5 },
        })
        {
            Assert.False(nav.StartPlay(bad));
            // The refused request's own text is part of the match, so a line logged by an earlier
            // pass of the loop cannot satisfy it.
            Assert.Contains(f.Log, l => l.Contains("Play refused") && l.Contains(bad.ToString()));
        }
        // Checked after all the refusals: no request waits, no level was prepared and no load
        // began.
        Assert.Null(nav.pendingPlay);
        Assert.Null(flow.levelPrefab);
        Assert.Null(loader.pending);

        // Starts a load and runs no frames, so the next two moves are asked for while it is still
        // under way.
        Assert.True(nav.OpenLevelEditor("first"));
        Assert.False(nav.StartPlay(PlayRequest.Map(0, PlayOrigin.Menu)));   // still loading the editor
        Assert.False(nav.OpenMenu());
        Assert.Null(nav.pendingPlay);
        Assert.Contains(f.Log, l => l.Contains("asked for while 'EditorNew' is still loading"));
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == SceneNames.EditorNew, 2f));
        // The refused moves must not have disturbed the first load: it still arrives, with its own
        // map name.
        Assert.Equal("first", loader.mapName);
    }

    [Fact]
    public void Without_the_loader_the_moves_load_the_scene_directly_and_each_host_has_its_own_navigator()
    {
        // Only Boot, Menu and Gameplay are registered below. The editor and match scenes stay out,
        // which the refusals further down rely on.
        using var a = new HeadlessHost(new HostOptions { seed = 1 });
        a.host.Scenes.Register(SceneNames.Boot, _ => { });
        a.host.Scenes.Register(SceneNames.Menu, _ => new GameObject("MenuRoot"));
        a.host.Scenes.Register(SceneNames.Gameplay, GameplayScene.Build);
        a.host.Scenes.LoadScene(SceneNames.Boot);
        var nav = Navigator.Of(a.host);
        Assert.Same(nav, Navigator.Of(a.host));

        var play = PlayRequest.Map(0, PlayOrigin.Tutorial) with { doll = 1 };
        // Starts from stopped time, so a play begun from a pause must run at normal speed again.
        a.host.Time.timeScale = 0f;
        Assert.True(nav.StartPlay(play));
        Assert.Equal(1f, a.host.Time.timeScale);
        Assert.True(a.Until(() => GameController.instance?.currentState == GAMESTATE.PREGAME_READY, 3f));
        Assert.Same(play, GameController.instance!.playRequest);
        Assert.Equal(1, GameController.instance.lastDollID);

        Assert.True(nav.OpenMenu());
        Assert.True(a.Until(() => a.host.Scenes.activeScene.name == SceneNames.Menu, 2f));
        Assert.False(GameFlowData.instance!.loadLevelsList);

        // A scene the host does not have: logged, nothing handed over, nothing loads.
        Assert.False(nav.OpenLevelEditor("x"));
        Assert.Contains(a.host.Log.RecentLines, l => l.Contains("'EditorNew' is not in the build list"));
        Assert.False(nav.StartMatch(PlayRequest.Map(0, PlayOrigin.Menu)));
        Assert.Null(nav.pendingPlay);
        // Gives a load that was queued despite the refusal time to show itself before the active
        // scene is checked.
        a.Frames(5);
        Assert.Equal(SceneNames.Menu, a.host.Scenes.activeScene.name);

        // A second host: its own navigator, nothing handed over to it.
        using var b = new HeadlessHost(new HostOptions { seed = 2 });
        var other = Navigator.Of(b.host);
        Assert.NotSame(nav, other);
        // HandOver leaves a request waiting without loading a scene. It goes through a fresh
        // lookup for the first host after the second host exists, so the result shows that the
        // lookup goes by host and not by the latest one made.
        Assert.True(Navigator.Of(a.host).HandOver(PlayRequest.Map(0, PlayOrigin.Menu)));
        Assert.Null(other.pendingPlay);
        Assert.NotNull(nav.pendingPlay);
    }
}
