/*
 * Tests of the in-game camera: first its static zoom and framing sums on plain numbers, then its
 * movement in a play scene built by ControllerFixture. The scene tests change the game state or
 * start a shake, let game time run, and compare the camera's position with the doll or the prop
 * places. The waits matter, because the camera needs time to catch up with its target.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Tests.Play;

public class CameraTests
{
    /// <summary>
    /// The expected values fit 10 * (1 + distance * 0.2): a distance of 10 gives 30, 40 would give
    /// 90 and is held at the cap of 75, and 0 leaves the base size of 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(40f, 75f)]
    [InlineData(0f, 10f)]
    public void The_follow_zoom_widens_with_distance_up_to_the_cap(float distance, float expected)
    {
        Assert.Equal(expected, IngameCamera.FollowZoomTarget(10f, distance, 0.2f, 75f), 3);
    }

    [Fact]
    public void Props_view_targets()
    {
        var (pos, size) = IngameCamera.PropsViewTarget(new[] { new Vector3(0, 0, 0), new Vector3(10, 2, 0) });
        // The width of 10 is widened by 6 to get the 16; a result under 25 comes back as a flat
        // 20.
        Assert.Equal(20f, size, 3); // 16 * 0.85 * 1.5 = 20.4, below 25
        // The middle of the places, moved back 10 in depth.
        Assert.Equal(new Vector3(5, 1, -10), pos);
        (_, size) = IngameCamera.PropsViewTarget(new[] { new Vector3(0, 0, 0), new Vector3(40, 10, 0) });
        // (40 + 6) * 0.85 * 1.5 = 58.65, large enough to be kept as it is.
        Assert.Equal(58.65f, size, 3);
        (_, size) = IngameCamera.PropsViewTarget(new[] { new Vector3(0, 0, 0), new Vector3(4, 40, 0) });
        // The height leads here: 40 + 6 = 46, with 1.5 in place of 0.85, gives 103.5.
        Assert.Equal(46f * 1.5f * 1.5f, size, 3); // taller than wide
        (pos, size) = IngameCamera.PropsViewTarget(new[] { new Vector3(7, 3, 2) });
        // A single place has no span to measure, so the size is a fixed 100; the depth is 2 - 10 =
        // -8.
        Assert.Equal((new Vector3(7, 3, -8), 100f), (pos, size));
    }

    [Fact]
    public void The_camera_frames_the_prop_places_while_placing_and_follows_the_doll_otherwise()
    {
        var f = new ControllerFixture(placers: 2);
        var cam = f.gc.iCamera!;
        Assert.Equal(2, cam.loadedPropPlacers.Count);
        f.gc.selectProps();
        f.h.Seconds(1f);
        // The fixture's two placers stand at x = 0 and x = 10, so their middle is 5.
        Assert.Equal(5f, cam.transform.position.X, 1);
        Assert.Equal(-10f, cam.transform.position.Z, 1);
        f.gc.readySimulate();
        var doll = f.gc.currentDoll!;
        f.h.Seconds(2f);
        Assert.Equal(doll.transformToFollow.position.X, cam.transform.position.X, 1);
        Assert.Equal(-10f, cam.transform.position.Z, 3); // never moves in depth
    }

    [Fact]
    public void A_shake_while_paused_adds_nothing_and_with_no_doll_the_camera_stays()
    {
        var f = new ControllerFixture(placers: 0);
        var cam = f.gc.iCamera!;
        GameObject.DestroyImmediate(f.gc.currentDoll!.gameObject);
        var before = cam.transform.position;
        cam.Shake(5f, 1f);
        f.h.Seconds(0.5f); // no doll: nothing moves, shake or not
        Assert.Equal(before, cam.transform.position);
        f.gc.createDoll(0, true);
        f.h.Seconds(2f);
        // At most 2.5 s of the 5 s shake have run by now, so it is still going when the pause
        // begins.
        f.gc.pauseGame();
        var paused = cam.transform.position;
        f.h.Seconds(1f);
        Assert.Equal(paused, cam.transform.position);
        Assert.Equal(1f, cam._shakeStrength); // its timer counts game time, which stands still
    }

    [Fact]
    public void A_shake_jitters_around_the_followed_point_and_leaves_the_camera_on_it()
    {
        var f = new ControllerFixture(placers: 0);
        var cam = f.gc.iCamera!;
        f.h.Seconds(3f);                                           // caught up with the doll standing at its spawn
        var target = f.gc.currentDoll!.transformToFollow.position.XY();
        Assert.True(Vector2.Distance(target, cam.transform.position.XY()) < 0.05f);

        cam.Shake(8.5f, 1f);
        var sum = Vector2.Zero;
        int steps = 0;
        float widest = 0f;
        for (int i = 0; i < 480; i++)
        {
            f.h.Frame();
            var off = cam.transform.position.XY() - target;
            // Offsets are summed with their signs: an even jitter cancels out over the frames,
            // while a steady pull to one side would show in the mean.
            sum += off;
            steps++;
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(off.X), MathF.Abs(off.Y)));
        }
        Assert.True(widest > 0.3f, $"no shake ({widest})");
        var mean = sum / steps;
        Assert.True(mean.Length() < 0.45f, $"the shake drifts: mean offset {mean}");
        // The shake lasts 8.5 s; this wait has to carry the clock past its end and give the camera
        // time to settle.
        f.h.Seconds(2f);                                           // over: back on the point
        Assert.Equal(0f, cam._shakeStrength);
        Assert.True(Vector2.Distance(target, cam.transform.position.XY()) < 0.05f);
    }

    /// <summary>
    /// Comparisons with NaN are false, so an end test like "elapsed &gt;= duration" would never
    /// pass and the shake would go on for good.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_shake_of_no_proper_length_is_over_at_once(float duration)
    {
        var f = new ControllerFixture(placers: 0);
        var cam = f.gc.iCamera!;
        cam.Shake(duration, 1f);
        f.h.Frames(3);
        Assert.Equal(0f, cam._shakeStrength);
    }
}
