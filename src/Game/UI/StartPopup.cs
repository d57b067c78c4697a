using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;

namespace CodeBase.UI;

/// <summary>The start screen: its button starts the level, then the popup closes itself.</summary>
public class StartPopup : Popup
{
    [Heading("Links")]
    [Export] private UiButton? _startGameButton;

    private IGameFlow? _gameFlow;

    // the body's first visibility is the scene's, so the plain popup's hiding step is not run
    protected override void OnCreate()
    {
        _gameFlow = AllServices.Container.Single<IGameFlow>();
        _startGameButton!.ClickEvent += OnStartClicked;
    }

    protected override void OnDestroy()
    {
        if (_startGameButton != null) _startGameButton.ClickEvent -= OnStartClicked;
    }

    private void OnStartClicked()
    {
        _gameFlow!.GameStart();
        ClosePopup();
    }
}
