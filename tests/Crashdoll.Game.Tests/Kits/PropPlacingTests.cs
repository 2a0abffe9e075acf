using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;

namespace Crashdoll.Game.Tests.Kits;

/// <summary>Prop placing on map 0 through the real scene: what the player sees and taps.</summary>
public class PropPlacingTests
{
    [Fact]
    public void Map_0_prop_markers_stand_on_the_ground_a_tap_opens_the_list_and_ready_takes_it_away()
    {
        var h = Tools.Tools.NewPlayHost(3);
        GameFlowData.GetOrCreate().levelPrefab = h.host.Resources.LoadTemplate("Objects/Map/0");
        h.host.Scenes.LoadScene("gameplay");
        var gc = GameplayScene.last!.controller;
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f));
        gc.selectProps();
        h.Seconds(2f); // the camera settles on the places

        foreach (var place in gc.currentLevel!.placers)
        {
            // The spot where props stand is just above a ground surface, and the marker sits on it.
            var spot = place.originalPos.XY();
            Assert.NotNull(h.host.Physics.OverlapPoint(spot - new Vector2(0, 0.8f), LayerMask.Everything, false)?.GetComponent<Crashdoll.Game.Ragdoll.Ground>());
            Assert.Null(h.host.Physics.OverlapPoint(spot, LayerMask.Everything, false));
            var marker = place.GetComponentInChildren<PropMarker>()!;
            Assert.InRange(marker.transform.position.Y - spot.Y, 1f, 5f);
            Assert.Equal(spot.X, marker.transform.position.X, 3);

            // A tap on the marker opens the list for this place.
            var screen = Camera.main!.WorldToScreenPoint(marker.transform.position.XY());
            h.Click(screen);
            var picker = GameObject.FindObjectOfType<PropPicker>();
            Assert.NotNull(picker);
            Assert.Same(place, picker!.target);
            picker.Pick(-1);
            h.Frame();
        }

        // Ready while the list is open: the list goes with the places, so no pick lands in a hidden place.
        var first = gc.currentLevel.placers[0];
        first.Choose();
        var open = GameObject.FindObjectOfType<PropPicker>()!;
        gc.readySimulate();
        h.Frame();
        Assert.True(open.isDestroyed);
        Assert.Null(first.currentProp);
    }
}
