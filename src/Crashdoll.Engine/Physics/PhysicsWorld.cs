namespace Crashdoll.Engine.Physics;

/// <summary>The host's physics world. (Core placeholder; the physics module fills it in.)</summary>
public sealed partial class PhysicsWorld
{
    private readonly GameHost _host;

    internal PhysicsWorld(GameHost host) { _host = host; }

    /// <summary>One physics step of dt seconds, then contact and joint-break callbacks.</summary>
    internal void Step(float dt) { }
}
