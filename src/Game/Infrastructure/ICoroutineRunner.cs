namespace CodeBase.Infrastructure;

/// <summary>Runs routines on an object that survives scene loads.</summary>
public interface ICoroutineRunner
{
    RoutineHandle StartCoroutine(IEnumerator<Wait> routine);
    void StopCoroutine(RoutineHandle routine);
}
