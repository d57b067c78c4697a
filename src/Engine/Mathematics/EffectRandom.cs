namespace Bulwark.Engine;

/// <summary>Cheap xorshift numbers for looks and sounds only (particle scatter, decal spin, synthesised noise), kept apart from the gameplay generator.</summary>
public struct EffectRandom
{
    private uint _state;

    public EffectRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Value() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Value();

    public float Range(Vec2 minMax) => Range(minMax.X, minMax.Y);

    public Vec3 InsideUnitSphere()
    {
        for (int i = 0; i < 16; i++)
        {
            var p = new Vec3(Value() * 2f - 1f, Value() * 2f - 1f, Value() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
        return Vec3.Zero;
    }
}
