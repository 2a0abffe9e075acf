/*
 * Checks the hazards that move, push or cut: saw, piston, boxing glove, bouncy ball, steam vent,
 * hexagon group and the jumping reward icon. Each test builds a fresh HazardWorld or calls a
 * static formula directly, spawns the object from its template, steps the headless host by frames
 * or seconds and then reads positions, velocities or counters. Fields such as rotateSpeed, random
 * and isEditor are set before the first step, so the object runs with them from its first frame.
 * Ranges replace exact values where the physics step or random choice decides the result.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Items;
using Crashdoll.Game.Tests.Ragdoll;

namespace Crashdoll.Game.Tests.Hazards;

public class MechanismTests
{
    [Theory]
    [InlineData(720f, 1f)]
    [InlineData(-720f, -1f)]
    public void A_saw_pushes_along_its_edge_and_twists_in_its_turning_direction(float rotateSpeed, float sign)
    {
        // Contact normal pointing down into the saw from a body on top: the edge runs along x.
        var (force, torque) = Saw.CutPush(new Vector2(0, -2), rotateSpeed, 100f);
        // The normal has length 2 but the force comes out 100 long, so the normal gives only the
        // direction. At 720 the result is force (-100, 0) with torque 100; at -720 both change
        // sign.
        Assert.Equal(new Vector2(-100f * sign, 0), force);
        Assert.Equal(100f * sign, torque);

        var hw = new HazardWorld();
        var saw = hw.Spawn("Objects/Hazard/Saw", new Vector2(0, 10)).GetComponent<Saw>()!;
        saw.rotateSpeed = rotateSpeed;
        // The box is one unit high, so its underside starts at 12.1, above the saw's centre at 10,
        // and gravity brings it down onto the turning edge.
        var box = hw.Box(new Vector2(0, 12.6f), 1f, new Vector2(1, 1));
        hw.h.Seconds(0.3f);
        var rb = box.GetComponent<Rigidbody>()!;
        Assert.True(rb.velocity.X * sign < -5f, $"velocity {rb.velocity}");
        Assert.True(rb.angularVelocity * sign > 0f);
        Assert.True(saw.rotator!.localRotationZ * sign > 0f);
    }

    [Theory]
    [InlineData(0.2f, 10, 0L)]
    [InlineData(0.6f, 11, 11L)]
    [InlineData(0f, 10, 0L)]
    public void Saw_damage_adds_the_minimum_so_any_motion_above_half_a_unit_counts(float speed, int damage, long scored)
    {
        // The scaled speed is rounded before the minimum is added: 0.2 becomes 0 and gives 10, 0.6
        // becomes 1 and gives 11. The score shows that damage equal to minDamage earns nothing,
        // while 11 earns the full 11 and not just the excess.
        Assert.Equal(damage, Saw.CutDamage(speed, 1f, 10));
        var hw = new HazardWorld();
        var doll = hw.Doll(new Vector2(0, 40));
        doll.minDamage = 10;
        doll.getPart("LeftArm")!.Damage(Saw.CutDamage(speed, 1f, doll.minDamage), Vector2.Zero);
        Assert.Equal(scored, hw.w.play.score.damageScore);
    }

    [Fact]
    public void A_doll_falling_on_a_saw_is_cut_every_step_and_stays_finite()
    {
        var hw = new HazardWorld();
        hw.Spawn("Objects/Hazard/Saw", new Vector2(0, 3));
        var doll = hw.Doll(new Vector2(0, 14));
        var hits = 0;
        // Hits are counted over the whole doll because which part lands on the saw is left to the
        // fall. At least three are needed, so a single cut on first contact would not pass.
        foreach (var p in doll.parts.Values) p.OnHit += (_, _) => hits++;
        hw.h.Seconds(3f);
        Assert.True(hits >= 3, $"hits {hits}");
        Assert.True(DollWorld.AllFinite(doll));
    }

    [Fact]
    public void A_random_piston_of_amount_3_strokes_between_3_over_065_and_3_over_03_and_goes_down_then_up()
    {
        var hw = new HazardWorld();
        var pistons = new List<Piston>();
        for (int i = 0; i < 12; i++)
        {
            var p = hw.Spawn("Objects/Hazard/Piston", new Vector2(i * 10, 30)).GetComponent<Piston>()!;
            p.random = true;
            pistons.Add(p);
        }
        hw.h.Frame();
        // With a stroke of 3 the speed lies between about 4.62 and 10 units per second, so one
        // stroke takes 0.3 to 0.65 seconds. The 1e-3 margin absorbs float rounding at both ends.
        Assert.All(pistons, p => Assert.InRange(p.speed, 3f / 0.65f - 1e-3f, 3f / 0.3f + 1e-3f));
        Assert.All(pistons, p => Assert.InRange(p.delay, 0f, 0.12f));
        Assert.True(pistons.Select(p => p.speed).Distinct().Count() > 1);

        var one = pistons[0];
        float top = one.transform.position.Y, low = top;   // the mover starts at the piston's origin
        float high = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            hw.h.Frame();
            low = MathF.Min(low, one.mover!.position.Y);
            // The upper reading starts only once the mover has been within 0.1 of the bottom.
            // Without that condition the starting position would already equal the top, and the
            // return stroke would go unchecked.
            if (low < top - 2.9f) high = MathF.Max(high, one.mover.position.Y);
        }
        Assert.InRange(top - low, 2.95f, 3.05f);
        Assert.InRange(high, top - 0.05f, top + 0.05f);
    }

    [Fact]
    public void A_preview_piston_slides_between_0_and_minus_amount_without_strokes()
    {
        var hw = new HazardWorld();
        var p = hw.Spawn("Objects/Hazard/Piston", new Vector2(0, 30)).GetComponent<Piston>()!;
        p.isEditor = true;
        var ys = new List<float>();
        for (int i = 0; i < 90; i++) { hw.h.Frame(); ys.Add(p.mover!.transform.localPosition.Y); }
        // Positions are sampled once per frame, so the exact turning points can be missed. The
        // slack therefore lies mostly inside the travel, with just 0.001 allowed beyond 0 and -3.
        Assert.InRange(ys.Min(), -3.001f, -2.8f);
        Assert.InRange(ys.Max(), -0.2f, 0.001f);
    }

    [Fact]
    public void A_boxing_glove_touched_twice_in_one_play_punches_once_until_reset()
    {
        var hw = new HazardWorld();
        var glove = hw.Spawn("Objects/Prop/2", new Vector2(0, 1.4f)).GetComponent<Boxing>()!;
        var doll = hw.Doll(new Vector2(0, 12));
        Assert.True(hw.h.Until(() => glove.punches == 1, 2f));
        Assert.False(glove.canActive);
        Assert.Contains(80, hw.vibrations);
        var hand = doll.getPart("LeftHand")!.rigidbody!.attachedColliders[0];
        // The touch is repeated by hand while canActive is false, so it must change nothing: the
        // count stays at 1 and the glove stays extended, 5 to 5.6 units out.
        glove.Touched(hand);
        hw.h.Seconds(1f);
        Assert.Equal(1, glove.punches);
        Assert.InRange(glove.boxing!.localPosition.Y, 5f, 5.6f);
        // The reset both pulls the glove back to its local origin and arms it again, which is why
        // the same hand collider now sets off a second punch.
        glove.ResetBoxing();
        Assert.Equal(Vector3.Zero, glove.boxing.localPosition);
        glove.Touched(hand);
        hw.h.Seconds(0.2f);
        Assert.Equal(2, glove.punches);
        Assert.True(DollWorld.AllFinite(doll));
    }

    [Fact]
    public void A_bouncy_ball_springs_off_the_ground_with_the_same_kick_each_time()
    {
        var hw = new HazardWorld();
        var ball = hw.Spawn("Objects/Hazard/Bouncy", new Vector2(0, 6)).GetComponent<Rigidbody>()!;
        float maxUp = 0f;
        int ups = 0;
        bool rising = false;
        for (int i = 0; i < 300; i++)
        {
            hw.h.Frame();
            // The rising flag makes one bounce count once although the speed stays above 20 for
            // several frames. It clears when the ball moves down again, ready for the next bounce.
            if (ball.velocity.Y > 20f && !rising) { ups++; rising = true; }
            if (ball.velocity.Y < 0) rising = false;
            maxUp = MathF.Max(maxUp, ball.velocity.Y);
        }
        Assert.True(ups >= 2, $"bounces {ups}");
        Assert.InRange(maxUp, 35f, 45f);                          // impulse 40 on mass 1, straight up
    }

    [Fact]
    public void A_steam_vent_lifts_what_is_inside_whatever_its_mass()
    {
        var hw = new HazardWorld();
        hw.Spawn("Objects/Prop/3", new Vector2(0, 0.5f));
        var light = hw.Box(new Vector2(-0.8f, 3), 0.5f, new Vector2(0.5f, 0.5f)).GetComponent<Rigidbody>()!;
        var heavy = hw.Box(new Vector2(0.8f, 3), 5f, new Vector2(0.5f, 0.5f)).GetComponent<Rigidbody>()!;
        var outside = hw.Box(new Vector2(10, 3), 1f, new Vector2(0.5f, 0.5f)).GetComponent<Rigidbody>()!;
        hw.h.Seconds(0.5f);
        Assert.True(light.position.Y > 4f && heavy.position.Y > 4f, $"{light.position} {heavy.position}");
        // The masses differ tenfold, yet both boxes must end within 0.2 of the same height, which
        // a lift of equal force could not give. The box at x = 10 has to fall, proving that
        // gravity was acting all along.
        Assert.InRange(light.position.Y - heavy.position.Y, -0.2f, 0.2f);
        Assert.True(outside.position.Y < 1f);
    }

    [Fact]
    public void A_hexagon_group_scatters_its_children_inside_the_bounds()
    {
        var hw = new HazardWorld();
        var g = hw.Spawn("Objects/Hazard/RandomHexagon", Vector2.Zero).GetComponent<RandomHexagon>()!;
        hw.h.Frame();
        var level = new GameObject("Map").AddComponent<Crashdoll.Game.Levels.Level>();
        level.xBound = new Vector2(-50, 50);
        level.yBound = new Vector2(10, 40);
        hw.w.play.currentLevel = level;
        // Reposition runs after currentLevel has been set, so the bounds in force are the ones
        // given here. The group sits at the origin, which lets local positions be compared with
        // the level's bounds directly.
        g.Reposition();
        for (int i = 0; i < g.transform.childCount; i++)
        {
            var c = g.transform.GetChild(i);
            Assert.InRange(c.localPosition.X, -50f, 50f);
            Assert.InRange(c.localPosition.Y, 10f, 40f);
            Assert.InRange(c.localRotationZ, 0f, 360f);
        }
    }

    [Fact]
    public void A_reward_icon_jumps_along_an_arc_in_real_time_and_hands_itself_back()
    {
        var hw = new HazardWorld();
        // Scaled time stands still from here on, so any movement of the icon has to come from real
        // time.
        hw.h.host.Time.timeScale = 0f;
        var go = new GameObject("Jump");
        var j = go.AddComponent<EffectJump>();
        EffectJump? back = null;
        int raised = 0;
        j.handBack = x => back = x;
        j.Jump(0, new Vector3(0, 0, 0), new Vector3(10, 0, 0), 0f, 1f, 0.5f, () => raised++);
        // The jump takes 0.5 seconds, so this is its halfway point: x should be near 5 and y near
        // the peak of 1. The next wait carries it past the end, where it must rest exactly on the
        // target, having run the callback once and passed itself to handBack.
        hw.h.Seconds(0.25f);
        Assert.InRange(go.transform.position.X, 3.5f, 6.5f);
        Assert.InRange(go.transform.position.Y, 0.9f, 1.01f);
        hw.h.Seconds(0.4f);
        Assert.Equal(new Vector3(10, 0, 0), go.transform.position);
        Assert.Equal(1, raised);
        Assert.Same(j, back);
    }
}
