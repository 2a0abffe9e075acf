namespace Crashdoll.Engine.Physics;

// A fingerprint of the simulation, for checking that two runs (two frame rates, two machines, a
// replay) reached the same state.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A 64-bit hash of the exact state of every body in the world: position, angle, linear and
    /// angular velocity as their float bits, awake and sleeping bodies alike (fixed ones too), in
    /// the order they entered the world. Equal states give equal hashes; a change of one ulp in any
    /// of these values gives a different one. It reads the world as it stands and applies no
    /// pending changes, so asking for it never alters a play. Print it as text (hex): a JSON
    /// number keeps only 53 bits.
    /// </summary>
    public ulong StateHash()
    {
        // Each word goes through a bijective step (xor, then multiply by an odd number), so a
        // difference in one word is never cancelled by the words after it.
        ulong h = Offset;
        var bodies = _world.BodyList;
        h = Mix(h, (uint)bodies.Count);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var p = b.Position;
            var v = b.LinearVelocity;
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
            h = Mix(h, BitConverter.SingleToUInt32Bits(b.Rotation));
            h = Mix(h, BitConverter.SingleToUInt32Bits(v.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(v.Y));
            h = Mix(h, BitConverter.SingleToUInt32Bits(b.AngularVelocity));
        }
        // Final avalanche (the one of SplitMix64), so nearby states do not give nearby hashes.
        h ^= h >> 30; h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 27; h *= 0x94D049BB133111EBUL;
        h ^= h >> 31;
        return h;
    }

    // FNV-1a's 64-bit offset basis and prime, taking a 32-bit word at a time.
    private const ulong Offset = 0xCBF29CE484222325UL, Prime = 0x100000001B3UL;

    private static ulong Mix(ulong h, uint word) => (h ^ word) * Prime;
}
