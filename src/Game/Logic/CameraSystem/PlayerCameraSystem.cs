using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;
using CodeBase.Logic.Moving;

namespace CodeBase.Logic.CameraSystem;

/// <summary>
/// Switches the player's four camera rigs from game-flow and player signals, each signal one rig: the move rig
/// from game start on, the under-cover rig while the player holds a position, the aim rig while aiming, the lose
/// rig after a lost game. No handler turns another rig off; which enabled rig shows is up to their priorities.
/// </summary>
public class PlayerCameraSystem : SceneComponent
{
    [Export] private VirtualCamera? _moveCamera;
    [Export] private VirtualCamera? _underCoverCamera;
    [Export] private VirtualCamera? _aimCamera;
    [Export] private VirtualCamera? _loseCamera;

    private IGameFlow? _gameFlow;
    private IPlayerFactory? _playerFactory;
    private Player? _player;
    private Shooting? _shooting;
    private TacticalPositionUser? _positionUser;
    private bool _waitingForPlayer;

    protected override void OnCreate()
    {
        Construct(AllServices.Container.Single<IGameFlow>(), AllServices.Container.Single<IPlayerFactory>());
        _gameFlow!.GameStartEvent += OnGameStart;
        _gameFlow.GameOverEvent += OnGameOver;
        if (PlayerFactory.IsPlayerPresent(_playerFactory!))
        {
            SetPlayer(_playerFactory!.Player!);
        }
        else
        {
            _playerFactory!.PlayerCreatedEvent += OnPlayerCreated;
            _waitingForPlayer = true;
        }
    }

    // the targets set on creation stay; only the enabled flags start over
    protected override void OnStart()
    {
        _moveCamera!.Enabled = false;
        _underCoverCamera!.Enabled = false;
        _aimCamera!.Enabled = false;
        _loseCamera!.Enabled = false;
        // a game started earlier in this first frame (a level that starts itself) keeps its move rig
        if (_gameFlow!.IsGameStart) _moveCamera.Enabled = true;
    }

    protected override void OnDestroy()
    {
        if (_gameFlow != null)
        {
            _gameFlow.GameStartEvent -= OnGameStart;
            _gameFlow.GameOverEvent -= OnGameOver;
        }
        StopWaitingForPlayer();
        Unsubscribe();
    }

    public void Construct(IGameFlow gameFlow, IPlayerFactory playerFactory)
    {
        _gameFlow = gameFlow;
        _playerFactory = playerFactory;
    }

    public void SetPlayer(Player player)
    {
        Unsubscribe();
        _player = player;
        _shooting = player.GetComponent<Shooting>();
        _positionUser = player.GetComponent<TacticalPositionUser>();
        if (_shooting != null) _shooting.AimingStatusChangedEvent += OnAimingStatusChanged;
        if (_positionUser != null) _positionUser.CurrentPositionChangedEvent += OnCurrentPositionChanged;
        ConfigureCams();
    }

    private void ConfigureCams()
    {
        var follow = _player!.CameraFollowTransform;
        var lookAt = _player.CameraLookAtTransform;
        SetTargets(_moveCamera!, follow, follow);
        SetTargets(_underCoverCamera!, follow, lookAt);
        SetTargets(_aimCamera!, follow, lookAt);
        SetTargets(_loseCamera!, follow, follow);
    }

    private static void SetTargets(VirtualCamera rig, SceneNode? follow, SceneNode? lookAt)
    {
        rig.Follow = follow;
        rig.LookAt = lookAt;
    }

    private void Unsubscribe()
    {
        if (_shooting != null) _shooting.AimingStatusChangedEvent -= OnAimingStatusChanged;
        if (_positionUser != null) _positionUser.CurrentPositionChangedEvent -= OnCurrentPositionChanged;
    }

    private void StopWaitingForPlayer()
    {
        if (!_waitingForPlayer) return;
        _playerFactory!.PlayerCreatedEvent -= OnPlayerCreated;
        _waitingForPlayer = false;
    }

    private void OnPlayerCreated(Player player)
    {
        StopWaitingForPlayer();
        SetPlayer(player);
    }

    private void OnGameStart() => _moveCamera!.Enabled = true;

    private void OnGameOver(bool isWin)
    {
        if (!isWin) _loseCamera!.Enabled = true;
    }

    private void OnAimingStatusChanged() => _aimCamera!.Enabled = _shooting!.IsAiming;

    private void OnCurrentPositionChanged(TacticalPosition? position) => _underCoverCamera!.Enabled = position != null;
}
