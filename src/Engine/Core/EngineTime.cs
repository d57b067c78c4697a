namespace Bulwark.Engine;

/// <summary>The runtime's clocks. Scaled time follows <see cref="TimeScale"/>; real time does not.</summary>
public sealed class EngineTime
{
    public const float MaxFrameTime = 0.1f;
    public const int MaxFixedStepsPerFrame = 8;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled time of this frame (inside a physics step: the step length).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled time of this frame, also inside a physics step.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Elapsed { get; internal set; }

    /// <summary>Real seconds since the runtime started (sum of unscaled frame times).</summary>
    public double UnscaledElapsed { get; internal set; }

    /// <summary>
    /// A monotonic real-time clock in seconds: the window sets a wall clock; headless runs use the
    /// simulated real time, so play times match the frames played.
    /// </summary>
    public double RealtimeSinceStartup => RealtimeSource?.Invoke() ?? UnscaledElapsed;

    public Func<double>? RealtimeSource { get; set; }

    /// <summary>Scaled time already simulated by physics steps.</summary>
    public double FixedElapsed { get; internal set; }

    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite value of 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "physics step must be a finite value of 0 or more");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>The frame rate the window driver paces itself to; -1 means unpaced.</summary>
    public int TargetFrameRate { get; set; } = -1;
}

/// <summary>Static access to the current runtime's clocks.</summary>
public static class Time
{
    private static EngineTime T => EngineRuntime.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static double Elapsed => T.Elapsed;
    public static double UnscaledElapsed => T.UnscaledElapsed;
    public static double RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static long FrameCount => T.FrameCount;
    public static bool InFixedStep => T.InFixedStep;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static int TargetFrameRate { get => T.TargetFrameRate; set => T.TargetFrameRate = value; }
}
