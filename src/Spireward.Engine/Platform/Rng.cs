using System.Numerics;

namespace Spireward.Engine;

/// <summary>
/// The game's seedable random source (xoshiro128**). Integer ranges exclude the upper bound,
/// float ranges include both ends; an inclusive integer draw a..b is <c>Range(a, b + 1)</c>.
/// </summary>
public sealed class Rng
{
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    public Rng(int seed)
    {
        Seed(seed);
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Seed(int seed)
    {
        // splitmix32 spreads a small seed over the four words of state.
        uint x = unchecked((uint)seed);
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// <summary>Restarts the sequence from a 64-bit <paramref name="seed"/>, as a run does from the seed its server gave it.</summary>
    public void Seed(ulong seed)
    {
        // splitmix64 spreads the seed over the four words of state.
        ulong x = seed;
        ulong a = SplitMix64(ref x);
        ulong b = SplitMix64(ref x);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// <summary>Feeds the generator's state into <paramref name="hash"/>: two runs that drew alike hash alike.</summary>
    public void AddTo(StateHash hash)
    {
        ArgumentNullException.ThrowIfNull(hash);
        hash.Add(s0).Add(s1).Add(s2).Add(s3);
    }

    /// <summary>An integer in <paramref name="min"/> ≤ n &lt; <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt64() % span));
    }

    /// <summary>A float in <paramref name="min"/> ≤ x ≤ <paramref name="max"/>.</summary>
    public float Range(float min, float max)
    {
        // 24 random bits over 2^24 − 1 reach both ends exactly.
        float t = (NextUInt() >> 8) / 16777215f;
        return min + ((max - min) * t);
    }

    /// <summary>A float in 0 ≤ x ≤ 1.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point drawn uniformly inside the ball of radius 1.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A point drawn uniformly inside the disc of radius 1.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A chance in percent succeeds when it is greater than an integer drawn from 0..99.</summary>
    public bool Chance(float percent) => percent > Range(0, 100);

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    private ulong NextUInt64() => ((ulong)NextUInt() << 32) | NextUInt();

    private static ulong SplitMix64(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        ulong z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9;
        uint z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }
}
