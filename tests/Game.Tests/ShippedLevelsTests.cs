/*
 * Boots the shipped content once for each level, from a preferences file that names the level, and
 * checks that the game reaches its loop in the expected scene. It then starts the game through the
 * game flow service and ticks until the player's position user holds the first phase's position.
 * Services come from one static container, so the class joins a test collection, whose tests do
 * not run in parallel with each other.
 */
using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;
using CodeBase.Logic.Characters;
using CodeBase.Logic.Level.Phases;
using CodeBase.Logic.Missions;
using CodeBase.Logic.Moving;

namespace Bulwark.Tests;

/// <summary>
/// The six levels of the shipped level list, each entered through the boot as a saved game would enter it: the
/// right scene loads, the start sets its first phase going and the soldier walks into that phase's cover.
/// </summary>
[Collection(ServicesCollection.Name)]
public class ShippedLevelsTests
{
    public static TheoryData<int, string, LevelType, string> Levels => new()
    {
        { 0, "Boot Camp", LevelType.TUTOR, "Outpost" },
        { 1, "Outpost", LevelType.DEFAULT, "Outpost" },
        { 2, "Docks", LevelType.DEFAULT, "Docks" },
        { 3, "Market", LevelType.DEFAULT, "Town" },
        { 4, "Cargo Run", LevelType.BONUS, "Docks" },
        { 5, "Town Hall", LevelType.DEFAULT, "Town" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_saved_level_boots_into_its_scene_and_its_first_phase_takes_the_soldier_to_his_cover(int id, string name, LevelType type, string scene)
    {
        var data = Path.Combine(Path.GetTempPath(), "bulwark-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Written before the world is given the folder. With the $$ prefix single braces are plain
        // text and {{id}} is filled in, so id 3 writes 3 for both keys.
        File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{ "version": 1, "ints": { "LevelNumber": {{id}}, "LevelId": {{id}} } }""");
        using (var w = new TestWorld(dataDirectory: data))
        {
            var rt = w.Runtime;
            ContentLoader.Mount(rt, RepoPaths.ContentRoot(), GameContentCatalog.Types());
            rt.Scenes.Load(BootstrapState.BootSceneName);
            var machine = rt.Scenes.PersistentScene.FindComponent<GameBootstrapper>()!.Game!.StateMachine;
            for (int i = 0; i < 200 && machine.ActiveState is not GameLoopState; i++) w.Tick();
            Assert.IsType<GameLoopState>(machine.ActiveState);

            var level = AllServices.Container.Single<ILevelsService>().LevelData;
            Assert.Equal((name, type, scene), (level.Name, level.LevelType, rt.Scenes.ActiveSceneName));
            // Levels share scenes, so the level's own list picks the phase: its first number is an
            // index into the mission's phases. The cast fails the test if that phase is of another
            // kind.
            var first = (ClassicSubMissionPhase)rt.Scenes.ActiveScene.FindComponent<Mission>()!.Phases[level.SubmissionPhaseNumbers[0]];
            int started = 0;
            first.PhaseStartedEvent += _ => started++;
            // the intro shows the arena for a moment before the player presses start
            w.Tick(60);
            AllServices.Container.Single<IGameFlow>().GameStart();
            // Counted from before the intro, so an extra start during it would make this 2.
            Assert.Equal(1, started);

            var user = rt.Scenes.ActiveScene.FindComponent<Player>()!.GetComponent<TacticalPositionUser>()!;
            for (int i = 0; i < 60 * 20 && !(user.InPosition && user.CurrentPosition == first.PlayerPosition); i++) w.Tick();
            Assert.Same(first.PlayerPosition, user.CurrentPosition);
            Assert.True(user.InPosition);
            var enemies = new List<Enemy>();
            rt.Scenes.ActiveScene.FindComponents(enemies);
            Assert.NotEmpty(enemies);
        }
        // Stands after the using block, so the world is disposed before its data folder goes.
        Directory.Delete(data, recursive: true);
    }
}
