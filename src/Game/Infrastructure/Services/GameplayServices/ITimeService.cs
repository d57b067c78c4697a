/*
 * Offers a timed slow motion; in TimeService, starting one replaces any still running.
 */
namespace CodeBase.Infrastructure.Services.GameplayServices;

public interface ITimeService : IService
{
    /// <summary>
    /// Times are in real seconds: an inTime of 0.5, a duration of 2 and an outIme of 0.5 take about
    /// 3 seconds, pauses excluded.
    /// </summary>
    void StartSlowMotion(float targetTimeScale, float inTime, float outIme, float duration);
}
