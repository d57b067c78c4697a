using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Logic.Level.Phases;

namespace CodeBase.Logic.Missions;

/// <summary>
/// Plays the phases that the current level selects, by index into the scene's phase list, strictly one after
/// another; after the last it reports the win.
/// </summary>
public class Mission : SceneComponent
{
    [Export] private BaseSubMissionPhase[] _phases = Array.Empty<BaseSubMissionPhase>();

    private ILevelsService? _levelsService;
    private IGameFlow? _gameFlow;
    private int[] _phaseNumbers = Array.Empty<int>();
    private int _currentPhaseNumberId;
    private bool _isComplete;
    private BaseSubMissionPhase? _currentPhase;

    public IReadOnlyList<BaseSubMissionPhase> Phases => _phases;

    /// <summary>The phase being played, if any.</summary>
    public BaseSubMissionPhase? CurrentPhase => _currentPhase;

    /// <summary>The phase being played is the last one the level selects: finishing it wins the level.</summary>
    public bool IsOnLastPhase => _currentPhase != null && _currentPhaseNumberId >= _phaseNumbers.Length;

    protected override void OnCreate()
    {
        _isComplete = false;
        _levelsService = AllServices.Container.Single<ILevelsService>();
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _gameFlow!.GameStartEvent += OnGameStart;
    }

    protected override void OnDestroy()
    {
        if (_gameFlow != null) _gameFlow.GameStartEvent -= OnGameStart;
        if (_currentPhase != null) _currentPhase.PhaseFinishedEvent -= OnPhaseFinished;
    }

    private void OnGameStart()
    {
        if (_isComplete) return;
        _phaseNumbers = _levelsService!.LevelData.SubmissionPhaseNumbers;
        _currentPhaseNumberId = 0;
        StartNextPhase();
    }

    private void StartNextPhase()
    {
        if (_currentPhaseNumberId >= _phaseNumbers.Length)
        {
            CompleteMission();
            return;
        }
        var phase = _phases[_phaseNumbers[_currentPhaseNumberId]];
        phase.StartPhase();
        phase.PhaseFinishedEvent += OnPhaseFinished;
        _currentPhase = phase;
        _currentPhaseNumberId++;
    }

    private void OnPhaseFinished(BaseSubMissionPhase phase)
    {
        phase.PhaseFinishedEvent -= OnPhaseFinished;
        _currentPhase = null;
        StartNextPhase();
    }

    private void CompleteMission()
    {
        if (_isComplete) return;
        _isComplete = true;
        _gameFlow!.GameOver(true);
    }
}
