using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Characters;

namespace CodeBase.Logic.Waves;

/// <summary>
/// Brings its list of enemies in one after another at its own node, keeping up to <c>_oneTimeAmount</c> alive at
/// once: a first batch together, then one replacement per death. It finishes when every enemy of the list has
/// been spawned and has died; each kill earns one extra coin.
/// </summary>
public class EnemyWave : SceneComponent
{
    public event Action<EnemyWave>? WaveStartedEvent;
    public event Action<EnemyWave>? WaveFinishedEvent;

    [Export] private UnitType[] _units = Array.Empty<UnitType>();
    [Export, Min(0)] private int _oneTimeAmount = 1;
    [Export] private TacticalPosition[] _positions = Array.Empty<TacticalPosition>();

    private IPlayerFactory? _playerFactory;
    private IEnemyFactory? _enemyFactory;
    private IGameVariables? _gameVariables;
    private Unit? _player;
    private int _spawnUnitId;
    private readonly List<Unit> _liveUnits = new(4);
    private bool _isActive;
    private readonly Action<Unit> _onUnitDeath;

    public EnemyWave() => _onUnitDeath = OnUnitDeath;

    public bool IsActive => _isActive;

    public IReadOnlyList<UnitType> Units => _units;

    public int OneTimeAmount => _oneTimeAmount;

    public IReadOnlyList<TacticalPosition> Positions => _positions;

    /// <summary>The wave's enemies that are alive, in spawning order.</summary>
    public IReadOnlyList<Unit> LiveUnits => _liveUnits;

    protected override void OnStart() => Construct();

    private void Construct()
    {
        _playerFactory = AllServices.Container.Single<IPlayerFactory>();
        _enemyFactory = AllServices.Container.Single<IEnemyFactory>();
        _gameVariables = AllServices.Container.Single<IGameVariables>();
        _player = _playerFactory!.Player!.Unit;
    }

    protected override void OnDestroy()
    {
        foreach (var unit in _liveUnits) unit.DeathEvent -= _onUnitDeath;
        _liveUnits.Clear();
    }

    public void StartWave()
    {
        if (_enemyFactory == null) Construct();   // started before its first frame: fetch what it needs now
        foreach (var unit in _liveUnits) unit.DeathEvent -= _onUnitDeath;
        _spawnUnitId = 0;
        _liveUnits.Clear();
        _isActive = true;
        WaveStartedEvent?.Invoke(this);
        // a list shorter than the batch spawns what it holds: stop once it is used up instead of waiting forever
        while (_isActive && _liveUnits.Count < _oneTimeAmount)
        {
            bool used = _spawnUnitId >= _units.Length;
            BringInNext();
            if (used) break;
        }
    }

    private void BringInNext()
    {
        if (_spawnUnitId < _units.Length)
        {
            var unit = _enemyFactory!.CreateUnit(_units[_spawnUnitId], Node.Position, Node.Rotation);
            _spawnUnitId++;
            _liveUnits.Add(unit);
            unit.DeathEvent += _onUnitDeath;
            if (!unit.IsLive)
            {
                // it died before the wave could listen (in the frame it was made): count it now, once
                OnUnitDeath(unit);
                return;
            }
            unit.GetComponent<Enemy>()!.StartFight(_positions, _player!);
            return;
        }
        if (_liveUnits.Count == 0) Finish();
    }

    private void OnUnitDeath(Unit unit)
    {
        if (!_liveUnits.Contains(unit)) return;   // each enemy counts once
        _gameVariables!.AddExtraCoins(1);
        _liveUnits.Remove(unit);
        unit.DeathEvent -= _onUnitDeath;
        BringInNext();
    }

    private void Finish()
    {
        if (!_isActive) return;
        _isActive = false;
        WaveFinishedEvent?.Invoke(this);
    }
}
