namespace Bulwark.Engine;

/// <summary>One live camera-shake impulse, as a <see cref="CameraShakeSource"/> raised it.</summary>
public readonly struct CameraImpulse
{
    public CameraImpulse(Vec3 position, Vec3 direction, float size, float strength, float rotationStrength,
        float duration, float radius, float frequency, bool unscaledTime)
    {
        Position = position;
        Direction = direction;
        Size = size;
        Strength = strength;
        RotationStrength = rotationStrength;
        Duration = duration;
        Radius = radius;
        Frequency = frequency;
        UnscaledTime = unscaledTime;
        StartTime = 0;
        Seed = 0;
    }

    private CameraImpulse(in CameraImpulse i, double startTime, uint seed)
        : this(i.Position, i.Direction, i.Size, i.Strength, i.RotationStrength, i.Duration, i.Radius, i.Frequency, i.UnscaledTime)
    {
        StartTime = startTime;
        Seed = seed;
    }

    /// <summary>Where it was raised (world).</summary>
    public Vec3 Position { get; }

    /// <summary>The main axis of the shake (unit length).</summary>
    public Vec3 Direction { get; }

    /// <summary>The length of the velocity it was raised with.</summary>
    public float Size { get; }

    public float Strength { get; }
    public float RotationStrength { get; }
    public float Duration { get; }
    public float Radius { get; }
    public float Frequency { get; }
    public bool UnscaledTime { get; }

    /// <summary>The clock reading (scaled or real, as the impulse runs) when it was raised.</summary>
    public double StartTime { get; }

    /// <summary>Picks this impulse's own tremble, so two impulses at once do not move in step.</summary>
    public uint Seed { get; }

    internal CameraImpulse Started(double startTime, uint seed) => new(this, startTime, seed);

    /// <summary>How much of the shake is felt at <paramref name="distance"/>: 1 at the source, easing to 0 at the radius.</summary>
    public float Attenuation(float distance)
    {
        if (distance >= Radius) return 0f;
        float x = distance / Radius;
        return 1f - x * x * (3f - 2f * x);
    }

    /// <summary>What is left of the shake <paramref name="age"/> seconds in: 1 at the start, 0 (and flat) at the duration.</summary>
    public float Envelope(float age)
    {
        if (age >= Duration || age < 0f) return 0f;
        float k = 1f - age / Duration;
        return k * k;
    }
}
