using System.Numerics;

namespace Crashdoll.Engine.Services;

/// <summary>
/// A seeded random source whose sequence depends only on the seed, never on the runtime version:
/// xoshiro128** with its state filled by SplitMix32. A play run twice with the same seed draws the
/// same numbers in the same order.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>Creates a source seeded with <paramref name="seed"/>.</summary>
    public GameRandom(int seed) => Reseed(seed);

    /// <summary>The seed the current sequence started from.</summary>
    public int Seed { get; private set; }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        uint x = unchecked((uint)seed);
        _s0 = SplitMix32(ref x);
        _s1 = SplitMix32(ref x);
        _s2 = SplitMix32(ref x);
        _s3 = SplitMix32(ref x);
        // An all-zero state would stay zero forever; SplitMix32 cannot produce four zeros in a row
        // from consecutive states, but keep the guard cheap and explicit.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 0x9E3779B9u;
    }

    /// <summary>The next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>
    /// A whole number in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>), every value
    /// equally likely. When the range is empty (max ≤ min) the result is <paramref name="minInclusive"/>.
    /// </summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = unchecked((uint)((long)maxExclusive - minInclusive));
        // Lemire's multiply-and-reject: unbiased without a division on the common path.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = unchecked((uint)-span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return unchecked((int)(minInclusive + (long)(m >> 32)));
    }

    /// <summary>A float in [0, 1], both ends included (24 bits of precision).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>
    /// A float in [<paramref name="minInclusive"/>, <paramref name="maxInclusive"/>], both ends included.
    /// Reversed bounds are accepted and give a value between them.
    /// </summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        float t = Value;
        // Written as a blend so t = 0 and t = 1 land exactly on the bounds.
        return minInclusive * (1f - t) + maxInclusive * t;
    }

    /// <summary>A point uniformly distributed inside (or on) the circle of radius 1 around the origin.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            float x = Range(-1f, 1f);
            float y = Range(-1f, 1f);
            if (x * x + y * y <= 1f) return new Vector2(x, y);
        }
    }

    /// <summary>
    /// A seed made from <paramref name="seed"/> and a <paramref name="salt"/> (which play, which
    /// stream): the same pair always gives the same seed, and neighbouring salts give unrelated
    /// sequences.
    /// </summary>
    public static int DeriveSeed(int seed, int salt)
    {
        // SplitMix64's finaliser over the pair: every bit of both inputs reaches every output bit.
        ulong z = ((ulong)unchecked((uint)seed) << 32 | unchecked((uint)salt)) + 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        z ^= z >> 31;
        return unchecked((int)(uint)(z ^ (z >> 32)));
    }

    private static uint SplitMix32(ref uint state)
    {
        uint z = state += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
