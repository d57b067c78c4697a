/*
 * A click asks the game flow for a restart, then starts the inherited timed close, which does
 * nothing unless the popup is open and active.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;

namespace CodeBase.UI;

/// <summary>The lose screen: its button plays the level again, then the popup closes itself.</summary>
public class LosePopup : Popup
{
    [Heading("Links")]
    [Export] private UiButton? _restartGameButton;

    private IGameFlow? _gameFlow;

    /// <summary>
    /// Replaces the base step without calling it, so the base's hiding of the body does not run.
    /// </summary>
    protected override void OnCreate()
    {
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _restartGameButton!.ClickEvent += OnRestartClicked;
    }

    protected override void OnDestroy()
    {
        if (_restartGameButton != null) _restartGameButton.ClickEvent -= OnRestartClicked;
    }

    private void OnRestartClicked()
    {
        _gameFlow!.RestartGame();
        ClosePopup();
    }
}
