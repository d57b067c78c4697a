using System.Numerics;

namespace Bulwark.Engine;

/// <summary>The runtime's one seeded generator (xoshiro128**), identical on every platform for a given seed.</summary>
public sealed class SharedRandom
{
    private uint _s0, _s1, _s2, _s3;

    public SharedRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        // splitmix32 spreads the seed over the state
        uint x = unchecked((uint)seed);
        _s0 = SplitMix(ref x); _s1 = SplitMix(ref x); _s2 = SplitMix(ref x); _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        unchecked
        {
            uint z = x += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
            uint t = _s1 << 9;
            _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
            _s2 ^= t;
            _s3 = BitOperations.RotateLeft(_s3, 11);
            return result;
        }
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value() => (NextUInt() >> 8) / 16777215f;

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Uniform integer in [min, max): the upper end is excluded; returns min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Lemire's multiply-shift with rejection keeps it unbiased.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>A point uniformly inside the unit circle.</summary>
    public Vec2 InsideUnitCircle()
    {
        float a = Value() * MathF.Tau;
        float r = MathF.Sqrt(Value());
        return new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>A unit vector in a uniformly random direction.</summary>
    public Vec3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float a = Value() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vec3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    /// <summary>A standard normal value (Box-Muller).</summary>
    public float Gaussian()
    {
        float u1 = MathF.Max(1e-7f, Value());
        float u2 = Value();
        return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(MathF.Tau * u2);
    }
}

/// <summary>Static access to the current runtime's shared generator.</summary>
public static class Rng
{
    private static SharedRandom R => EngineRuntime.Current.Random;
    public static float Value => R.Value();
    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int max) => R.Range(min, max);
    public static Vec2 InsideUnitCircle => R.InsideUnitCircle();
    public static Vec3 OnUnitSphere => R.OnUnitSphere();
    public static float Gaussian() => R.Gaussian();
}
