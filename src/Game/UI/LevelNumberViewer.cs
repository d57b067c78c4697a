/*
 * Keeps a zero-based copy of the level number, read from the levels service at start and replaced
 * by each change event, and redraws the label both times.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Levels;

namespace CodeBase.UI;

/// <summary>Shows "MISSION " and the player's level number counted from 1.</summary>
public class LevelNumberViewer : SceneComponent
{
    [Export] private UiText? _textField;

    private int _currentLevelNumber;
    private ILevelsService? _levelsService;

    protected override void OnCreate()
    {
        _levelsService = AllServices.Container.Single<ILevelsService>();
        _levelsService.ChangeLevelNumberEvent += OnLevelNumberChanged;
    }

    protected override void OnStart()
    {
        _currentLevelNumber = _levelsService!.LevelNumber;
        Show();
    }

    protected override void OnDestroy()
    {
        if (_levelsService != null) _levelsService.ChangeLevelNumberEvent -= OnLevelNumberChanged;
    }

    private void OnLevelNumberChanged(int level)
    {
        _currentLevelNumber = level;
        Show();
    }

    /// <summary>
    /// The stored number counts from 0, so 0 reads "MISSION 1"; the 1 is added only to the text.
    /// </summary>
    private void Show() => _textField!.Text = "MISSION " + (_currentLevelNumber + 1);
}
