namespace CodeBase.Infrastructure.Services.GameplayServices;

/// <summary>
/// Slow-motion moments: ease the time scale to a target, hold, ease back. All timing is real time, and
/// the physics step follows the time scale so physics keeps 50 steps per real second.
/// </summary>
public class TimeService : ITimeService
{
    private const float PhysicsStepAtNormalSpeed = 0.02f;

    private readonly ICoroutineRunner _coroutineRunner;
    private readonly float _defaultTimeScale;
    private RoutineHandle _timeScaleChangingCoroutine;

    public TimeService(float defaultTimeScale, ICoroutineRunner coroutineRunner)
    {
        _defaultTimeScale = defaultTimeScale;
        _coroutineRunner = coroutineRunner;
    }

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
        yield return Wait.RealSeconds(duration);
        foreach (var wait in Ease(_defaultTimeScale, outTime))
            yield return wait;
        SetTimeScale(_defaultTimeScale);
    }

    private IEnumerable<Wait> Ease(float to, float length)
    {
        float from = Time.TimeScale;
        float t = 0f;
        while (t < length)
        {
            t += Time.UnscaledDeltaTime;
            float k = Math.Clamp(t / length, 0f, 1f);
            SetTimeScale(from + (to - from) * k);
            yield return Wait.NextFrame;
        }
    }

    internal void SetTimeScale(float value)
    {
        Time.TimeScale = value;
        Time.FixedDeltaTime = value * PhysicsStepAtNormalSpeed;
    }
}
