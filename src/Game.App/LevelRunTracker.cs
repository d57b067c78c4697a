using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;

namespace Bulwark.App;

/// <summary>
/// Follows the game flow to record each level run for the report and for --levels: its level, scene, result
/// and play time, the enemies killed (and how many of those through the head), the player's shots and how
/// many of them hit an enemy.
/// </summary>
public sealed class LevelRunTracker : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly IGameFlow? _flow;
    private readonly ILevelsService? _levels;
    private readonly IEnemyFactory? _enemies;
    private readonly IPlayerFactory? _players;
    private readonly Action<Unit> _onEnemyDeath;
    private readonly Action<Unit, BodyPart> _onEnemyDeathToPart;
    private readonly Action<float> _onEnemyDamage;
    private readonly Action<float> _onEnemyArmorChanged;
    private readonly Action _onShotStarted;
    private readonly Action _onShot;
    private readonly Action _onFrameEnded;
    private LevelRunRecord? _current;
    private double _startedAt;
    private double _endedAt;
    private Weapon? _weapon;
    private bool _inShot;
    private bool _shotHit;

    public LevelRunTracker(EngineRuntime runtime)
    {
        _runtime = runtime;
        _onEnemyDeath = OnEnemyDeath;
        _onEnemyDeathToPart = OnEnemyDeathToPart;
        _onEnemyDamage = OnEnemyDamage;
        _onEnemyArmorChanged = OnEnemyDamage;
        _onShotStarted = OnShotStarted;
        _onShot = OnShot;
        _onFrameEnded = OnFrameEnded;
        _flow = AllServices.Container.Single<IGameFlow>();
        _levels = AllServices.Container.Single<ILevelsService>();
        _enemies = AllServices.Container.Single<IEnemyFactory>();
        _players = AllServices.Container.Single<IPlayerFactory>();
        if (_flow == null) return;
        _flow.GameStartEvent += OnStart;
        _flow.GameOverEvent += OnOver;
        _flow.GameRestartEvent += OnRestart;
        if (_enemies != null) _enemies.UnitCreatedEvent += OnEnemyCreated;
        if (_players != null)
        {
            _players.PlayerCreatedEvent += OnPlayerCreated;
            if (PlayerFactory.IsPlayerPresent(_players)) OnPlayerCreated(_players.Player!);
        }
        _runtime.FrameEnded += _onFrameEnded;
    }

    public List<LevelRunRecord> Runs { get; } = new();

    public int Finished { get; private set; }

    /// <summary>Finished runs whose win or lose popup has been answered: the game went on to the next or the same level.</summary>
    public int Answered { get; private set; }

    /// <summary>Seconds (of the game's real time) since the last run ended.</summary>
    public double SecondsSinceLastResult => _runtime.Time.RealtimeSinceStartup - _endedAt;

    /// <summary>Takes the managed heap (after a full collection) as each run starts; for soaks and reports.</summary>
    public bool MeasureHeap { get; init; }

    private void OnStart()
    {
        _current = new LevelRunRecord
        {
            LevelNumber = _levels?.LevelNumber ?? 0,
            LevelId = _levels?.LevelId ?? 0,
            Scene = _runtime.Scenes.ActiveSceneName,
        };
        // the level as loaded, before the fight leaves bodies, decals and effects about
        if (MeasureHeap) _current.HeapBytes = GC.GetTotalMemory(forceFullCollection: true);
        _startedAt = _runtime.Time.RealtimeSinceStartup;
        Runs.Add(_current);
    }

    private void OnOver(bool isWin)
    {
        if (_current == null) return;
        _current.Result = isWin ? "win" : "loss";
        _endedAt = _runtime.Time.RealtimeSinceStartup;
        _current.PlayTime = Math.Round(_endedAt - _startedAt, 3);
        _current = null;
        Finished++;
    }

    private void OnRestart()
    {
        if (Answered < Finished) Answered++;
        // restarted from the pause menu while it was being played: it ends without a result
        if (_current == null) return;
        _current.Result = "restarted";
        _current.PlayTime = Math.Round(_runtime.Time.RealtimeSinceStartup - _startedAt, 3);
        _current = null;
    }

    /// <summary>Closes a run still being played when the program stops.</summary>
    public void CloseOpenRun()
    {
        if (_current == null) return;
        _current.PlayTime = Math.Round(_runtime.Time.RealtimeSinceStartup - _startedAt, 3);
        _current = null;
    }

    private void OnEnemyCreated(Unit unit)
    {
        unit.DeathEvent += _onEnemyDeath;
        unit.TakeDamageEvent += _onEnemyDamage;
        if (unit is not CompositeUnit composite) return;
        composite.DeathToPartEvent += _onEnemyDeathToPart;
        // a helmet that swallows a whole hit still counts the hit
        foreach (var part in composite.Parts)
            if (part.Armor != null) part.Armor.CountChangedEvent += _onEnemyArmorChanged;
    }

    private void OnEnemyDeath(Unit unit)
    {
        if (_current != null) _current.Kills++;
    }

    private void OnEnemyDeathToPart(Unit unit, BodyPart part)
    {
        if (_current == null) return;
        var spectator = unit.Node.GetComponentInChildren<HeadshotSpectator>(includeInactive: true);
        if (spectator != null && spectator.HeadPart == part) _current.Headshots++;
    }

    private void OnEnemyDamage(float amount)
    {
        if (_inShot) _shotHit = true;
    }

    private void OnPlayerCreated(Player player)
    {
        if (_weapon != null)
        {
            _weapon.ShootNumberChangedEvent -= _onShotStarted;
            _weapon.ShootEvent -= _onShot;
        }
        _weapon = player.GetComponent<Shooting>()?.Weapon;
        if (_weapon == null) return;
        _weapon.ShootNumberChangedEvent += _onShotStarted;
        _weapon.ShootEvent += _onShot;
    }

    // a shot counts its number up before its ray is cast and says it was fired after the damage is dealt
    private void OnShotStarted()
    {
        if (_weapon!.ShootNumber == 0) return;
        _inShot = true;
        _shotHit = false;
    }

    private void OnShot()
    {
        if (_current != null)
        {
            _current.Shots++;
            if (_shotHit) _current.Hits++;
        }
        _inShot = false;
        _shotHit = false;
    }

    // a shot that was not fired after all (a hidden gun) must not lend its window to a later explosion
    private void OnFrameEnded() => _inShot = false;

    public void Dispose()
    {
        _runtime.FrameEnded -= _onFrameEnded;
        if (_flow == null) return;
        _flow.GameStartEvent -= OnStart;
        _flow.GameOverEvent -= OnOver;
        _flow.GameRestartEvent -= OnRestart;
        if (_enemies != null) _enemies.UnitCreatedEvent -= OnEnemyCreated;
        if (_players != null) _players.PlayerCreatedEvent -= OnPlayerCreated;
    }
}
