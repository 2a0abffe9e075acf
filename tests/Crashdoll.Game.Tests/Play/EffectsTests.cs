/*
 * Tests of what accompanies a play: tear particles, sound, and the time limit that ends a play
 * whose doll never rests. The first two work on a single manager in a bare host; the last runs the
 * full results scene with a helper component that pushes the doll at each physics step.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Tests.Play;

public class EffectsTests
{
    [Fact]
    public void A_reset_stops_a_tear_stream_and_removes_every_drop_while_a_pause_keeps_them()
    {
        var h = PlayTestHost.Create();
        var m = new GameObject("Particles").AddComponent<GameParticlesManager>();
        var drop = new GameObject("Drop", null);
        var part = new GameObject("Arm");
        for (int i = 0; i < 3; i++) new GameObject("c" + i).transform.SetParent(part.transform, false);
        h.Frame();
        m.showTearParticle(drop, part.transform);
        h.Seconds(0.5f);
        int alive = m.instantiatedPaticles.Count;
        // A range, as the exact number of drops after half a second is not what is tested; it only
        // shows that the stream is running.
        Assert.InRange(alive, 8, 16);
        h.host.Time.timeScale = 0f;
        h.Seconds(2f);
        Assert.Equal(alive, m.instantiatedPaticles.Count); // paused: nothing expires, nothing new
        h.host.Time.timeScale = 1f;
        m.ResetParticles();
        h.Frame();
        Assert.Empty(m.instantiatedPaticles);
        // Long enough for a stream that was still running to make new drops: half a second gave at
        // least 8 before.
        h.Seconds(1f);
        Assert.Empty(m.instantiatedPaticles); // the stream was stopped too
        // Searches the scene itself, so a drop taken off the list but never destroyed is found as
        // well.
        Assert.DoesNotContain(GameObject.FindObjectsOfType<Transform>(), t => t.gameObject.name.StartsWith("Drop"));
    }

    [Fact]
    public void With_sound_off_effects_are_silent_and_the_music_never_starts()
    {
        PlayTestHost.Create();
        PlayerPersistentData.instance!.Sound = false;
        var a = AudioManager.Instance;
        a.PlayAudioEffect(a.countDown, 1f);
        a.ChangeVolumeBG(0.25f);
        Assert.Empty(a.playedEffects);
        Assert.False(a.bgPlaying);
        Assert.Null(a.bgClip);
        PlayerPersistentData.instance.Sound = true;
        // The same call as before, so the sound setting alone decides whether the music starts.
        a.ChangeVolumeBG(0.25f);
        Assert.True(a.bgPlaying);
        Assert.Equal("MenuMusic", a.bgClip);
    }

    [Fact]
    public void A_doll_that_never_rests_ends_the_play_after_90_seconds_without_a_countdown()
    {
        var (h, p) = ResultsTests.Scene();
        var gc = p.controller;
        gc.startSimulate(1f);
        // Keep the hip moving: the doll never comes to rest.
        var hip = gc.currentDoll!.hip!.rigidbody!;
        var pusher = new GameObject("Pusher").AddComponent<KeepMoving>();
        pusher.body = hip;
        bool everCounting = false;
        float launch = gc.launchTime;
        // The 95 s bound lets the test fail instead of running for ever if the limit never
        // strikes.
        while (gc.currentState == GAMESTATE.SIMULATING && h.host.Time.time - launch < 95f)
        {
            h.Frame();
            // Gathered on every frame, since a countdown that started and was called off would
            // leave no trace at the end.
            everCounting |= gc.counting;
        }
        Assert.Equal(GAMESTATE.POSTGAME, gc.currentState);
        Assert.Equal("timeLimit", gc.lastEndReason);
        Assert.False(everCounting);
        // The 0.1 s allows for the limit being noticed on the first step after 90 s.
        Assert.InRange(gc.endTime - launch, 90f, 90.1f);
    }

    private sealed class KeepMoving : Component
    {
        public Rigidbody? body;
        protected override void FixedUpdate()
        {
            if (body == null) return;
            // Overwrites the velocity on each step, so gravity and impacts cannot slow the body.
            // It turns in a circle of 30 with 10 added upwards, which keeps the speed between 20
            // and 40 and never near rest.
            body.velocity = new Vector2(30f * MathF.Sin(3f * Time.time), 30f * MathF.Cos(3f * Time.time) + 10f);
        }
    }
}
