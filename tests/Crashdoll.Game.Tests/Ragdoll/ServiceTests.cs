/*
 * Checks how a doll works with the services around it: the hit-colour event, blood and dust
 * effects, sounds, vibration and the player's settings. Most tests start from Launched, which
 * clears the event bus, spawns a doll high above the floor and starts its simulation, then cause a
 * hit or destroy a joint and step the clock. Effects are read from the shared DollEffects instance
 * and sounds from the doll's audio sources. The event bus is shared state as well, so it has to be
 * released before the doll's parts register with it.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tests.Ragdoll;

/// <summary>The doll against the game's services: the event bus, the player's settings, sounds and effects.</summary>
public class ServiceTests
{
    /// <summary>
    /// Releasing the bus comes first because parts listen from their creation; released later, it
    /// would drop the new doll's listeners. One frame runs before StartSimulate so that the spawned
    /// doll has been through its first update.
    /// </summary>
    private static (DollWorld w, Doll doll) Launched(Vector2 at)
    {
        EventManager.Release();
        var w = new DollWorld();
        var doll = w.Spawn(0, at);
        w.h.Frame();
        doll.StartSimulate(0f, null);
        return (w, doll);
    }

    /// <summary>
    /// The row with index 7 shows the upper limit: an index past the palette ends on entry 2. The
    /// style is not the index plus one, since entries 0, 1 and 2 give styles 1, 3 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 3)]
    [InlineData(2, 2, 2)]
    [InlineData(7, 2, 2)]
    public void The_hit_colour_event_recolours_every_part_and_sets_the_blood_style(int index, int entry, int style)
    {
        var (_, doll) = Launched(new Vector2(0, 200));
        EventManager.Instance.DispatchClientEvent(ClientEventType.ChangeHitColor, index);
        Assert.All(doll.parts.Values, p => Assert.Equal(DollPart.HitPalette[entry], p.hitColor));
        Assert.Equal(style, SharedTool.IndexParticle);
        Assert.Equal(style, DollPart.bloodStyle);
    }

    /// <summary>Blood style of each palette entry, and the blood effect's own colour for it.</summary>
    [Theory]
    [InlineData(0, "Red")]
    [InlineData(1, "Green")]
    [InlineData(2, "Dark")]
    public void A_hit_flashes_the_part_in_the_colour_of_the_blood_it_sprays_and_fades_back(int index, string blood)
    {
        var (w, doll) = Launched(new Vector2(0, 200));
        EventManager.Instance.DispatchClientEvent(ClientEventType.ChangeHitColor, index);
        var chest = doll.getPart("Chest")!;
        var skin = chest.transform.Find("Skin")!.GetComponent<Crashdoll.Engine.Rendering.ShapeRenderer>()!;
        // Kept before the hit, because the flash overwrites the sprite's colour and the last
        // assert needs the exact resting value.
        var before = skin.color;
        chest.Damage(30, Vector2.Zero);
        var flash = skin.color;
        // A colour the screen shows as it is (no component beyond 1 to clamp into cyan), and the
        // blood effect's own hue: the strongest channel is the blood's.
        Assert.All(new[] { flash.R, flash.G, flash.B, flash.A }, c => Assert.InRange(c, 0f, 1f));
        var effect = doll.bloodPrefab!.transform.Find(blood)!.GetComponent<Crashdoll.Engine.Rendering.ParticleSystem>()!.startColor;
        Assert.Equal(Strongest(effect), Strongest(flash));
        // Strongest alone would let white through for red blood, since a tie counts as red.
        // Requiring red or green below one half rules that out.
        Assert.True(flash.G < 0.5f || flash.R < 0.5f, "a flash is a colour, not white");
        // Longer than the flash takes to fade, so the colour must be back exactly and not merely
        // close.
        w.h.Seconds(2.5f);
        Assert.Equal(before, skin.color);
    }

    /// <summary>
    /// Gives 0 for red, 1 for green and 2 for blue. Ties go to the earlier channel, so (0.2, 0.7,
    /// 0.7) gives 1.
    /// </summary>
    private static int Strongest(Crashdoll.Engine.Color c) => c.R >= c.G && c.R >= c.B ? 0 : c.G >= c.B ? 1 : 2;

    [Fact]
    public void Parts_listen_for_the_hit_colour_from_creation_to_destruction()
    {
        var (w, doll) = Launched(new Vector2(0, 200));
        var parts = doll.parts.Values.ToArray();
        Assert.All(parts, p => Assert.Contains(p, EventManager.Instance.ListenersOf(ClientEventType.ChangeHitColor)));
        GameObject.Destroy(doll.gameObject);
        // The destruction is given a frame to complete, as parts leave the bus when they are
        // destroyed.
        w.h.Frame();
        Assert.All(parts, p => Assert.DoesNotContain(p, EventManager.Instance.ListenersOf(ClientEventType.ChangeHitColor)));
        EventManager.Instance.DispatchClientEvent(ClientEventType.ChangeHitColor, "not a number"); // logged, nothing thrown
        Assert.Empty(w.h.host.HookErrors);
    }

    [Fact]
    public void A_blood_spray_lives_3_seconds_and_its_copy_is_used_again()
    {
        var (w, doll) = Launched(new Vector2(0, 200));
        var chest = doll.getPart("Chest")!;
        chest.Damage(10, new Vector2(1, 2));
        var fx = DollEffects.instance!;
        var spray = Assert.Single(fx.alive);
        // The point passed to Damage is where the spray appears, at depth zero, whatever the
        // chest's own position.
        Assert.Equal(new Vector3(1, 2, 0), spray.transform.position);
        Assert.True(spray.activeSelf);
        Assert.True(spray.GetComponentInChildren<Crashdoll.Engine.Rendering.ParticleSystem>()!.isPlaying);
        // The two waits bracket the lifetime: still alive at 2.9 seconds, gone at 3.1.
        w.h.Seconds(2.9f);
        Assert.Single(fx.alive);
        w.h.Seconds(0.2f);
        Assert.Empty(fx.alive);
        Assert.False(spray.activeSelf);
        chest.Damage(10, Vector2.Zero);
        // The same object comes back, so a finished spray is switched off and kept for the next
        // hit rather than destroyed.
        Assert.Same(spray, Assert.Single(fx.alive));
    }

    [Fact]
    public void A_torn_off_limb_bleeds_for_3_seconds_and_a_reset_stops_it()
    {
        var (w, doll) = Launched(new Vector2(0, 300));
        w.h.host.Physics.gravity = Vector2.Zero; // no landing (and no blood of a hit) meanwhile
        var arm = doll.getPart("LeftArm")!;
        // Destroying the hinge tears the limb off without any damage, so no hit spray mixes with
        // the drops. The frames after it let the doll notice the missing joint.
        GameObject.Destroy(arm.partHingeJoint);
        w.h.Frame();
        w.h.Frame();
        var fx = DollEffects.instance!;
        // A drop every 0.04 s, each living 1 s: about 25 at a time.
        w.h.Seconds(1.5f);
        Assert.InRange(fx.alive.Count, 20, 30);
        // Now 4.1 seconds after the tear: three seconds of bleeding plus one second for the last
        // drop to vanish.
        w.h.Seconds(2.6f);
        Assert.Empty(fx.alive);

        GameObject.Destroy(doll.getPart("RightArm")!.partHingeJoint);
        w.h.Seconds(0.5f);
        Assert.NotEmpty(fx.alive);
        fx.ResetParticles();
        Assert.Empty(fx.alive);
        // Half a second would bring about twelve new drops, so an empty list shows that the reset
        // ended the bleeding itself and not just the drops in the air.
        w.h.Seconds(0.5f);
        Assert.Empty(fx.alive);
    }

    [Fact]
    public void A_hard_landing_raises_dust()
    {
        // Dropped from 40 rather than the 200 used elsewhere, so that the landing falls within the
        // 2.5 seconds below.
        var (w, doll) = Launched(new Vector2(0, 40));
        w.h.Seconds(2.5f);
        Assert.Contains(DollEffects.instance!.alive, go => go.name.StartsWith("Dust"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Sounds_and_vibration_follow_the_player_settings(bool sound, int vibrate)
    {
        var (w, doll) = Launched(new Vector2(0, 200));
        var data = new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();
        w.h.Frame();
        data.Sound = sound;
        data.Vibrate = vibrate;
        var buzzes = new List<long>();
        // Replaces the host's feedback service with one whose vibrator writes to the list. It must
        // be in place before the hit.
        w.h.host.Services.Set<IPlayFeedback>(new PlayFeedback(w.h.host) { vibrator = new Buzzer(buzzes) });

        var head = doll.getPart("Head")!;
        head.Damage(10, Vector2.Zero);
        Assert.Equal(sound, head.hitAudio.isPlaying(w.h.host.Time.time));
        Assert.Equal(sound, doll.ouch.isPlaying(w.h.host.Time.time));
        // One hit gives exactly one burst of 40 milliseconds, or none when the setting is 0.
        Assert.Equal(vibrate == 1 ? new[] { 40L } : Array.Empty<long>(), buzzes);
        doll.Scream();
        Assert.Equal(sound, doll.scream.source!.isPlaying);
    }

    /// <summary>The device's vibrator: it keeps every burst.</summary>
    private sealed class Buzzer(List<long> buzzes) : IVibrator
    {
        /// <summary>
        /// The list belongs to the test, which reads the bursts straight from it.
        /// </summary>
        public void Vibrate(long milliseconds) => buzzes.Add(milliseconds);
        public void Cancel() { }
    }

    [Fact]
    public void Losing_the_head_cuts_the_scream_short()
    {
        var (w, doll) = Launched(new Vector2(0, 300));
        doll.Scream();
        Assert.True(doll.scream.source!.isPlaying);
        Assert.Equal("Scream", doll.scream.source.clip!.name);
        // The scream must be playing beforehand, as asserted above, or its silence after the head
        // is lost would prove nothing.
        GameObject.Destroy(doll.getPart("Head")!.partHingeJoint);
        w.h.Frame();
        w.h.Frame();
        Assert.False(doll.scream.source.isPlaying);
    }

    [Fact]
    public void Two_dolls_of_one_skin_have_sounds_of_their_own()
    {
        var w = new DollWorld();
        var a = w.Spawn(0, new Vector2(0, 100));
        var b = w.Spawn(0, new Vector2(20, 100));
        w.h.Frame();
        // Both dolls use skin 0, so a sound object shared through the skin would make one doll's
        // scream play from the other as well.
        Assert.NotSame(a.scream, b.scream);
        Assert.NotSame(a.scream.source, b.scream.source);
        a.Scream();
        Assert.False(b.scream.source!.isPlaying);
    }
}
