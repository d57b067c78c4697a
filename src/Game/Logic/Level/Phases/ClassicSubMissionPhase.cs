using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Characters;
using CodeBase.Logic.Moving;
using CodeBase.Logic.Waves;

namespace CodeBase.Logic.Level.Phases;

/// <summary>
/// One fight at one spot: switches on its stretch of the level, sends all its waves in at once and, after a
/// pause, walks the player to its position. It finishes one scaled second after its last wave.
/// </summary>
public class ClassicSubMissionPhase : BaseSubMissionPhase
{
    private const float FinishPhaseDelay = 1f;

    public override event Action<BaseSubMissionPhase>? PhaseStartedEvent;
    public override event Action<BaseSubMissionPhase>? PhaseFinishedEvent;

    [Heading("Objects Settings")]
    [Export] private SceneNode[] _enablingObjects = Array.Empty<SceneNode>();

    [Heading("Waves")]
    [Export] private EnemyWave[] _enemyWaves = Array.Empty<EnemyWave>();

    [Heading("Covers Settings")]
    [Export] private TacticalPosition? _playerPosition;
    [Export, Min(0)] private float _moveToStartPositionDelay = 0.5f;

    private PlayerBinding? _player;
    private readonly float _finishPhaseDelay = FinishPhaseDelay;
    private readonly Action<EnemyWave> _onWaveFinished;

    public ClassicSubMissionPhase() => _onWaveFinished = OnWaveFinished;

    public IReadOnlyList<EnemyWave> EnemyWaves => _enemyWaves;

    public TacticalPosition? PlayerPosition => _playerPosition;

    public Player? Player => _player?.Player;

    protected override void OnCreate() => _player = new PlayerBinding(AllServices.Container.Single<IPlayerFactory>());

    protected override void OnDestroy()
    {
        _player?.Release();
        foreach (var wave in _enemyWaves)
            if (wave != null) wave.WaveFinishedEvent -= _onWaveFinished;
    }

    public override void StartPhase()
    {
        foreach (var node in _enablingObjects)
            node?.SetActive(true);
        StartRoutine(MoveToStartPosition());
        foreach (var wave in _enemyWaves)
        {
            wave.StartWave();
            wave.WaveFinishedEvent -= _onWaveFinished;   // a phase started again listens once per wave
            wave.WaveFinishedEvent += _onWaveFinished;
        }
        PhaseStartedEvent?.Invoke(this);
    }

    private IEnumerator<Wait> MoveToStartPosition()
    {
        yield return Wait.Seconds(_moveToStartPositionDelay);
        // a soldier who fell during the pause stays where he fell: his changer is off for good
        var changer = _player!.PositionChanger!;
        if (changer.IsActiveAndEnabled) changer.SelectPosition(_playerPosition);
    }

    private void OnWaveFinished(EnemyWave wave)
    {
        foreach (var w in _enemyWaves)
            if (w.IsActive) return;
        StartRoutine(FinishPhase());
    }

    private IEnumerator<Wait> FinishPhase()
    {
        yield return Wait.Seconds(_finishPhaseDelay);
        PhaseFinishedEvent?.Invoke(this);
    }
}
