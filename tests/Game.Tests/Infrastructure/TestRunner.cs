/*
 * Serves as an ICoroutineRunner in tests by passing routines on to the scene component's own
 * StartRoutine and StopRoutine.
 */
using CodeBase.Infrastructure;

namespace Bulwark.Tests.Infrastructure;

public sealed class TestRunner : SceneComponent, ICoroutineRunner
{
    public RoutineHandle StartCoroutine(IEnumerator<Wait> routine) => StartRoutine(routine);
    public void StopCoroutine(RoutineHandle routine) => StopRoutine(routine);
}
