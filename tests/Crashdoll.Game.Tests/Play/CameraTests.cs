using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Tests.Play;

public class CameraTests
{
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
        Assert.Equal(20f, size, 3); // 16 * 0.85 * 1.5 = 20.4, below 25
        Assert.Equal(new Vector3(5, 1, -10), pos);
        (_, size) = IngameCamera.PropsViewTarget(new[] { new Vector3(0, 0, 0), new Vector3(40, 10, 0) });
        Assert.Equal(58.65f, size, 3);
        (_, size) = IngameCamera.PropsViewTarget(new[] { new Vector3(0, 0, 0), new Vector3(4, 40, 0) });
        Assert.Equal(46f * 1.5f * 1.5f, size, 3); // taller than wide
        (pos, size) = IngameCamera.PropsViewTarget(new[] { new Vector3(7, 3, 2) });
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
        f.gc.pauseGame();
        var paused = cam.transform.position;
        f.h.Seconds(1f);
        Assert.Equal(paused, cam.transform.position);
        Assert.Equal(1f, cam._shakeStrength); // its timer counts game time, which stands still
    }
}
