using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;

namespace CodeBase.UI;

/// <summary>
/// The screen flow of a level: the start popup on the first frame, the overlay while the level is played, and the
/// win or the lose popup at game over.
/// </summary>
public class UIController : SceneComponent
{
    [Export] private Popup? _overlay;
    [Export] private Popup? _startPopup;
    [Export] private Popup? _winPopup;
    [Export] private Popup? _losePopup;

    private IGameFlow? _gameFlow;

    protected override void OnCreate()
    {
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _gameFlow.GameStartEvent += OnGameStart;
        _gameFlow.GameOverEvent += OnGameOver;
    }

    protected override void OnStart() => _startPopup!.OpenPopup();

    protected override void OnDestroy()
    {
        if (_gameFlow == null) return;
        _gameFlow.GameStartEvent -= OnGameStart;
        _gameFlow.GameOverEvent -= OnGameOver;
    }

    [UiCallable] public void OpenStartPopup() => _startPopup!.OpenPopup();
    [UiCallable] public void CloseStartPopup() => _startPopup!.ClosePopup();
    [UiCallable] public void OpenWinPopup() => _winPopup!.OpenPopup();
    [UiCallable] public void CloseWinPopup() => _winPopup!.ClosePopup();
    [UiCallable] public void OpenLosePopup() => _losePopup!.OpenPopup();
    [UiCallable] public void CloseLosePopup() => _losePopup!.ClosePopup();
    [UiCallable] public void ViewGameOverlay() => _overlay!.OpenPopup();
    [UiCallable] public void HideGameOverlay() => _overlay!.ClosePopup();

    [UiCallable]
    public void CloseAll()
    {
        CloseStartPopup();
        CloseWinPopup();
        CloseLosePopup();
        HideGameOverlay();
    }

    // the start popup closes itself after its button
    private void OnGameStart() => _overlay!.OpenPopup();

    private void OnGameOver(bool isWin)
    {
        _overlay!.ClosePopup();
        (isWin ? _winPopup : _losePopup)!.OpenPopup();
    }
}
