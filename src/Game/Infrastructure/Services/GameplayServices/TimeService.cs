namespace CodeBase.Infrastructure.Services.GameplayServices;

/// <summary>
/// Slow-motion moments: ease the time scale to a target, hold, ease back. All timing is real time, and
/// the physics step follows the time scale so physics keeps 50 steps per real second. A pause stops the
/// engine's clock without losing the scale: a slow motion waits through it and goes on afterwards.
/// </summary>
public class TimeService : ITimeService, IPauseService
{
    private const float PhysicsStepAtNormalSpeed = 0.02f;

    private readonly ICoroutineRunner _coroutineRunner;
    private readonly float _defaultTimeScale;
    private RoutineHandle _timeScaleChangingCoroutine;
    private bool _isPaused;
    // the game's own time scale while the engine's stands at 0
    private float _pausedTimeScale;
    private double _pausedSince;
    private double _pausedSeconds;

    public TimeService(float defaultTimeScale, ICoroutineRunner coroutineRunner)
    {
        _defaultTimeScale = defaultTimeScale;
        _coroutineRunner = coroutineRunner;
    }

    public bool IsPaused
    {
        get => _isPaused;
        set
        {
            if (_isPaused == value) return;
            _isPaused = value;
            if (value)
            {
                _pausedTimeScale = Time.TimeScale;
                _pausedSince = Time.UnscaledElapsed;
                Time.TimeScale = 0f;
            }
            else
            {
                _pausedSeconds += Time.UnscaledElapsed - _pausedSince;
                Time.TimeScale = _pausedTimeScale;
            }
        }
    }

    /// <summary>The game's time scale: the engine's, or the one kept through a pause.</summary>
    private float CurrentTimeScale => _isPaused ? _pausedTimeScale : Time.TimeScale;

    public void StartSlowMotion(float targetTimeScale, float inTime, float outIme, float duration)
    {
        if (_timeScaleChangingCoroutine.IsValid)
            _coroutineRunner.StopCoroutine(_timeScaleChangingCoroutine);
        _timeScaleChangingCoroutine = _coroutineRunner.StartCoroutine(SlowMotion(targetTimeScale, inTime, outIme, duration));
    }

    private IEnumerator<Wait> SlowMotion(float targetTimeScale, float inTime, float outTime, float duration)
    {
        foreach (var wait in Ease(targetTimeScale, inTime))
            yield return wait;
        SetTimeScale(targetTimeScale);
        foreach (var wait in Hold(duration))
            yield return wait;
        foreach (var wait in Ease(_defaultTimeScale, outTime))
            yield return wait;
        SetTimeScale(_defaultTimeScale);
    }

    private IEnumerable<Wait> Ease(float to, float length)
    {
        float from = CurrentTimeScale;
        float t = 0f;
        while (t < length)
        {
            if (!_isPaused) t += Time.UnscaledDeltaTime;
            float k = Math.Clamp(t / length, 0f, 1f);
            SetTimeScale(from + (to - from) * k);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Waits <paramref name="duration"/> real seconds of play: the time spent paused meanwhile is added on.</summary>
    private IEnumerable<Wait> Hold(float duration)
    {
        double start = Time.UnscaledElapsed;
        double pausedBefore = _pausedSeconds;
        yield return Wait.RealSeconds(duration);
        while (true)
        {
            if (_isPaused)
            {
                yield return Wait.NextFrame;
                continue;
            }
            double left = start + duration + (_pausedSeconds - pausedBefore) - Time.UnscaledElapsed;
            if (left <= 1e-6) yield break;
            yield return Wait.RealSeconds((float)left);
        }
    }

    internal void SetTimeScale(float value)
    {
        if (_isPaused) _pausedTimeScale = value;
        else Time.TimeScale = value;
        Time.FixedDeltaTime = value * PhysicsStepAtNormalSpeed;
    }
}
