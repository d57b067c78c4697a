/*
 * Follows the state machine from boot to a running level, then through restarts and into a second
 * run. Loading the boot scene wakes the bootstrapper, which registers the services and enters the
 * level load; ticking then lets the wait pass, the level load and the curtain fade. Later level
 * loads start from the game flow's restart, and the level service's number decides which scene
 * comes up. Timing is counted in ticks of 1/60 s, so the frame counts asserted here depend on the
 * durations used by the states and the curtain.
 */
using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;

namespace Bulwark.Tests.Infrastructure;

[Collection(ServicesCollection.Name)]
public class BootFlowTests
{
    /// <summary>
    /// Looked up on each use because every booted world registers its own services in the shared
    /// container; a cached one would belong to an earlier world.
    /// </summary>
    private static IGameFlow Flow => AllServices.Container.Single<IGameFlow>();
    private static ILevelsService Levels => AllServices.Container.Single<ILevelsService>();

    [Fact]
    public void Boot_enters_the_level_load_inside_the_bootstrapper_creation_without_reloading_the_boot_scene()
    {
        using var w = new GameWorld();
        w.Boot();
        var machine = w.Bootstrapper!.Game!.StateMachine;
        // Nothing has ticked yet, so all of this must have happened inside the Load call.
        Assert.IsType<LoadLevelState>(machine.ActiveState);
        Assert.Equal("BootScene", w.Runtime.Scenes.ActiveSceneName);
        // The one load is the boot scene itself; a bootstrap state that loaded it again would make
        // this two.
        Assert.Equal(1, w.Runtime.Scenes.LoadCount);
        Assert.True(w.Curtain!.Node.ActiveInHierarchy);
        Assert.Equal(1f, w.Curtain.Curtain!.Alpha);
        Assert.True(w.Bootstrapper.Node.IsKeptAcrossLoads);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void The_first_level_loads_after_a_scaled_second_behind_a_full_curtain_that_then_fades_in_17_steps()
    {
        using var w = new GameWorld();
        w.Boot();
        var machine = w.Bootstrapper!.Game!.StateMachine;
        int frames = 0;
        // The limit of 200 frames turns a level that never loads into a failed assert instead of
        // an endless loop.
        while (machine.ActiveState is not GameLoopState && frames < 200)
        {
            // Checked before each tick, so the curtain must stay opaque up to the frame that loads
            // the level.
            Assert.Equal(1f, w.Curtain!.Curtain!.Alpha);
            w.Tick();
            frames++;
        }
        Assert.IsType<GameLoopState>(machine.ActiveState);
        // One second at 1/60 s a frame is 60 frames, with two more allowed for the steps around
        // the wait.
        Assert.InRange(frames, 60, 62);
        Assert.Equal("Level1", w.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(w.Runtime.Scenes.ActiveScene.FindNode("Level 1 Marker"));
        // boot objects survived the load
        Assert.False(w.Bootstrapper.Node.IsDestroyed);
        Assert.False(w.Curtain!.Node.IsDestroyed);

        var alphas = new List<float> { w.Curtain.Curtain!.Alpha };
        for (int i = 0; i < 60 && w.Curtain.Node.ActiveSelf; i++)
        {
            w.Tick();
            // Only changed values are kept, so the count is of fade steps and not of frames.
            if (alphas[^1] != w.Curtain.Curtain.Alpha) alphas.Add(w.Curtain.Curtain.Alpha);
        }
        // the fade's first step ran inside the state change, on the frame the level loaded
        Assert.Equal(17, alphas.Count);
        Assert.Equal(0.94f, alphas[0], 3);
        Assert.Equal(0f, alphas[^1]);
        Assert.False(w.Curtain.Node.ActiveSelf);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Restart_reloads_the_running_level_afresh_and_next_level_loads_the_next_scene()
    {
        using var w = new GameWorld();
        w.Boot();
        w.Tick(100);
        var marker = w.Runtime.Scenes.ActiveScene.FindNode("Level 1 Marker");
        int loads = w.Runtime.Scenes.LoadCount;

        // Started first, so that the later check of IsGameStart shows the restart cleared a flag
        // that had been set.
        Flow.GameStart();
        Flow.RestartGame();
        Assert.IsType<LoadLevelState>(w.Bootstrapper!.Game!.StateMachine.ActiveState);
        Assert.Equal(1f, w.Curtain!.Curtain!.Alpha);
        w.Tick(100);
        Assert.Equal(loads + 1, w.Runtime.Scenes.LoadCount);
        Assert.Equal("Level1", w.Runtime.Scenes.ActiveSceneName);
        // The scene name is the same before and after, so the old marker's destruction and a new
        // marker prove a real reload.
        Assert.True(marker!.IsDestroyed);
        Assert.NotSame(marker, w.Runtime.Scenes.ActiveScene.FindNode("Level 1 Marker"));
        Assert.False(Flow.IsGameStart);

        // A restart does not advance by itself; raising the number from 0 to 1 selects Yard, whose
        // scene is Level2.
        Levels.LevelNumber += 1;
        Flow.RestartGame();
        w.Tick(100);
        Assert.Equal("Level2", w.Runtime.Scenes.ActiveSceneName);
        Assert.IsType<GameLoopState>(w.Bootstrapper.Game.StateMachine.ActiveState);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Level_number_id_and_coins_survive_into_a_new_run_sharing_the_data_directory()
    {
        // GameWorld deletes only a directory it chose itself, so this shared one is removed in the
        // finally block.
        var dir = Path.Combine(Path.GetTempPath(), "bulwark-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameWorld(dir))
            {
                first.Boot();
                first.Tick(70);
                Levels.LevelNumber = 5;   // beyond the list: [Yard, Docks][5 mod 2] = Docks
                AllServices.Container.Single<IGameVariables>().AddExtraCoins(3);
                AllServices.Container.Single<IGameVariables>().AddCoins(10);
            }
            // Opened only after the first world is disposed, so the two never use the directory at
            // once.
            using (var second = new GameWorld(dir))
            {
                second.Boot();
                // Read straight after boot without a tick: the saved values must be loaded before
                // the first frame.
                Assert.Equal(5, Levels.LevelNumber);
                Assert.Equal(2, Levels.LevelId);
                Assert.Equal(3, AllServices.Container.Single<IGameVariables>().ExtraCoinsCount);
                Assert.Equal(10, AllServices.Container.Single<IGameVariables>().CoinsCount);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
