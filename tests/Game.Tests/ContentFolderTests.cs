/*
 * Checks the real content folder in two ways: the validator goes through it with the game's own
 * types and rules, and a headless runtime then plays it. The second test mounts the folder, loads
 * the boot scene and ticks until the state machine should have carried the game into its first
 * level.
 */
using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.States;

namespace Bulwark.Tests;

[Collection(ServicesCollection.Name)]
public class ContentFolderTests
{
    [Fact]
    public void Every_content_file_loads_and_passes_the_game_rules()
    {
        var problems = ContentValidator.Validate(RepoPaths.ContentRoot(), GameContentCatalog.Types(), GameContentCatalog.Checks());
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void The_shipped_boot_scene_enters_the_first_level_with_its_mission_player_and_ground()
    {
        var data = Path.Combine(Path.GetTempPath(), "bulwark-content-" + Guid.NewGuid().ToString("N"));
        using var w = new TestWorld(dataDirectory: data);
        var rt = w.Runtime;
        ContentLoader.Mount(rt, RepoPaths.ContentRoot(), GameContentCatalog.Types());
        rt.Scenes.Load(BootstrapState.BootSceneName);
        w.Tick(70);

        var machine = rt.Scenes.PersistentScene.FindComponent<GameBootstrapper>()!.Game!.StateMachine;
        Assert.IsType<GameLoopState>(machine.ActiveState);
        Assert.Equal("Outpost", rt.Scenes.ActiveSceneName);   // Boot Camp, the first level
        Assert.NotNull(rt.Scenes.ActiveScene.FindComponent<CodeBase.Logic.Missions.Mission>());
        Assert.NotNull(rt.Scenes.ActiveScene.FindComponent<CodeBase.Logic.Characters.Player>());
        var colliders = new List<BoxCollider>();
        rt.Scenes.ActiveScene.FindComponents(colliders);
        Assert.Contains(colliders, c => c.Node.Layer == rt.Layers.IndexOf("Ground"));
        Assert.False(rt.Navigation.Mesh.IsEmpty);
        // Disposed by hand so that the runtime is shut down before its data directory is deleted;
        // the using alone would act only after the delete. It still runs at the end of the method,
        // so Dispose has to accept a second call.
        w.Dispose();
        Directory.Delete(data, true);
    }
}
