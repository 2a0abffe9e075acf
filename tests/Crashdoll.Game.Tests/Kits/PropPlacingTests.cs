using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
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

    [Fact]
    public void The_prop_list_dims_the_play_behind_it_and_a_tap_beside_it_closes_it_leaving_the_place_empty()
    {
        using var h = Tools.Tools.NewPlayHost(3);
        GameFlowData.GetOrCreate().levelPrefab = h.host.Resources.LoadTemplate("Objects/Map/0");
        h.host.Scenes.LoadScene("gameplay");
        var gc = GameplayScene.last!.controller;
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f));
        gc.selectProps();
        h.Seconds(2f);
        var place = gc.currentLevel!.placers[0];
        var marker = place.GetComponentInChildren<PropMarker>()!;
        h.Click(Camera.main!.WorldToScreenPoint(marker.transform.position.XY()));
        var picker = GameObject.FindObjectOfType<PropPicker>()!;
        h.Seconds(0.3f);

        // A dark veil over the whole screen, under the list.
        var veil = picker.shade!.GetComponent<Image>()!;
        var whole = ((RectTransform)veil.transform).ScreenRect();
        Assert.True(whole.Min.X <= 0 && whole.Min.Y <= 0 && whole.Max.X >= 1920 && whole.Max.Y >= 1080, whole.ToString());
        Assert.True(veil.color.A >= 0.5f);
        Assert.True(picker.transform.IsChildOf(veil.transform));
        // The first card says what it does: no prop in this place.
        Assert.Equal("不放道具", picker.cards[0].placeholder.text);
        Assert.Equal("默认", picker.cards[0].nameLabel.text);

        // A tap beside the list closes it; nothing is placed and the play stays in prop placing.
        h.Click(new Vector2(40, 40));
        h.Frame();
        Assert.True(picker.isDestroyed);
        Assert.Null(GameObject.FindObjectOfType<PropPicker>());
        Assert.Equal(-1, place.placedId);
        Assert.Equal(GAMESTATE.PREGAME_PROPS, gc.currentState);
    }
}
