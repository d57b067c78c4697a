using System.Globalization;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;

namespace CodeBase.Infrastructure.Analytic;

/// <summary>
/// Reports the start and end of every level run to the analytics sinks. One instance per application
/// run: the first keeps itself across scene loads and is in charge, later ones remove themselves. The
/// instance in charge is found among the runtime's kept nodes, so that two runtimes never share one.
/// </summary>
public class AnalyticsService : SceneComponent
{
    private bool _inCharge;
    private ILevelsService? _levelsService;
    private IGameFlow? _gameFlow;
    private AnalyticsSinks? _sinks;
    private double _levelStartTime;
    private bool _subscribed;

    protected override void OnCreate()
    {
        if (InCharge() != null)
        {
            Destroy(Node);
            return;
        }

        _inCharge = true;
        Node.KeepAcrossLoads();
        _sinks = Node.OwnerRuntime!.Analytics;
        _sinks.Progression.Initialize();
        _levelsService = AllServices.Container.Single<ILevelsService>();
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _gameFlow.GameStartEvent += OnGameStart;
        _gameFlow.GameOverEvent += OnGameOver;
        _subscribed = true;
    }

    /// <summary>The instance already in charge in this runtime, still there, if any.</summary>
    private AnalyticsService? InCharge()
    {
        var kept = new List<AnalyticsService>();
        Node.OwnerRuntime!.Scenes.PersistentScene.FindComponents(kept, includeInactive: true);
        foreach (var other in kept)
            if (other != this && other._inCharge && !other.IsGone) return other;
        return null;
    }

    protected override void OnDestroy()
    {
        _inCharge = false;
        if (!_subscribed) return;
        _gameFlow!.GameStartEvent -= OnGameStart;
        _gameFlow.GameOverEvent -= OnGameOver;
        _subscribed = false;
    }

    private void OnGameStart()
    {
        // a monotonic clock: a change of the wall clock or of daylight saving cannot bend play times
        _levelStartTime = Time.RealtimeSinceStartup;
        Log.Info("LEVEL START!!!!!!!!!!!!!");
        string level = LevelText();
        _sinks!.Publisher.GameStarted(level);
        _sinks.Progression.AddProgressionEvent(ProgressionStatus.Start, "Level_" + level);
    }

    private void OnGameOver(bool isWin)
    {
        double playTime = Time.RealtimeSinceStartup - _levelStartTime;
        Log.Info("LEVEL FINISH!!!!!!!!!!!!!");
        string level = LevelText();
        _sinks!.Publisher.GameFinished(isWin, isWin ? 1.0 : 0.0, level);
        _sinks.Progression.AddProgressionEvent(
            isWin ? ProgressionStatus.Complete : ProgressionStatus.Fail,
            "Level_" + level,
            "PlayTime_" + ((int)playTime).ToString(CultureInfo.InvariantCulture));
    }

    private string LevelText() => _levelsService!.LevelNumber.ToString(CultureInfo.InvariantCulture);
}
