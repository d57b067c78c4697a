using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Levels;

namespace CodeBase.UI;

/// <summary>
/// Puts the tutorial hints under its node when the level being played is a tutorial level, so a scene shared by
/// tutorial and ordinary levels teaches only in the first.
/// </summary>
public class TutorialsSpawner : SceneComponent
{
    [Export] private List<Template>? _tutorials;

    protected override void OnCreate()
    {
        var levels = AllServices.Container.Single<ILevelsService>();
        if (_tutorials == null || levels == null || levels.LevelData.LevelType != LevelType.TUTOR) return;
        foreach (var tutorial in _tutorials)
            if (tutorial != null) Instantiate(tutorial.Root, Node);
    }
}
