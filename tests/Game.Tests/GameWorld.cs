using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Analytic;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.UI;

namespace Bulwark.Tests;

/// <summary>Tests that touch the process-wide service registry run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServicesCollection
{
    public const string Name = "services";
}

/// <summary>
/// A headless runtime with its own data directory, a boot scene built in code (bootstrapper, curtain,
/// analytics) and two small level scenes. Its <see cref="Watch"/> fails the test on any error or warning the
/// test did not declare, and on an assert that failed inside a hook.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public readonly EngineRuntime Runtime;
    public readonly LogWatch Watch;
    public readonly string DataDir;
    private readonly bool _ownsDataDir;

    public GameWorld(string? dataDir = null, LevelsSettings? settings = null, int seed = 1)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "bulwark-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new EngineRuntime(seed, dataDirectory: DataDir);
        Watch = new LogWatch(Runtime);
        Runtime.Resources.Register(AssetPath.LevelsSettingsPath, settings ?? DefaultSettings());
        Runtime.Resources.Register(AssetPath.EnemiesFactorySettingsPath, EnemiesFactorySettings.Create(null, null, null));
        var hud = SceneNode.CreatePrototype("Hud");
        hud.AddComponent<Hud>();
        Runtime.Resources.Register(AssetPath.HudPath, new Template(hud));
        Runtime.Scenes.Register("BootScene", BuildBootScene);
        Runtime.Scenes.Register("Level1", s => BuildLevel("Level 1 Marker"));
        Runtime.Scenes.Register("Level2", s => BuildLevel("Level 2 Marker"));
    }

    public static LevelsSettings DefaultSettings() => LevelsSettings.Create(LevelsLoopMode.CIRCLE,
        LevelData.Create("Tutorial", LevelType.TUTOR, "Level1", 0),
        LevelData.Create("Yard", LevelType.DEFAULT, "Level2", 0),
        LevelData.Create("Docks", LevelType.DEFAULT, "Level1", 0));

    public LoadingCurtain? Curtain { get; private set; }
    public GameBootstrapper? Bootstrapper { get; private set; }

    private void BuildBootScene(Scene scene)
    {
        // the curtain and analytics exist before the bootstrapper wakes, as in the authored boot scene
        var curtainNode = new SceneNode("Curtain");
        curtainNode.SetActive(false);
        var group = new SceneNode("Cover", curtainNode).AddComponent<UiGroup>();
        Curtain = curtainNode.AddComponent<LoadingCurtain>();
        Curtain.Curtain = group;
        var boot = new SceneNode("Bootstrapper");
        boot.SetActive(false);
        Bootstrapper = boot.AddComponent<GameBootstrapper>();
        Bootstrapper.LoadingCurtain = Curtain;
        boot.SetActive(true);
        new SceneNode("Analytics").AddComponent<AnalyticsService>();
    }

    private static void BuildLevel(string marker)
    {
        new SceneNode("Ground");
        new SceneNode(marker);
    }

    public void Boot() => Runtime.Scenes.Load("BootScene");

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(1f / 60f);
            Watch.Check();
        }
    }

    public List<LogEntry> Lines => Watch.Lines;
    public IEnumerable<string> Errors => Watch.Errors;
    public IEnumerable<string> Warnings => Watch.Warnings;
    public void ExpectError(string fragment) => Watch.ExpectError(fragment);
    public void ExpectWarning(string fragment) => Watch.ExpectWarning(fragment);

    public void Dispose()
    {
        Runtime.Dispose();
        Watch.Check();
        if (_ownsDataDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
