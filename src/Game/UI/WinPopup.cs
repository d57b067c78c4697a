using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;

namespace CodeBase.UI;

/// <summary>The win screen: its button moves on to the next level (once), restarts the flow and closes the popup.</summary>
public class WinPopup : Popup
{
    [Heading("Links")]
    [Export] private UiButton? _nextGameButton;

    private IGameFlow? _gameFlow;
    private ILevelsService? _levelsService;

    protected override void OnCreate()
    {
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _levelsService = AllServices.Container.Single<ILevelsService>();
        _nextGameButton!.ClickEvent += OnNextClicked;
    }

    protected override void OnDestroy()
    {
        if (_nextGameButton != null) _nextGameButton.ClickEvent -= OnNextClicked;
    }

    private void OnNextClicked()
    {
        // a second click before the reload would skip a level
        _nextGameButton!.Interactable = false;
        _levelsService!.LevelNumber = _levelsService.LevelNumber + 1;
        _gameFlow!.RestartGame();
        ClosePopup();
    }
}
