using System.Numerics;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Engine.Tests.Physics;

/// <summary>Each world has its own tuning and layer names: two hosts keep their own.</summary>
public class PerWorldTests
{
    /// <summary>A limb 3 long and of mass 3 on a hinge spring held sideways (target 20°) from a fixed base.</summary>
    private static HingeJoint SprungLimb(GameHost host)
    {
        GameHost.Current = host;
        var baseGo = new GameObject("Base");
        baseGo.transform.position = new Vector3(0, 10, 0);
        baseGo.AddComponent<BoxCollider>().size = new Vector2(1, 1);
        var baseRb = baseGo.AddComponent<Rigidbody>();
        baseRb.isKinematic = true;
        var limb = new GameObject("Limb");
        limb.transform.position = new Vector3(2, 10, 0);
        limb.AddComponent<BoxCollider>().size = new Vector2(3, 0.5f);
        var limbRb = limb.AddComponent<Rigidbody>();
        limbRb.mass = 3f;
        limbRb.collisionGroup = baseRb.collisionGroup = host.Physics.NewCollisionGroup();
        var hinge = limb.AddComponent<HingeJoint>();
        hinge.connectedBody = baseRb;
        hinge.anchor = new Vector2(-1.5f, 0);
        hinge.spring = new JointSpring(3000f, 50f, 20f);
        hinge.useSpring = true;
        return hinge;
    }

    [Fact]
    public void Hinge_spring_and_gravity_tuning_of_one_world_leave_the_other_alone()
    {
        var weak = new GameHost();
        var weakLimb = SprungLimb(weak);
        var normal = new GameHost();
        var normalLimb = SprungLimb(normal);
        weak.Physics.settings.hingeSpringScale = 0.1f;
        weak.Physics.gravity = new Vector2(0, -80);

        for (int i = 0; i < 180; i++) { weak.Frame(1f / 60f); normal.Frame(1f / 60f); }

        // The default world holds the limb a few degrees under its target (as on its own)...
        Assert.InRange(normalLimb.angle, 14f, 21f);
        Assert.Equal(new Vector2(0, -40), normal.Physics.gravity);
        Assert.Equal(1f, normal.Physics.settings.hingeSpringScale);
        // ...while a tenth of the spring under twice the gravity lets it hang far below.
        Assert.True(weakLimb.angle < -20f, $"weak limb at {weakLimb.angle}°");
    }

    [Fact]
    public void Settings_refuse_values_that_would_break_the_step()
    {
        var s = new PhysicsSettings();
        s.gravity = new Vector2(float.NaN, 0);
        s.velocityIterations = 0;
        s.positionIterations = -3;
        s.subSteps = 100;
        Assert.Equal(PhysicsSettings.DefaultGravity, s.gravity);
        Assert.Equal(1, s.velocityIterations);
        Assert.Equal(1, s.positionIterations);
        Assert.Equal(16, s.subSteps);
    }

    [Fact]
    public void Layer_names_belong_to_their_world_and_templates_read_their_hosts()
    {
        var a = new GameHost();
        var b = new GameHost();
        a.Physics.layers.Define(8, "Player1");
        b.Physics.layers.Define(9, "Player1");
        Assert.Equal(8, a.Physics.layers.Index("Player1"));
        Assert.Equal(9, b.Physics.layers.Index("Player1"));
        Assert.Equal(-1, new GameHost().Physics.layers.Index("Player1"));
        Assert.Equal("Default", b.Physics.layers.Name(0));

        const string json = "{ \"name\": \"Doll\", \"layer\": \"Player1\" }";
        Assert.Equal(8, a.Resources.BuildTemplate(json, "doll")!.layer);
        Assert.Equal(9, b.Resources.BuildTemplate(json, "doll")!.layer);
        // The static names read the thread's running host.
        GameHost.Current = a;
        Assert.Equal(1 << 8, LayerMask.GetMask("Player1", "NoSuchLayer"));
    }
}
