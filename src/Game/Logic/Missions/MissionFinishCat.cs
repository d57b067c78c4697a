/*
 * Waits for the game-over event and reacts to a win: the handler switches on the camera, then
 * starts a routine that sends the player to the finish through the position changer of its
 * PlayerBinding. The binding is made in OnCreate and released in OnDestroy.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Characters;

namespace CodeBase.Logic.Missions;

/// <summary>After a won game: its camera comes on and, after a pause, the soldier walks to the finishing position.</summary>
public class MissionFinishCat : SceneComponent
{
    [Export] private SceneNode? _camera;
    [Export] private TacticalPosition? _finishPosition;
    [Export, Min(0)] private float _moveDelay = 1f;

    public TacticalPosition? FinishPosition => _finishPosition;

    private IGameFlow? _gameFlow;
    private PlayerBinding? _player;
    private bool _isComplete;

    protected override void OnCreate()
    {
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _gameFlow!.GameOverEvent += OnGameOver;
        _player = new PlayerBinding(AllServices.Container.Single<IPlayerFactory>());
    }

    protected override void OnDestroy()
    {
        if (_gameFlow != null) _gameFlow.GameOverEvent -= OnGameOver;
        _player?.Release();
    }

    private void OnGameOver(bool isWin)
    {
        // A lost game leaves _isComplete unset, so only a win uses up the single showing.
        if (!isWin || _isComplete) return;
        _isComplete = true;
        Log.Info("FinishCat: Play");
        _camera!.SetActive(true);
        if (_finishPosition != null) StartRoutine(MoveToFinish());
    }

    private IEnumerator<Wait> MoveToFinish()
    {
        yield return Wait.Seconds(_moveDelay);
        // The changer is read after the pause, so it is the one the binding holds at that moment.
        _player!.PositionChanger!.SelectPosition(_finishPosition);
    }
}
