/*
 * Runs each load as a routine on the given runner and calls onLoaded at its end. A request for the
 * scene that is already active only calls back, unless a restart is forced. Otherwise loading
 * starts with activation held back for the minimum time, then the routine waits frame by frame
 * until the operation is done.
 */
namespace CodeBase.Infrastructure.SceneLoad;

/// <summary>Loads scenes in single mode through the engine, always taking at least one scaled second.</summary>
public class SceneLoader
{
    private const float MinimumLoadTime = 1f;

    /// <summary>
    /// Has to outlive the scene being replaced, or the routine could stop before onLoaded is
    /// called.
    /// </summary>
    private readonly ICoroutineRunner _coroutineRunner;

    public SceneLoader(ICoroutineRunner coroutineRunner) => _coroutineRunner = coroutineRunner;

    public void LoadScene(string name, Action? onLoaded = null, bool isForceRestart = false) =>
        _coroutineRunner.StartCoroutine(Load(name, onLoaded, isForceRestart));

    private static IEnumerator<Wait> Load(string name, Action? onLoaded, bool isForceRestart)
    {
        if (!isForceRestart && EngineRuntime.Current.Scenes.ActiveSceneName == name)
        {
            onLoaded?.Invoke();
            yield break;
        }

        var operation = EngineRuntime.Current.Scenes.LoadAsync(name);
        // Keeps a quick load from swapping scenes before the minimum time has passed.
        operation.AllowSceneActivation = false;
        yield return Wait.Seconds(MinimumLoadTime);
        operation.AllowSceneActivation = true;
        while (!operation.IsDone)
            yield return Wait.NextFrame;
        onLoaded?.Invoke();
    }
}
