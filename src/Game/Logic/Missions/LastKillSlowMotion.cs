using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Logic.Level.Phases;
using CodeBase.Logic.Waves;

namespace CodeBase.Logic.Missions;

/// <summary>
/// Lets the kill that wins the level linger: when the last wave of the mission's last phase finishes, time slows
/// through the time service. The request waits for the end of that frame, so a headshot's or a blast's slow motion
/// started by the same kill is taken over where it has got to, and the two play as one.
/// </summary>
public class LastKillSlowMotion : SceneComponent
{
    /// <summary>The mission whose last kill is staged; unset takes the one on this node.</summary>
    [Export] private Mission? _mission;

    [Heading("Slow motion")]
    [Export] private float _targetTimeScale = 0.2f;
    [Export, Min(0)] private float _inTime = 0.08f;
    [Export, Min(0)] private float _outTime = 0.6f;
    /// <summary>Real seconds the slow time scale is held; longer than a headshot's, so it never cuts one short.</summary>
    [Export, Min(0)] private float _duration = 1.4f;

    private ITimeService? _timeService;
    private IGameFlow? _gameFlow;
    private readonly Action<EnemyWave> _onWaveFinished;
    private readonly Action<bool> _onGameOver;
    private bool _isComplete;
    private bool _isDue;

    public LastKillSlowMotion()
    {
        _onWaveFinished = OnWaveFinished;
        _onGameOver = OnGameOver;
    }

    /// <summary>The last kill has been staged (or the level was lost first).</summary>
    public bool IsComplete => _isComplete;

    protected override void OnCreate()
    {
        _mission ??= GetComponent<Mission>();
        Construct(AllServices.Container.Single<ITimeService>(), AllServices.Container.Single<IGameFlow>());
        ListenToWaves(true);
    }

    public void Construct(ITimeService timeService, IGameFlow gameFlow)
    {
        if (_gameFlow != null) _gameFlow.GameOverEvent -= _onGameOver;
        _timeService = timeService;
        _gameFlow = gameFlow;
        _gameFlow.GameOverEvent += _onGameOver;
    }

    protected override void OnDestroy()
    {
        if (_gameFlow != null) _gameFlow.GameOverEvent -= _onGameOver;
        ListenToWaves(false);
    }

    private void ListenToWaves(bool listen)
    {
        if (_mission == null) return;
        foreach (var phase in _mission.Phases)
        {
            if (phase is not ClassicSubMissionPhase classic) continue;
            foreach (var wave in classic.EnemyWaves)
            {
                if (wave == null) continue;
                if (listen) wave.WaveFinishedEvent += _onWaveFinished;
                else wave.WaveFinishedEvent -= _onWaveFinished;
            }
        }
    }

    private void OnWaveFinished(EnemyWave wave)
    {
        if (_isComplete || _mission == null || !_mission.IsOnLastPhase) return;
        if (_mission.CurrentPhase is not ClassicSubMissionPhase phase) return;
        bool ours = false;
        foreach (var w in phase.EnemyWaves)
        {
            if (w == null) continue;
            if (w.IsActive) return;
            ours |= w == wave;
        }
        if (ours) _isDue = true;
    }

    // a lost level has no winning kill to stage
    private void OnGameOver(bool isWin)
    {
        if (!isWin && !_isDue) _isComplete = true;
    }

    protected override void OnLateUpdate()
    {
        if (!_isDue || _isComplete) return;
        _isDue = false;
        _isComplete = true;
        _timeService!.StartSlowMotion(_targetTimeScale, _inTime, _outTime, _duration);
    }
}
