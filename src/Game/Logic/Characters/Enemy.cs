using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.TargetSelecting;
using CodeBase.Logic.Moving;

namespace CodeBase.Logic.Characters;

/// <summary>
/// An enemy soldier: its wave starts the fight with the wave's positions and the player's unit; death and game
/// over stop it, which frees its position and ends its attack in the same call.
/// </summary>
public class Enemy : SceneComponent
{
    [Export] private Unit? _unit;
    [Export] private TacticalPositionChanger? _positionChanger;
    [Export] private AutoWarrior? _warrior;
    [Export] private TacticalPositionRandomizer? _positionRandomizer;
    [Export] private QueueTargetSelector? _targetSelector;

    private IGameFlow? _gameFlow;

    public Unit Unit => _unit!;

    protected override void OnCreate()
    {
        _positionRandomizer!.Enabled = false;
        _warrior!.Enabled = false;
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        // an enemy made outside a booted game (a tool, a test range) has no game to end
        if (_gameFlow != null) _gameFlow.GameOverEvent += OnGameOver;
        _unit!.DeathEvent += OnDeath;
    }

    protected override void OnDestroy()
    {
        if (_gameFlow != null) _gameFlow.GameOverEvent -= OnGameOver;
        if (_unit != null) _unit.DeathEvent -= OnDeath;
    }

    public void StartFight(TacticalPosition[] positions, Unit target)
    {
        // a unit killed before its wave sent it off must not come to hold a position
        if (!_unit!.IsLive) return;
        _targetSelector!.AddTargets(target);
        _positionRandomizer!.SetPositions(positions);
        _warrior!.Enabled = true;
        _positionRandomizer.Enabled = true;
        _positionRandomizer.RandomizePosition();
    }

    private void OnGameOver(bool isWin) => Stop();

    private void OnDeath(Unit unit)
    {
        Log.Info("Enemy Death");
        Stop();
    }

    private void Stop()
    {
        _positionRandomizer!.Enabled = false;
        _positionChanger!.Enabled = false;
        _warrior!.Enabled = false;
    }
}
