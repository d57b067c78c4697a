/*
 * Runs a short opening scene: OnStart switches the camera on and sends the player to the start
 * point, and the game-start event switches the camera off. That handler leaves the walk alone, so
 * the soldier may still be on his way when play begins.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Characters;

namespace CodeBase.Logic.Missions;

/// <summary>From the level's first frame until the game starts: its camera shows the scene while the soldier walks to the start.</summary>
public class MissionIntroCat : SceneComponent
{
    [Export] private SceneNode? _camera;
    [Export] private TacticalPosition? _startPoint;

    public TacticalPosition? StartPoint => _startPoint;

    private IGameFlow? _gameFlow;
    private PlayerBinding? _player;
    private bool _isComplete;

    protected override void OnCreate()
    {
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _gameFlow!.GameStartEvent += OnGameStart;
        _player = new PlayerBinding(AllServices.Container.Single<IPlayerFactory>());
    }

    protected override void OnStart()
    {
        _camera!.SetActive(true);
        // Relies on the binding made in OnCreate; with no start point the camera still comes on
        // and nobody is sent anywhere.
        if (_startPoint != null) _player!.PositionChanger!.SelectPosition(_startPoint);
    }

    protected override void OnDestroy()
    {
        if (_gameFlow != null) _gameFlow.GameStartEvent -= OnGameStart;
        _player?.Release();
    }

    private void OnGameStart()
    {
        if (_isComplete) return;
        _isComplete = true;
        _camera!.SetActive(false);
    }
}
