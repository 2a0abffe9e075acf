namespace Crashdoll.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A 64-bit hash of the world's state: every body's position, angle, linear and angular
    /// velocity, exactly (the bits of each number), in the world's own body order, which is the
    /// order the bodies were made in. Two runs that agree on it agree on every body to the last
    /// bit; the same play at another frame rate must give the same hash at the same step.
    /// Reading it changes nothing (changes waiting for the next step stay waiting).
    /// </summary>
    public ulong StateHash()
    {
        const ulong Prime = 0x100000001B3ul;
        ulong h = 0xCBF29CE484222325ul;
        void Mix(float v)
        {
            // -0 and +0 are the same state; every NaN likewise.
            uint bits = v == 0f ? 0u : float.IsNaN(v) ? 0x7FC00000u : BitConverter.SingleToUInt32Bits(v);
            h = (h ^ bits) * Prime;
        }
        var bodies = _world.BodyList;
        h = (h ^ (uint)bodies.Count) * Prime;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            Mix(b.Position.X); Mix(b.Position.Y);
            Mix(b.Rotation);
            Mix(b.LinearVelocity.X); Mix(b.LinearVelocity.Y);
            Mix(b.AngularVelocity);
        }
        return h;
    }
}
