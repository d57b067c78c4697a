/*
 * Control here means the enabled flag of the input component, and SetControl is the one place that
 * writes it. Creation fetches the services, registers this player and then subscribes to the game
 * flow and to the unit's death; destruction undoes the subscriptions. Death travels outward from
 * the unit through OnDeath to the game flow, while start and game over travel inward from the game
 * flow to SetControl.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Moving;

namespace CodeBase.Logic.Characters;

/// <summary>
/// Ties the soldier to the game: announces itself to the player registry on creation, switches the player's
/// control on at game start and off at game over, and turns the unit's death into a lost game.
/// </summary>
public class Player : SceneComponent
{
    [Export] private Unit? _unit;
    [Export] private TacticalPositionChanger? _positionChanger;
    [Export] private UserInputWarrior? _userInputWarrior;
    [Export] private SceneNode? _cameraFollowTransform;
    [Export] private SceneNode? _cameraLookAtTransform;

    private IGameFlow? _gameFlow;
    private IPlayerFactory? _playerFactory;

    public Unit? Unit => _unit;

    public TacticalPositionChanger? PositionChanger => _positionChanger;

    public SceneNode? CameraFollowTransform => _cameraFollowTransform;

    public SceneNode? CameraLookAtTransform => _cameraLookAtTransform;

    protected override void OnCreate()
    {
        Construct(AllServices.Container.Single<IGameFlow>(), AllServices.Container.Single<IPlayerFactory>());
        _playerFactory!.SetPlayer(this);
        // A player created after the start would get no start event, so its control is left as it
        // is instead of being switched off for good.
        if (!_gameFlow!.IsGameStart) SetControl(false);
        _gameFlow.GameStartEvent += OnGameStart;
        _gameFlow.GameOverEvent += OnGameOver;
        if (_unit != null) _unit.DeathEvent += OnDeath;
    }

    protected override void OnDestroy()
    {
        if (_gameFlow != null)
        {
            _gameFlow.GameStartEvent -= OnGameStart;
            _gameFlow.GameOverEvent -= OnGameOver;
        }
        if (_unit != null) _unit.DeathEvent -= OnDeath;
    }

    public void Construct(IGameFlow gameFlow, IPlayerFactory playerFactory)
    {
        _gameFlow = gameFlow;
        _playerFactory = playerFactory;
    }

    private void OnGameStart() => SetControl(true);

    private void OnGameOver(bool isWin) => SetControl(false);

    private void OnDeath(Unit unit)
    {
        // Only death stops the position changer; a game over by itself leaves it enabled and takes
        // away just the input.
        _positionChanger!.Enabled = false;
        SetControl(false);
        _gameFlow!.GameOver(false);
    }

    private void SetControl(bool on)
    {
        // Disabling the input component also clears attacking and aiming through its OnDisable, so
        // a burst under way ends with the loss of control.
        if (_userInputWarrior != null) _userInputWarrior.Enabled = on;
    }
}
