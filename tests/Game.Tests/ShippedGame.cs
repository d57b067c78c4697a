using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;

namespace Bulwark.Tests;

/// <summary>
/// The shipped content booted as a player starts it, headless, with its own data folder: "BootScene", then the
/// first level, ticked past the curtain's fade. Fails the test on any error or warning it did not declare.
/// </summary>
public sealed class ShippedGame : IDisposable
{
    public readonly EngineRuntime Runtime;
    public readonly LogWatch Watch;
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "bulwark-shipped-" + Guid.NewGuid().ToString("N"));

    /// <param name="levelScene">a scene to play as the only level instead of the shipped level list (the developer's "Level1")</param>
    public ShippedGame(int seed = 3, string? levelScene = null)
    {
        Runtime = new EngineRuntime(seed, RepoPaths.ContentRoot(), DataDir);
        Watch = new LogWatch(Runtime);
        ContentLoader.Mount(Runtime, RepoPaths.ContentRoot(), GameContentCatalog.Types());
        if (levelScene != null)
            Runtime.Resources.Register(AssetPath.LevelsSettingsPath, LevelsSettings.Create(LevelsLoopMode.CIRCLE, LevelData.Create(levelScene, LevelType.DEFAULT, levelScene, 0, 1)));
        Runtime.Scenes.Load(BootstrapState.BootSceneName);
        Assert.True(TickUntil(() => Machine.ActiveState is GameLoopState, 300), "the first level did not load");
        Tick(40);
    }

    public GameStateMachine Machine => Runtime.Scenes.PersistentScene.FindComponent<GameBootstrapper>()!.Game!.StateMachine;
    public InputFeed Feed => Runtime.Input.Feed;

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(1f / 60f);
            Watch.Check();
        }
    }

    public bool TickUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Tick();
        return done();
    }

    /// <summary>A key pressed for a frame and let go.</summary>
    public void Press(Key key)
    {
        Feed.KeyPress(key);
        Tick(2);
    }

    /// <summary>A gamepad button pressed for a frame and let go.</summary>
    public void Press(GamepadButtons button)
    {
        Feed.SetGamepad(new GamepadState(true, default, default, 0f, 0f, button));
        Tick();
        Feed.SetGamepad(new GamepadState(true, default, default, 0f, 0f, GamepadButtons.None));
        Tick();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Watch.Check();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
