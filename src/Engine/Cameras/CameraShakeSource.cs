namespace Bulwark.Engine;

/// <summary>
/// Raises camera-shake impulses at its node's position: a gun's kick, a blast. The main camera shakes with the
/// sum of the live impulses, each fading out over its duration and with the listener's distance from it.
/// </summary>
public sealed class CameraShakeSource : SceneComponent
{
    /// <summary>Peak positional shake in metres, for a unit impulse heard at the source.</summary>
    [Export, Min(0)] public float Strength { get; set; } = 0.05f;

    /// <summary>Peak rotational shake in degrees, for a unit impulse heard at the source.</summary>
    [Export, Min(0)] public float RotationStrength { get; set; } = 0.8f;

    /// <summary>Seconds from the impulse to stillness.</summary>
    [Export, Min(0.01f)] public float Duration { get; set; } = 0.45f;

    /// <summary>Listeners this far away or farther feel nothing; nearer ones feel more, smoothly.</summary>
    [Export, Min(0.01f)] public float Radius { get; set; } = 25f;

    /// <summary>How fast the camera trembles, in shakes per second.</summary>
    [Export, Min(0.1f)] public float Frequency { get; set; } = 12f;

    /// <summary>The impulse <see cref="GenerateImpulse()"/> raises: its direction is the main axis of the shake, its length scales it.</summary>
    [Export] public Vec3 DefaultVelocity { get; set; } = new(0f, -1f, 0f);

    /// <summary>Shakes on real time, so slow motion does not slow it.</summary>
    [Export] public bool UnscaledTime { get; set; }

    /// <summary>Raises the authored impulse at this node.</summary>
    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);

    /// <summary>Raises an impulse along <paramref name="velocity"/> at this node; its length scales the shake.</summary>
    public void GenerateImpulse(Vec3 velocity)
    {
        var node = NodeRef;
        var runtime = node?.Runtime;
        if (runtime == null || node!.IsPrototype || IsDestroyed) return;
        if (!MathUtil.IsFinite(velocity)) return;
        float size = velocity.Length();
        if (size < 1e-6f) return;
        runtime.Cameras.AddImpulse(new CameraImpulse(
            node.Position, velocity / size, size, Strength, RotationStrength, Duration, Radius, Frequency, UnscaledTime));
    }
}
