/*
 * Covers two sides of keeping the doll together. The launch test plays through the real scene, set
 * up by Ready, and checks joints and tears on each frame until the first contact. The other test
 * uses a bare DollWorld, breaks the spine's hinge on purpose and checks which parts then count as
 * the body.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Ragdoll;

/// <summary>The launch without a vehicle leaves the doll whole; the watch and the camera stay on
/// the doll's body when limbs come off.</summary>
public class LaunchTests
{
    /// <summary>A play of map 0 through the real scene, ready with the doll in pose <paramref name="pose"/>.</summary>
    private static (Engine.Hosting.HeadlessHost h, GameController gc) Ready(int seed, int pose, int skin = 0)
    {
        var h = Tools.Tools.NewPlayHost(seed);
        // The request is handed over before the scene is loaded, so that the scene can start with
        // the chosen map, skin and pose.
        Navigation.Navigator.Of(h.host).HandOver(Navigation.PlayRequest.Map(0, Navigation.PlayOrigin.Menu) with { doll = skin, pose = pose });
        h.host.Scenes.LoadScene(Navigation.SceneNames.Gameplay);
        var gc = GameplayScene.last!.controller;
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f));
        return (h, gc);
    }

    public static IEnumerable<object[]> Launches =>
        from seed in new[] { 12345, 1, 2, 3 } from pose in Enumerable.Range(0, 6) select new object[] { seed, pose };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_full_power_launch_leaves_the_doll_whole_in_open_air(int seed, int pose)
    {
        var (h, gc) = Ready(seed, pose);
        // Ready returns the host still running, so the test takes over its disposal here.
        using var _ = h;
        h.Seconds(1.5f);
        Assert.True(((IPlay)gc).Launch(1f));
        var doll = gc.currentDoll!;
        // Taken after the launch but before any frame, while the parts still sit where the pose
        // put them.
        var pins = doll.parts.Values.Where(p => p.connected != null)
            .ToDictionary(p => p, p => p.connected!.transform.InverseTransformPoint(p.transform.position));
        bool touched = false;
        for (int i = 0; i < 30; i++)
        {
            h.Frame();
            touched |= doll.parts.Values.Any(p => p.colliding != null || p.touchGround);
            // Checking stops at the first contact, since a collision may rightly stretch a joint
            // or tear a limb.
            if (touched) break;
            Assert.Empty(doll.listTearedPart);
            foreach (var (p, pin) in pins)
                Assert.True(Vector3.Distance(p.transform.position, p.connected!.transform.TransformPoint(pin)) < 0.5f, $"{p.name} pulled from its joint at frame {i}");
        }
        Assert.True(doll.hip!.rigidbody!.velocity.Length() > 15f, $"launched at {doll.hip.rigidbody.velocity}");
        Assert.Equal(0, gc.scoreP1.dismemberScore);
    }

    [Fact]
    public void With_the_hip_torn_off_the_watch_and_the_camera_stay_on_the_upper_body()
    {
        var w = new DollWorld();
        var doll = w.Spawn(0, new Vector2(0, 60));
        w.h.Frame();
        doll.StartSimulate(0f, null);
        Assert.Same(doll.hip, doll.core);
        Assert.Equal("Spine", doll.transformToFollow.gameObject.name);

        // The spine's hinge is the hip's only link to the upper body: it gives way under a yank.
        var spine = doll.getPart("Spine")!;
        // The limit is lowered so that the downward impulse on the hip surely breaks this hinge.
        spine.partHingeJoint!.breakForce = 200f;
        doll.hip!.rigidbody!.AddImpulse(new Vector2(0, -60f));
        w.h.Frame();
        w.h.Frame();
        Assert.Contains("Spine", doll.listTearedPart);
        var body = doll.MainBody();
        Assert.Contains(spine, body);
        Assert.DoesNotContain(doll.hip, body);
        // The core has moved from the hip to the spine, while the camera's target stays the same
        // as before the tear.
        Assert.Same(spine, doll.core);
        Assert.Equal("Spine", doll.transformToFollow.gameObject.name);
    }
}
