/*
 * Exercises a single doll in a headless DollWorld: scoring of hits, breaks, tears and air time,
 * the choice of state, the end of play, poses, grounding, and the probe that undoes jumps through
 * thin ground. The simulating tests spawn the doll, run one frame and only then call
 * StartSimulate; the pose test stays in the pregame state instead. A test then hits a part, edits
 * the doll's state or lets frames pass, and reads the outcome from w.play, w.vibrations and the
 * doll's own lists. The probe tests set previousPosition and the body's position by hand and call
 * InvokeFixedUpdate themselves, so that no physics step comes between.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Ragdoll;

public class DollTests
{
    /// <summary>
    /// Spawns skin 0, runs a frame and then starts the simulation, in that order. The power
    /// defaults to 0 for tests that need only a falling doll or one they drive by hand.
    /// </summary>
    private static (DollWorld w, Doll doll) Launched(Vector2 at, float power = 0f)
    {
        var w = new DollWorld();
        var doll = w.Spawn(0, at);
        w.h.Frame();
        doll.StartSimulate(power, null);
        return (w, doll);
    }

    [Theory]
    [InlineData(15, 0)]
    [InlineData(14, 15)]
    public void Speed_12_on_the_head_is_damage_15_and_counts_only_above_the_minimum(int minDamage, long expected)
    {
        // No frame runs after the launch, so no collision can add to the scores checked below.
        var (w, doll) = Launched(new Vector2(0, 200));
        doll.minDamage = minDamage;
        var head = doll.getPart("Head")!;
        Assert.Equal(1.25f, head.partDamageMulti);
        // 12 * 1.25 = 15. A minimum of 15 rejects this hit, because the damage must exceed the
        // minimum, not just reach it; a minimum of 14 lets all 15 points through.
        int damage = (int)(12f * head.partDamageMulti);
        head.Damage(damage, Vector2.Zero);
        Assert.Equal(expected, w.play.score.damageScore);
        // A rejected hit must leave no trace at all: no 40 ms vibration and no lerping started on
        // the part.
        Assert.Equal(expected > 0 ? new[] { 40 } : Array.Empty<int>(), w.vibrations);
        Assert.Equal(expected > 0, head.lerping > 0);
    }

    [Fact]
    public void A_bone_breaking_hit_scores_twice_slows_time_once_and_buzzes_80_ms()
    {
        var (w, doll) = Launched(new Vector2(0, 200));
        var head = doll.getPart("Head")!;
        // Damage scores the number it is given: the head's 1.25 multiplier is not applied here, or
        // the score would be 75. The caller multiplies beforehand.
        head.Damage(60, Vector2.Zero);
        Assert.Equal((60L, 60L), (w.play.score.damageScore, w.play.score.boneBreakScore));
        Assert.Equal(new[] { 80 }, w.vibrations);
        Assert.Equal(0.5f, w.h.host.Time.timeScale);
        Assert.True(head.boneSpite!.activeSelf);
        // Long enough for both the slow motion and the bone effect to run out. The doll must still
        // be falling by then, since breaks from a landing would spoil the exact totals below.
        w.h.Seconds(1.2f);
        Assert.Equal(1f, w.h.host.Time.timeScale);
        Assert.False(head.boneSpite.activeSelf);
        head.Damage(60, Vector2.Zero);
        Assert.Equal(1f, w.h.host.Time.timeScale);          // the second break of the head does not slow again
        Assert.Equal(120, w.play.score.boneBreakScore);
        // The second break scores again, 60 + 60 = 120, but the part is listed just once.
        Assert.Equal(new[] { "Head" }, doll.listBreakPart);
    }

    [Theory]
    [InlineData("LeftArm", 375)]
    [InlineData("RightFoot", 281)]
    public void The_first_part_torn_off_scores_by_its_multiplier_on_the_frame_after(string partName, long expected)
    {
        var (w, doll) = Launched(new Vector2(0, 200));
        var part = doll.getPart(partName)!;
        // Removing the hinge tears the limb without any blow, so no damage is scored along the way
        // and damageScore can be checked for exactly 0 at the end.
        GameObject.Destroy(part.partHingeJoint);
        w.h.Frame();
        w.h.Frame();
        Assert.Equal(expected, w.play.score.dismemberScore);
        Assert.Equal(new[] { partName }, doll.listTearedPart);
        part.Damage(100, Vector2.Zero);                     // a loose limb's hits no longer count
        Assert.Equal(0, w.play.score.damageScore);
    }

    [Fact]
    public void A_long_flight_earns_100_200_300_and_touching_ground_restarts_the_series()
    {
        var (w, doll) = Launched(new Vector2(0, 400));
        // Marking the doll as grounded in mid-air makes the next frames read as a take-off, so the
        // series starts from its first award: 100 + 200 + 300 = 600, with airCount at 3.
        doll.isGrounded = true;
        w.h.Seconds(1.6f);
        Assert.Equal(600, w.play.score.airScore);
        Assert.Equal(3, doll.airCount);
        Assert.InRange(doll.TotalAirTime, 1.5f, 1.7f);
    }

    [Fact]
    public void A_doll_that_never_rests_ends_the_play_after_90_seconds()
    {
        var (w, doll) = Launched(new Vector2(0, 20));
        // Scaled time counts (slow motion from the landing's breaks stretches it).
        Assert.True(w.h.Until(() => w.h.host.Time.time - doll.startSimulateTime > 89.5f, 120f));
        Assert.Equal(0, w.play.endCalls);
        // From just past 89.5 s, one more second at normal speed crosses the 90 s limit and leaves
        // about half a second beyond it. A count of exactly 1 therefore also shows that the end is
        // not called again on later frames.
        w.h.Seconds(1f);
        Assert.Equal(1, w.play.endCalls);
        Assert.Equal(true, w.play.countdown);               // it lay still: the countdown was asked for
    }

    [Fact]
    public void A_broken_head_keeps_the_doll_relaxed_whatever_its_speed()
    {
        var (w, doll) = Launched(new Vector2(0, 300));
        w.h.Seconds(0.5f);
        Assert.Equal(DOLL_SIMULATE_STATE.FLY_DOWN, doll.state);
        // The name is added without any damage, which shows that the state follows from this list
        // and overrides the FLY_DOWN that the falling speed gave.
        doll.listBreakPart.Add("Head");
        w.h.Frame();
        Assert.Equal(DOLL_SIMULATE_STATE.RELAX, doll.state);
    }

    [Fact]
    public void Poses_wrap_at_both_ends_and_a_new_family_starts_at_0()
    {
        var w = new DollWorld(GAMESTATE.PREGAME_READY);
        var doll = w.Spawn(0, new Vector2(0, 10));
        w.h.Frame();
        doll.loadPose("NoVehicle", 0);
        // Stepping back from 0 lands on 5, the last of the six NoVehicle poses, and stepping
        // forward from there returns to 0.
        doll.prevPose();
        Assert.Equal(5, doll.currentPose);
        doll.nextPose();
        Assert.Equal(0, doll.currentPose);
        // The requested index 3 is dropped because the family changes from NoVehicle to Bicycle;
        // the next step also ends at 0.
        doll.loadPose("Bicycle", 3);
        Assert.Equal(("Bicycle", 0), (doll.savedPrefix, doll.currentPose));
        doll.nextPose();
        Assert.Equal(0, doll.currentPose);
        Assert.False(doll.anima!.checkHasPose("Nope", 0));
        Assert.Equal(-1, doll.anima.getMaxPose("Nope"));
        foreach (var (family, count) in DollPoses.Families)
            Assert.Equal(count, doll.anima.getMaxPose(family));
    }

    /// <summary>
    /// The terms of the spawn height add up to 3.5, which puts the feet at the ground so that half
    /// a second is enough to settle.
    /// </summary>
    [Fact]
    public void A_doll_on_the_ground_is_grounded_through_its_linked_parts_and_in_the_air_it_is_not()
    {
        // Only the feet touch the ground; the hip is grounded through the links of the template.
        var (w, doll) = Launched(new Vector2(0, 0.05f + 0.15f + 0.1f + 1.45f + 1.5f + 0.25f));
        w.h.Seconds(0.5f);
        Assert.True(doll.isGrounded);
        Assert.False(doll.hip!.touchGround);
        // Every part gets the same speed, so the whole doll leaves the ground together and no foot
        // stays behind to keep it grounded.
        foreach (var p in doll.parts.Values) p.rigidbody!.velocity = new Vector2(0, 40);
        w.h.Seconds(0.3f);
        Assert.False(doll.isGrounded);
    }

    [Fact]
    public void The_probe_puts_a_fast_part_back_before_thin_ground()
    {
        var w = new DollWorld();
        w.Ground(new Vector2(0, -50), new Vector2(50, 0.1f));
        var box = new GameObject("Fast");
        box.transform.position = new Vector3(0, -45, 0);
        var rb = box.AddComponent<Crashdoll.Engine.Physics.Rigidbody>();
        box.AddComponent<Crashdoll.Engine.Physics.BoxCollider>().size = new Vector2(0.3f, 0.3f);
        var probe = box.AddComponent<DontGoThroughThings>();
        w.h.Frame();
        probe.previousPosition = rb.position;
        // The ground is only 0.1 thick, so a move from about -45 to -56 never overlaps it at
        // either end; only a check of the path between the two positions can notice it.
        rb.position = new Vector2(0, -56);                  // a step that jumped across the ground
        probe.InvokeFixedUpdate();
        Assert.True(rb.position.Y > -50f, $"at {rb.position.Y}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_doll_part_jumping_across_thin_ground_is_put_back(bool probedInOpenAirFirst)
    {
        var w = new DollWorld();
        var doll = w.Spawn(0, new Vector2(0, 100));
        w.h.Frame();
        doll.StartSimulate(0f, null);
        var hand = doll.getPart("RightHand")!;
        var rb = hand.rigidbody!;
        var probe = hand.GetComponent<DontGoThroughThings>()!;
        w.Ground(rb.position + new Vector2(0, -30), new Vector2(20, 0.1f));
        if (probedInOpenAirFirst)
        {
            // The doll's probes already found open air around it this step ...
            probe.previousPosition = rb.position;
            rb.position += new Vector2(0, -1f);
            probe.InvokeFixedUpdate();
        }
        // ... which must not excuse a later move of the same step across the ground.
        var from = rb.position;
        probe.previousPosition = from;
        // The ground was laid 30 units below the hand, so a jump of 40 ends well beneath it.
        rb.position = from + new Vector2(0, -40);
        probe.InvokeFixedUpdate();
        Assert.True(rb.position.Y > from.Y - 30f, $"at {rb.position.Y}, ground at {from.Y - 30f}");
    }

    [Theory]
    [InlineData("own doll")]
    [InlineData("ignored pair")]
    public void The_probe_passes_over_what_the_part_never_meets(string what)
    {
        var w = new DollWorld();
        var doll = w.Spawn(0, new Vector2(0, 100));
        w.h.Frame();
        doll.StartSimulate(0f, null);
        var hand = doll.getPart("RightHand")!;
        var rb = hand.rigidbody!;
        var probe = hand.GetComponent<DontGoThroughThings>()!;
        Vector2 from = rb.position, to;
        if (what == "own doll")
        {
            var chest = doll.getPart("Chest")!.transform.TransformPoint(new Vector3(0, 0.6f, 0)); // the middle of its capsule
            // Doubling the offset makes the chest's middle the midpoint of the path, so the hand
            // ends as far beyond the chest as it began before it.
            to = from + 2 * (new Vector2(chest.X, chest.Y) - from);                              // straight through the chest
        }
        else
        {
            var plank = w.Ground(from + new Vector2(0, -2), new Vector2(6, 0.1f));
            w.h.host.Physics.IgnoreCollision(hand.GetComponent<Crashdoll.Engine.Physics.Collider>()!, plank.GetComponent<Crashdoll.Engine.Physics.Collider>()!);
            // The plank lies 2 units down, halfway along this move, so only the ignored pair lets
            // the hand pass.
            to = from + new Vector2(0, -4);
        }
        probe.previousPosition = from;
        rb.position = to;
        probe.InvokeFixedUpdate();
        // Exact equality is meant: the probe must not shift the part even slightly when nothing
        // relevant is in the way.
        Assert.Equal(to, rb.position);
    }
}
