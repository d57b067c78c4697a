/*
 * Sets up a test world with the services that screens look up, plus builders for the UI pieces
 * under test. The constructor creates the services in order of dependence, puts them into the
 * static registry and starts a journal of game flow events. Tests then build popups, buttons and
 * drivers in code, step time with Tick or FramesUntil, and read the outcome through Fired and
 * Built. Since the registry is shared by the whole process, the test classes using it sit in one
 * xUnit collection, which keeps them from running in parallel.
 */
using Bulwark.Tests.Infrastructure;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.Services.SaveLoad;
using CodeBase.UI;

namespace Bulwark.Tests.UI;

/// <summary>
/// A runtime with the services the screens use (game flow, levels over three levels, coins, player registry)
/// registered in the registry, and builders for popups, buttons and animation drivers made in code.
/// </summary>
public sealed class Screens : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempPrefs _prefs = new();
    public readonly TestWorld World;
    public readonly GameFlow Flow = new();
    public readonly LevelsService Levels;
    public readonly GameVariables Coins;
    public readonly SaveLoadService Saves;
    public readonly PlayerFactory Players = new(new AssetProvider());
    public readonly List<string> Journal = new();

    /// <summary>
    /// The level settings are registered before the level service is created, and the save service
    /// exists before levels and coins because both are built on it.
    /// </summary>
    public Screens()
    {
        World = new TestWorld(dataDirectory: _prefs.Dir);
        World.Runtime.Resources.Register(AssetPath.LevelsSettingsPath, LevelsSettings.Create(LevelsLoopMode.CIRCLE,
            LevelData.Create("Boot Camp", LevelType.TUTOR, "Level1", 0),
            LevelData.Create("Outpost", LevelType.DEFAULT, "Level1", 0),
            LevelData.Create("Docks", LevelType.DEFAULT, "Level2", 0)));
        Saves = new SaveLoadService(World.Runtime.Prefs);
        Levels = new LevelsService(new AssetProvider(), Saves);
        Coins = new GameVariables(Saves);
        // The registry is static, so the services of the latest Screens are the ones components
        // find.
        var services = AllServices.Container;
        services.RegisterSingle<ISaveLoadService>(Saves);
        services.RegisterSingle<IGameFlow>(Flow);
        services.RegisterSingle<ILevelsService>(Levels);
        services.RegisterSingle<IGameVariables>(Coins);
        services.RegisterSingle<IPlayerFactory>(Players);
        // These handlers are attached before any a test adds, so the journal entry is already
        // written when a test's own handler runs.
        Flow.GameStartEvent += () => Journal.Add("game start");
        Flow.GameOverEvent += win => Journal.Add($"game over {win}");
        Flow.GameRestartEvent += () => Journal.Add("restart");
    }

    public EngineRuntime Runtime => World.Runtime;

    /// <summary>
    /// Passes the unscaled frame length; the runtime's time scale then decides how much scaled time
    /// goes by.
    /// </summary>
    public void Tick(int frames = 1) => World.Tick(frames, Frame);

    /// <summary>Frames stepped until <paramref name="done"/> holds (0 if it already does); fails past the limit.</summary>
    public int FramesUntil(Func<bool> done, int limit = 600)
    {
        // The condition is tested before each step, so something that takes 12 frames returns 12.
        // The limit itself still counts as reached in time.
        for (int i = 0; i <= limit; i++)
        {
            if (done()) return i;
            Tick();
        }
        throw new Xunit.Sdk.XunitException($"not reached within {limit} frames");
    }

    public static AnimationParameter Bool(string name) => new(name, AnimationParameterKind.Bool);

    public static AnimationParameter Trigger(string name) => new(name, AnimationParameterKind.Trigger);

    /// <summary>A driver on <paramref name="node"/> playing a one-state graph that only holds these parameters.</summary>
    public static AnimationDriver Driver(SceneNode node, params AnimationParameter[] parameters)
    {
        // The clip has no tracks, so it moves nothing and the driver serves only as a store for
        // its parameters.
        var idle = new AnimationState("Idle", new AnimationClip(1f, true, Array.Empty<AnimationTrack>()));
        var driver = node.AddComponent<AnimationDriver>();
        driver.Graph = new AnimationGraph(parameters, new[] { new AnimationLayer("Base", new[] { idle }) });
        return driver;
    }

    /// <summary>Whether the trigger was set since the last look, which clears it.</summary>
    public static bool Fired(AnimationDriver driver, string trigger)
    {
        bool set = driver.GetTrigger(trigger);
        // Clearing it lets the next call tell a new trigger from one already seen; asking twice in
        // a row gives false the second time.
        driver.ResetTrigger(trigger);
        return set;
    }

    public static UiButton Button(SceneNode parent, string name)
    {
        var node = new SceneNode(name, parent);
        node.AddComponent<UiRect>();
        node.AddComponent<UiImage>();
        return node.AddComponent<UiButton>();
    }

    /// <summary>A popup of type <typeparamref name="T"/> with its body and one driver, woken once its fields are set.</summary>
    public static Built<T> Popup<T>(string name = "Popup", SceneNode? parent = null, float openDelay = 0f, float closeDelay = 0f,
        float closeAnim = 0f, bool bodyActive = false, Action<T, SceneNode>? links = null) where T : Popup, new()
    {
        var node = parent == null ? new SceneNode(name) : new SceneNode(name, parent);
        // Inactive while it is assembled, so the popup does not wake before its fields are set.
        node.SetActive(false);
        var body = new SceneNode("Body", node);
        body.SetActive(bodyActive);
        // The full name is needed because plain Popup means this generic method here, not the
        // class.
        var driver = Driver(node, Bool(CodeBase.UI.Popup.AnimatorOpenPopupBoolKey));
        var popup = node.AddComponent<T>()
            .Set("_body", body).Set("_openDelay", openDelay).Set("_closeDelay", closeDelay)
            .Set("_closeAnimDuration", closeAnim).Set("_animators", new List<AnimationDriver> { driver });
        // Runs while the node is still inactive, so buttons and extra drivers added by the caller
        // are in place when the popup wakes.
        links?.Invoke(popup, body);
        node.SetActive(true);
        return new Built<T>(popup, body, driver);
    }

    /// <summary>
    /// Holds references, so both properties read the current state on each call and may be captured
    /// in a FramesUntil condition.
    /// </summary>
    public readonly record struct Built<T>(T Popup, SceneNode Body, AnimationDriver Driver) where T : Popup
    {
        /// <summary>
        /// Looks at the whole hierarchy: an active body under an inactive popup or parent does not
        /// count as shown.
        /// </summary>
        public bool Shown => Body.ActiveInHierarchy;
        public bool AnimatedOpen => Driver.GetBool(CodeBase.UI.Popup.AnimatorOpenPopupBoolKey);
    }

    public void Dispose()
    {
        // The world was given the temporary directory for its data, so it is shut down before that
        // directory's owner.
        World.Dispose();
        _prefs.Dispose();
    }
}
