using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;

namespace Bulwark.App;

/// <summary>Follows the game flow to record each level run for the report and for --levels.</summary>
public sealed class LevelRunTracker : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly IGameFlow? _flow;
    private readonly ILevelsService? _levels;
    private LevelRunRecord? _current;
    private double _startedAt;

    public LevelRunTracker(EngineRuntime runtime)
    {
        _runtime = runtime;
        _flow = AllServices.Container.Single<IGameFlow>();
        _levels = AllServices.Container.Single<ILevelsService>();
        if (_flow == null) return;
        _flow.GameStartEvent += OnStart;
        _flow.GameOverEvent += OnOver;
    }

    public List<LevelRunRecord> Runs { get; } = new();

    public int Finished { get; private set; }

    private void OnStart()
    {
        _current = new LevelRunRecord
        {
            LevelNumber = _levels?.LevelNumber ?? 0,
            LevelId = _levels?.LevelId ?? 0,
            Scene = _runtime.Scenes.ActiveSceneName,
        };
        _startedAt = _runtime.Time.RealtimeSinceStartup;
        Runs.Add(_current);
    }

    private void OnOver(bool isWin)
    {
        if (_current == null) return;
        _current.Result = isWin ? "win" : "loss";
        _current.PlayTime = Math.Round(_runtime.Time.RealtimeSinceStartup - _startedAt, 3);
        _current = null;
        Finished++;
    }

    /// <summary>Closes a run still being played when the program stops.</summary>
    public void CloseOpenRun()
    {
        if (_current == null) return;
        _current.PlayTime = Math.Round(_runtime.Time.RealtimeSinceStartup - _startedAt, 3);
        _current = null;
    }

    public void Dispose()
    {
        if (_flow == null) return;
        _flow.GameStartEvent -= OnStart;
        _flow.GameOverEvent -= OnOver;
    }
}
