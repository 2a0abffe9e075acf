using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.UI.Picker;

namespace Crashdoll.Game.Tests.Play;

/// <summary>A kit chosen before the vehicle: the doll is seated whole on the ride, grips it at the
/// launch and keeps every limb, as it does without a kit.</summary>
public class KitOnVehicleTests
{
    // Screen points (lower-left origin): the kit cells (pinwheel, missile, bomb) and the HUD's vehicle button.
    private static Vector2 KitCell(int kit) => new(810 + 150 * (kit - 1), 1080 - 997);
    private static readonly Vector2 VehiclesButton = new(960 - 700 + 112.5f, 540 - 120);
    private const int Motorbike = 1;

    private sealed record Seat(Dictionary<string, Vector2> fromHip, int grips);

    /// <summary>Sets up map 0 (with kit <paramref name="kit"/> chosen on its cell first, -1: none),
    /// puts the motorbike on through the vehicle list, and launches on the power bar.</summary>
    private static (HeadlessHost h, GameController gc, Seat seat) RideOut(int kit)
    {
        var (h, p) = ResultsTests.Scene();
        var gc = p.controller;
        var pd = PlayerPersistentData.instance!;
        pd.unlockItem(ItemId.Vehicle(Motorbike));
        if (kit >= 0)
        {
            pd.GainKit("KIT" + kit, 3);
            foreach (var c in gc.kitItems) c.SetInfo();
            h.Click(KitCell(kit));
            h.Frames(2);
            Assert.Equal(kit, gc.currentKit?.id);
        }
        var picker = PickerScreen.last!;
        h.Click(VehiclesButton);
        Assert.True(h.Until(() => picker.gameObject.activeSelf && picker.transform.localScale.X >= 0.999f, 2f));
        picker.Choose(picker.cards.Single(c => c.gameObject.activeSelf && c.id == Motorbike));
        Assert.True(h.Until(() => !picker.gameObject.activeSelf, 2f));
        h.Frames(10); // the set-up keeps stepping before the launch
        Assert.Equal(Motorbike, gc.lastVehicleID);
        Assert.Equal(kit, gc.currentKit?.id ?? -1);

        var doll = gc.currentDoll!;
        var hip = doll.getPart("Hip")!.transform.position;
        var fromHip = doll.parts.ToDictionary(kv => kv.Key, kv => (kv.Value.transform.position - hip).XY());

        h.input.pointer = WholePlayTests.PowerBar; h.Frame();
        h.input.Press(); h.Frames(20);
        h.input.Release(); h.Frame();
        Assert.Equal(GAMESTATE.SIMULATING, gc.currentState);
        return (h, gc, new Seat(fromHip, doll.holderJoints.Count));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_kit_chosen_before_the_vehicle_leaves_the_doll_whole_and_gripping_the_ride(int kit)
    {
        var (bare, _, plain) = RideOut(-1);
        using var _ = bare;
        var (h, gc, kitted) = RideOut(kit);
        using var __h = h;

        // Seated as without a kit: every part where the ride's pose puts it (an arm was left
        // floating where the doll stood before the vehicle came).
        foreach (var (name, at) in plain.fromHip)
            Assert.True(Vector2.Distance(at, kitted.fromHip[name]) < 1e-3f, $"{name} at {kitted.fromHip[name]}, seated at {at}");

        // The hands found the ride and hold it; both buttons of a kit on a vehicle are there.
        Assert.True(plain.grips > 0);
        Assert.Equal(plain.grips, kitted.grips);
        Assert.True(gc.currentDoll!.holdVehicle);
        foreach (var grip in gc.currentDoll.holderJoints)
            Assert.True(grip.connectedBody!.transform.IsChildOf(gc.currentVehicle!.transform), $"a hand holds {grip.connectedBody.gameObject.name}");
        Assert.True(gc.ejectButton!.activeSelf);
        Assert.True(gc.useKitButton!.activeSelf);

        // Riding on, every hinge of the doll still holds and the grips stay on.
        h.Seconds(0.5f);
        var doll = gc.currentDoll!;
        Assert.Empty(doll.listTearedPart);
        foreach (var (name, part) in doll.parts)
            Assert.True(part.linkHolds, $"{name} came off");
        Assert.True(doll.holdVehicle);
        Assert.True(gc.ejectButton!.activeSelf);
    }
}
