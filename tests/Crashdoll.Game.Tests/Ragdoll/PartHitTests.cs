/*
 * Checks what a single hit or landing does to a doll: damage per part, the hit flash, drawing
 * order, the broken-bone flag and the wait before the countdown. Each test builds its own
 * HazardWorld, places a doll through it and steps the host by frames or seconds, so nothing
 * changes until the clock is moved on. The contact test throws a real ball and pairs the speed
 * seen by a FirstTouch probe with the damage reported by OnHit, while the flash and bone tests
 * call Damage directly. Multiplier and Close hold the expected values that the asserts compare
 * against.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Tests.Hazards;

namespace Crashdoll.Game.Tests.Ragdoll;

/// <summary>What one hit does to a body part, through real contacts where a contact is the cause.</summary>
public class PartHitTests
{
    /// <summary>Tells the test the relative speed of the first contact its part has with <c>ball</c>.</summary>
    private sealed class FirstTouch : Component
    {
        /// <summary>
        /// Set before the throw; contacts with colliders other than this one are ignored.
        /// </summary>
        public Collider? ball;
        /// <summary>
        /// Null until the first contact with the ball, and so also the mark that this probe has
        /// already fired.
        /// </summary>
        public float? speed;
        public Action<FirstTouch>? touched;
        protected override void OnCollisionEnter(Collision c)
        {
            // Later contacts must not overwrite the speed, because a rebound or second touch would
            // be slower than the one that caused the damage being checked.
            if (speed != null || c.collider != ball) return;
            // Stored before the callback runs, so whoever is told can already read the speed.
            speed = c.relativeVelocity.Length();
            touched?.Invoke(this);
        }
    }

    /// <summary>
    /// The test's own copy of the damage factors: 1.25 for the head and trunk, 0.75 for names
    /// containing "Foot", and 1 for the rest, such as arms and knees. A change to the doll's
    /// factors must be repeated here.
    /// </summary>
    private static float Multiplier(string part) =>
        part is "Head" or "Hip" or "Spine" or "Chest" ? 1.25f : part.Contains("Foot") ? 0.75f : 1f;

    /// <summary>A heavy ball thrown at a floating doll: the first part it meets takes the contact's
    /// relative speed times its own multiplier, truncated.</summary>
    [Theory]
    [InlineData("Head", 0f, 1f, 1.25f)]        // dropped on the head
    [InlineData("LeftFoot", 0f, -1f, 0.75f)]   // thrown up at the feet
    [InlineData("RightFoot", 0f, -1f, 0.75f)]
    [InlineData("Chest", -1f, 0f, 0f)]         // from the side: whatever it meets first (0: any)
    [InlineData("Hip", 1f, 0f, 0f)]
    public void A_real_contact_hurts_each_part_by_its_own_multiplier(string aim, float fromX, float fromY, float multiplier)
    {
        var hw = new HazardWorld();
        // Without gravity the doll stays where it was placed and the ball flies straight, so the
        // aimed part is still in line when the ball arrives.
        hw.h.host.Physics.gravity = Vector2.Zero;
        var doll = hw.Doll(new Vector2(0, 30));
        hw.h.Frames(2);
        var target = doll.getPart(aim)!.rigidbody!.position;
        var from = new Vector2(fromX, fromY);
        // The ball starts 6 units from the part on the side named by the test row. Thrown back at
        // 24 units a second it covers that in about a quarter of a second, well inside the one
        // second allowed below.
        var ball = hw.Box(target + 6f * from, 8f, new Vector2(0.4f, 0.4f), gravity: false);
        var ballCollider = ball.GetComponent<Collider>()!;
        var touches = new List<(DollPart part, FirstTouch t)>();
        // Every part gets a probe, because the ball may reach a neighbour before the part it was
        // aimed at. The list fills in order of contact, so its first entry is the part that was
        // met first.
        foreach (var p in doll.parts.Values)
        {
            var t = p.gameObject.AddComponent<FirstTouch>();
            t.ball = ballCollider;
            var part = p;
            t.touched = ft => touches.Add((part, ft));
        }
        var hits = new List<(int damage, DollPart part)>();
        foreach (var p in doll.parts.Values) p.OnHit += (d, part) => hits.Add((d, part));
        hw.h.Frame();
        ball.GetComponent<Rigidbody>()!.velocity = -24f * from;
        Assert.True(hw.h.Until(() => touches.Count > 0, 1f), "the ball met no part");

        var (first, touch) = touches[0];
        // A zero in the test row means any part may be met first; otherwise the factor shows that
        // the ball hit the intended kind of part.
        if (multiplier > 0f) Assert.Equal(multiplier, Multiplier(first.name));
        // The cast drops the fraction: a contact at 23.9 on the head gives 29.875, so 29 is
        // expected.
        int expected = (int)(touch.speed!.Value * Multiplier(first.name));
        // Guards the test itself: the hit has to exceed the doll's minimum damage for the next
        // assert to mean anything.
        Assert.True(expected > doll.minDamage, $"too soft a hit ({expected})");
        Assert.Contains((expected, first), hits);
    }

    [Fact]
    public void The_hit_flash_takes_the_hit_colour_at_once_and_fades_back_over_two_seconds()
    {
        var hw = new HazardWorld();
        hw.h.host.Physics.gravity = Vector2.Zero;                 // floating: no other touch renews the flash
        var doll = hw.Doll(new Vector2(0, 30));
        hw.h.Seconds(0.5f);
        var head = doll.getPart("Head")!;
        var sprites = head.listSprite.Where(r => r.gameObject.name != "rrr").ToList();
        Assert.NotEmpty(sprites);
        // Sprites and their resting colours sit at the same index in two lists of the part.
        // Filtering out "rrr" shifts positions, so the index is looked up in the full list.
        var own = sprites.Select(r => head.colorParts[head.listSprite.IndexOf(r)]).ToList();
        // If a resting colour equalled the hit colour, the flash could not be told from no flash.
        Assert.All(own, c => Assert.NotEqual(head.hitColor, c));

        head.Damage(20, head.transform.position.XY());
        Assert.All(sprites, r => Assert.Equal(head.hitColor, r.color));
        hw.h.Seconds(1f);                                          // half way: half of each

        for (int i = 0; i < sprites.Count; i++)
        {
            var mid = Color.Lerp(own[i], head.hitColor, 0.5f);
            Assert.True(Close(mid, sprites[i].color, 0.06f), $"{sprites[i].color} is not near {mid}");
        }
        // With the second already passed this makes 2.2 seconds, just beyond the two-second fade.
        hw.h.Seconds(1.2f);
        for (int i = 0; i < sprites.Count; i++) Assert.True(Close(own[i], sprites[i].color, 0.01f), $"{sprites[i].color} is not back to {own[i]}");
    }

    /// <summary>
    /// Compares channel by channel, allowing a difference of a given share of the first colour's
    /// largest component, and never less than that share of 1. With a share of 0.01 and a peak of
    /// 255, channels may differ by 2.55.
    /// </summary>
    private static bool Close(Color a, Color b, float share)
    {
        // The palette's components run past 1 (up to 255): compare against the larger scale.
        float scale = MathF.Max(1f, MathF.Max(MathF.Max(MathF.Abs(a.R), MathF.Abs(a.G)), MathF.Max(MathF.Abs(a.B), MathF.Abs(a.A))));
        return MathF.Abs(a.R - b.R) <= share * scale && MathF.Abs(a.G - b.G) <= share * scale
            && MathF.Abs(a.B - b.B) <= share * scale && MathF.Abs(a.A - b.A) <= share * scale;
    }

    [Fact]
    public void Left_limbs_are_drawn_behind_the_body_and_right_limbs_in_front()
    {
        var hw = new HazardWorld();
        var doll = hw.Doll(new Vector2(0, 1.5f), launch: false);
        hw.h.Frame();
        // A second copy before its first frame still has the template's drawing order.
        var fresh = hw.w.Spawn(0, new Vector2(30, 1.5f));
        foreach (var (name, part) in doll.parts)
        {
            // Left parts keep the template's order, trunk parts are raised by 5 and right parts by
            // 10, which stacks the three groups from back to front.
            int offset = name.Contains("Left") ? 0 : name.Contains("Right") ? 10 : 5;
            var drawn = part.GetComponentsInChildren<Renderer>(true).Where(r => r.gameObject.name != "rrr").ToList();
            var plain = fresh.parts[name].GetComponentsInChildren<Renderer>(true).Where(r => r.gameObject.name != "rrr").ToList();
            // Only the part's own sprites: a child part's sprites carry the child's offset.
            var own = new HashSet<Renderer>(part.listSprite);
            // Both lists come from the same hierarchy walk with the same filter, so equal indexes
            // mean the same sprite on the two dolls.
            for (int i = 0; i < drawn.Count; i++)
                if (own.Contains(drawn[i]))
                    Assert.True(plain[i].sortingOrder + offset == drawn[i].sortingOrder, $"{name}/{drawn[i].gameObject.name}: {plain[i].sortingOrder} + {offset} != {drawn[i].sortingOrder}");
        }
    }

    [Fact]
    public void Only_the_players_doll_raises_the_broken_bone_flag()
    {
        var hw = new HazardWorld();
        var player = hw.Doll(new Vector2(0, 1.5f));
        var opponent = hw.w.Spawn(0, new Vector2(30, 1.5f));
        opponent.isPlayer1 = false;
        hw.h.Frame();
        var head = opponent.getPart("Head")!;
        // Ten above the break force, so the bone surely breaks. The break is recorded on the
        // opponent, yet the play's count must stay at zero.
        head.Damage(opponent.partBreakForce + 10, head.transform.position.XY());
        Assert.Contains("Head", opponent.listBreakPart);
        Assert.Equal(0, hw.w.play.bonesShown);
        var knee = player.getPart("LeftKnee")!;
        knee.Damage(player.partBreakForce + 10, knee.transform.position.XY());
        Assert.Equal(1, hw.w.play.bonesShown);
    }

    [Fact]
    public void The_doll_waits_one_second_after_its_launch_before_it_asks_for_the_countdown()
    {
        var hw = new HazardWorld();
        var doll = hw.Doll(new Vector2(0, 1.5f));                  // launched at rest on the floor
        float launched = hw.h.host.Time.fixedTime;
        Assert.True(hw.h.Until(() => hw.w.play.countdown != null, 3f));
        float waited = hw.h.host.Time.fixedTime - launched;
        // The lower bound is the one-second wait itself; the upper one allows three steps of 1/60
        // second for the frames around it.
        Assert.InRange(waited, 1f, 1f + 3f / 60f);
        Assert.True(hw.w.play.countdown);
    }
}
