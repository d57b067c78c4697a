using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;

namespace Bulwark.Tests;

/// <summary>
/// The shipped level scenes: each loads cleanly, bakes a navigation mesh with holes round its obstacles, and
/// has the anchors the mission content attaches to, standing where the soldier and the enemies can walk.
/// </summary>
[Collection(ServicesCollection.Name)]
public class LevelScenesTests
{
    [Theory]
    [InlineData("Outpost", 3)]
    [InlineData("Docks", 4)]
    [InlineData("Town", 4)]
    public void Scene_loads_bakes_and_its_anchors_stand_on_reachable_walkable_ground(string sceneName, int phases)
    {
        var data = Path.Combine(Path.GetTempPath(), "bulwark-scene-" + Guid.NewGuid().ToString("N"));
        using var rt = new EngineRuntime(1, dataDirectory: data);
        rt.Log.ToConsole = false;
        var logged = new List<string>();
        rt.Log.LineWritten += e => { if (e.Level >= LogLevel.Warning) logged.Add(e.Text); };
        ContentLoader.Mount(rt, RepoPaths.ContentRoot(), GameContentCatalog.Types());
        // entered through the boot as a level, so the mission content finds its services
        rt.Resources.Register(AssetPath.LevelsSettingsPath, LevelsSettings.Create(LevelsLoopMode.CIRCLE, LevelData.Create("Scene", LevelType.DEFAULT, sceneName, 0)));
        rt.Scenes.Load(BootstrapState.BootSceneName);
        for (int i = 0; i < 200 && rt.Scenes.ActiveSceneName != sceneName; i++) rt.Tick(1f / 60f);
        rt.Run(3);

        var scene = rt.Scenes.ActiveScene;
        var nav = rt.Navigation;
        Assert.False(nav.Mesh.IsEmpty);
        Assert.NotNull(rt.Presentation.MainCamera);
        Assert.NotNull(rt.Presentation.Sun);

        SceneNode Anchor(string id) => scene.FindNode(id) ?? throw new Xunit.Sdk.XunitException($"{sceneName} has no anchor \"{id}\"");
        var start = Anchor("player_start").Position;
        var walked = new List<(string Id, Vec3 At)> { ("start_point", Anchor("start_point").Position), ("finish_point", Anchor("finish_point").Position) };
        Anchor("intro_cam");
        Anchor("finish_cam");

        var barrels = 0;
        for (int p = 0; p < phases; p++)
        {
            var cover = Anchor($"phase{p}_cover");
            walked.Add((cover.Name, cover.Position));
            // the cover itself is solid: the mesh has a hole just in front of the soldier's spot
            Assert.False(nav.SamplePosition(cover.Position + cover.Forward * 0.8f, 0.05f, out _), $"{cover.Name}: nothing solid in front of it");

            var enemies = 0;
            for (int e = 1; scene.FindNode($"phase{p}_enemyPos{e}") is { } pos; e++, enemies++)
            {
                walked.Add((pos.Name, pos.Position));
                float range = Vec3.Distance(pos.Position, cover.Position);
                Assert.InRange(range, 8f, 26f);
            }
            Assert.InRange(enemies, 4, 8);
            walked.Add(($"phase{p}_spawnA", Anchor($"phase{p}_spawnA").Position));
            walked.Add(($"phase{p}_spawnB", Anchor($"phase{p}_spawnB").Position));
        }
        for (int b = 1; scene.FindNode($"barrel{b}") != null; b++) barrels++;
        Assert.True(barrels >= phases, $"{sceneName} has {barrels} barrels for {phases} phases");

        // every misplaced anchor at once, so a designer moving props sees the whole list
        var corners = new List<Vec3>();
        var problems = new List<string>();
        foreach (var (id, at) in walked)
        {
            if (!nav.SamplePosition(at, 0.05f, out _)) problems.Add($"{id} at {at} is off the walkable mesh");
            else if (nav.CalculatePath(start, at, corners) != NavPathStatus.Complete) problems.Add($"{id} at {at} cannot be reached from player_start");
        }
        Assert.True(problems.Count == 0, sceneName + ": " + string.Join("; ", problems));
        Assert.Empty(logged);
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }
}
