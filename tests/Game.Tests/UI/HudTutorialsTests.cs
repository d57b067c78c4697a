/*
 * Boots a game whose tutorial and normal level share one scene, and checks that the scene's hint
 * lands under the HUD only for the tutorial. The test plays the first level, moves the level
 * number on, restarts through the game flow and inspects the HUD again.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.UI;

namespace Bulwark.Tests.UI;

[Collection(ServicesCollection.Name)]
public class HudTutorialsTests
{
    [Fact]
    public void A_scene_shared_by_a_tutorial_and_a_level_puts_its_hints_under_the_hud_only_in_the_tutorial()
    {
        // one scene, "Level1", serves both levels
        var settings = LevelsSettings.Create(LevelsLoopMode.CIRCLE,
            LevelData.Create("Boot Camp", LevelType.TUTOR, "Level1", 0),
            LevelData.Create("Outpost", LevelType.DEFAULT, "Level1", 0));
        using var w = new GameWorld(settings: settings);
        var hint = SceneNode.CreatePrototype("Hint");
        w.Runtime.Scenes.Register("Level1", _ => new SceneNode("Tutorials").AddComponent<HudTutorials>().Set("_tutorials", new[] { new Template(hint) }));
        w.Boot();
        w.Tick(100);
        var hudFactory = AllServices.Container.Single<IUiFactory>();
        var hud = hudFactory.Hud!.Node;
        Assert.Single(hud.Children, c => c.Name == "Hint");

        // Number 1 selects "Outpost", and the restart loads it; the hundred frames give the load
        // time to finish.
        AllServices.Container.Single<ILevelsService>().LevelNumber = 1;
        AllServices.Container.Single<IGameFlow>().RestartGame();
        w.Tick(100);
        // A new HUD proves the hint is absent because it was not added, not because the old HUD
        // lost it.
        Assert.NotSame(hud, hudFactory.Hud!.Node);
        Assert.DoesNotContain(hudFactory.Hud.Node.Children, c => c.Name == "Hint");
    }
}
