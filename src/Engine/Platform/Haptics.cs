namespace Bulwark.Engine;

public enum HapticPattern
{
    Light,
    Medium,
    Heavy,
    Warning,
    Failure,
}

/// <summary>One vibration of a pattern: when it starts (seconds after the request), how long, how strong (0..1).</summary>
public readonly record struct HapticPulse(float Delay, float Duration, float Strength);

/// <summary>A request as recorded: the pattern, the frame and the real time it was made.</summary>
public readonly record struct HapticRequest(HapticPattern Pattern, long Frame, double RealTime);

/// <summary>
/// Device vibration. Every request is recorded (tests read <see cref="Requests"/>); where a backend can
/// vibrate (a gamepad) it takes the pending requests each frame and plays their pulses.
/// </summary>
public sealed class HapticsSystem
{
    /// <summary>Requests kept for inspection; older ones are dropped beyond this.</summary>
    public const int RecordLimit = 1024;

    private static readonly HapticPulse[] LightPulses = { new(0f, 0.03f, 0.3f) };
    private static readonly HapticPulse[] MediumPulses = { new(0f, 0.05f, 0.55f) };
    private static readonly HapticPulse[] HeavyPulses = { new(0f, 0.08f, 1f) };
    private static readonly HapticPulse[] WarningPulses = { new(0f, 0.06f, 0.7f), new(0.12f, 0.06f, 0.7f) };
    private static readonly HapticPulse[] FailurePulses = { new(0f, 0.06f, 0.9f), new(0.1f, 0.06f, 0.9f), new(0.2f, 0.12f, 1f) };

    private readonly EngineRuntime _runtime;
    private readonly List<HapticRequest> _requests = new(64);
    private readonly List<HapticRequest> _pending = new(8);

    internal HapticsSystem(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>When off, requests are still recorded but nothing vibrates.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The game is paused: requests are recorded but nothing vibrates, and the backend stops the motors.</summary>
    public bool Paused { get; set; }

    /// <summary>The most recent requests, oldest first.</summary>
    public IReadOnlyList<HapticRequest> Requests => _requests;

    /// <summary>Every request since the runtime started.</summary>
    public int TotalRequests { get; private set; }

    /// <summary>A backend that can vibrate sets this; without it requests are only recorded.</summary>
    public bool BackendAttached { get; set; }

    public void Play(HapticPattern pattern)
    {
        if ((uint)pattern > (uint)HapticPattern.Failure)
            throw new ArgumentOutOfRangeException(nameof(pattern), pattern, "not a haptic pattern");
        var r = new HapticRequest(pattern, _runtime.Time.FrameCount, _runtime.Time.UnscaledElapsed);
        if (_requests.Count >= RecordLimit) _requests.RemoveRange(0, RecordLimit / 2);
        _requests.Add(r);
        TotalRequests++;
        if (Enabled && !Paused && BackendAttached) _pending.Add(r);
    }

    public int Count(HapticPattern pattern)
    {
        int n = 0;
        foreach (var r in _requests)
            if (r.Pattern == pattern) n++;
        return n;
    }

    public void ClearRecord() => _requests.Clear();

    public static ReadOnlySpan<HapticPulse> PulsesOf(HapticPattern pattern) => pattern switch
    {
        HapticPattern.Light => LightPulses,
        HapticPattern.Medium => MediumPulses,
        HapticPattern.Heavy => HeavyPulses,
        HapticPattern.Warning => WarningPulses,
        _ => FailurePulses,
    };

    /// <summary>For the backend: the requests made since the last call, handed over in order.</summary>
    internal List<HapticRequest> Pending => _pending;
}

/// <summary>Static access to the current runtime's haptics.</summary>
public static class Haptics
{
    private static HapticsSystem S => EngineRuntime.Current.Input.Haptics;

    public static void Light() => S.Play(HapticPattern.Light);
    public static void Medium() => S.Play(HapticPattern.Medium);
    public static void Heavy() => S.Play(HapticPattern.Heavy);
    public static void Warning() => S.Play(HapticPattern.Warning);
    public static void Failure() => S.Play(HapticPattern.Failure);
    public static void Play(HapticPattern pattern) => S.Play(pattern);
}
