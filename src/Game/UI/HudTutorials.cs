using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.Levels;

namespace CodeBase.UI;

/// <summary>
/// Puts the level's tutorial hints under the HUD once the HUD of this level exists, when the level being played
/// is of the given type: a scene that serves a tutorial and a regular level shows them only in the tutorial.
/// </summary>
public class HudTutorials : SceneComponent
{
    [Export] private Template[] _tutorials = Array.Empty<Template>();
    [Export] private LevelType _levelType = LevelType.TUTOR;

    private IUiFactory? _uiFactory;
    private ILevelsService? _levelsService;
    private bool _isComplete;

    protected override void OnCreate() =>
        Construct(AllServices.Container.Single<IUiFactory>(), AllServices.Container.Single<ILevelsService>());

    public void Construct(IUiFactory uiFactory, ILevelsService levelsService)
    {
        _uiFactory = uiFactory;
        _levelsService = levelsService;
        _uiFactory.HudCreatedEvent += OnHudCreated;
        // the HUD is made after the level's scene has loaded, but a HUD of this scene made before this woke counts too
        if (_uiFactory.Hud is { } hud && !hud.Node.IsGone && hud.Node.Scene == Node.Scene) OnHudCreated(hud);
    }

    protected override void OnDestroy()
    {
        if (_uiFactory != null) _uiFactory.HudCreatedEvent -= OnHudCreated;
    }

    private void OnHudCreated(Hud hud)
    {
        if (_isComplete || _levelsService!.LevelData.LevelType != _levelType) return;
        _isComplete = true;
        foreach (var tutorial in _tutorials) Instantiate(tutorial.Root, hud.Node);
    }
}
