/*
 * Boots the game inside the test process and steps it frame by frame, pressing buttons by screen
 * position and keys through the input feed. The nested Screens class owns the runtime, the log
 * watch and a temporary data folder, and its constructor returns once the first level has reached
 * GameLoopState. Tests then alternate input, ticks and assertions on popups, services and run
 * counts. The game's services sit in a static container shared by the whole process, so the class
 * joins the collection that is not run in parallel.
 */
using Bulwark.App;
using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;
using CodeBase.UI;

namespace Bulwark.Tests;

/// <summary>
/// The shipped level's screens through the real boot flow, pressed as a person presses them: a tap on the
/// start, restart and next buttons where they are drawn.
/// </summary>
[Collection("Level playthrough")]
public class LevelScreensTests
{
    private sealed class Screens : IDisposable
    {
        public readonly EngineRuntime Runtime;
        public readonly LogWatch Watch;
        private readonly string _dataDir;

        /// <summary>
        /// The order matters: DevMode is set before the boot scene loads, and the watch exists
        /// before content is mounted, so it is in place for the whole boot.
        /// </summary>
        public Screens(bool devMode = false)
        {
            _dataDir = AppRunner.TempDir("screens");
            Runtime = new EngineRuntime(3, RepoPaths.ContentRoot(), _dataDir) { DevMode = devMode };
            Watch = new LogWatch(Runtime);
            Assert.True(GameContent.Mount(Runtime, RepoPaths.ContentRoot()));
            Runtime.Scenes.Load(BootstrapState.BootSceneName);
            AwaitLevel();
        }

        /// <summary>
        /// Looked up in the persistent scene, not the active one, which changes when a level is
        /// loaded.
        /// </summary>
        public GameStateMachine Machine => Runtime.Scenes.PersistentScene.FindComponent<GameBootstrapper>()!.Game!.StateMachine;
        public static IGameFlow Flow => AllServices.Container.Single<IGameFlow>();
        public static ILevelsService Levels => AllServices.Container.Single<ILevelsService>();

        /// <summary>
        /// Inactive nodes are included, so a popup can be found before it is shown. A missing
        /// component comes back as null and fails where it is used.
        /// </summary>
        public T Find<T>() where T : SceneComponent => Runtime.Scenes.ActiveScene.FindComponent<T>(includeInactive: true)!;

        /// <summary>
        /// Allows 300 frames, five seconds of game time. The state is tested before the first tick,
        /// so this waits for a reload only if the machine has already left GameLoopState.
        /// </summary>
        public void AwaitLevel() => Assert.True(TickUntil(() => Machine.ActiveState is GameLoopState, 300));

        /// <summary>
        /// Tests the condition before each tick and once more at the end, so a condition met by the
        /// last frame still counts. A condition that stays false simply runs maxFrames frames: 120
        /// is two seconds.
        /// </summary>
        public bool TickUntil(Func<bool> done, int maxFrames)
        {
            for (int i = 0; i < maxFrames && !done(); i++) Tick();
            return done();
        }

        public void Tick()
        {
            Runtime.Tick(1f / 60f);
            // Checking after each frame ties a logged problem to the frame that caused it.
            Watch.Check();
        }

        /// <summary>Waits for the popup's button to show, then taps it where it is drawn.</summary>
        public void Tap(Popup popup, string button)
        {
            var target = popup.Node.Find("Body/Card/" + button)!.GetComponent<UiButton>()!;
            var at = target.Node.GetComponent<UiRect>()!;
            // shown, opaque, and nothing over it (the loading curtain fades out meanwhile)
            Assert.True(TickUntil(() => target.IsInteractableNow && target.Node.GetComponent<UiImage>()!.GroupAlpha > 0.99f
                && UiSystem.FindSelectable(Runtime.Ui.HitTest(at.ScreenCenter)) == target, 180), $"{popup.Node.Name} never showed its {button}");
            // Sent to the input feed at the point just hit-tested, so the click has to travel
            // through the UI system instead of calling the button's handler.
            Runtime.Input.Feed.Tap(at.ScreenCenter);
            Tick();   // the press
            Tick();   // the release, which clicks
        }

        public void Dispose()
        {
            Runtime.Dispose();
            // Checked again after the runtime is gone, to include what the teardown logged.
            Watch.Check();
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Start_restart_and_next_are_pressed_on_screen_and_each_started_run_is_counted()
    {
        using var s = new Screens();
        // Declared after the screens, so it is disposed first, while the runtime still exists.
        using var tracker = new LevelRunTracker(s.Runtime);

        // the start popup's button starts the run: the overlay and the reticle come with it
        s.Tap(s.Find<StartPopup>(), "Button");
        Assert.True(Screens.Flow.IsGameStart);
        // A run is listed as soon as it starts; Finished goes up only once it has ended.
        Assert.Single(tracker.Runs);
        var hud = AllServices.Container.Single<IUiFactory>().Hud!;
        Assert.True(hud.Node.Find("Aim/Body")!.ActiveSelf);
        // The label counts from one while LevelNumber counts from zero.
        Assert.Equal("MISSION 1", hud.Node.Find("Mission/Label")!.GetComponent<UiText>()!.Text);

        // a loss: the lose popup, and its restart plays the same level again (the phase still sends the fallen soldier)
        s.Watch.ExpectWarning("Is selected by a disabled changer");
        AllServices.Container.Single<IPlayerFactory>().Player!.Unit!.TakeDamage(10000f);
        // No tick lies between the damage and this check, so death, game over and hiding the
        // reticle must all happen within the TakeDamage call.
        Assert.False(hud.Node.Find("Aim/Body")!.ActiveSelf);
        s.Tap(s.Find<LosePopup>(), "Button");
        s.AwaitLevel();
        Assert.Equal(1, tracker.Finished);
        // A loss leaves the level number where it was.
        Assert.Equal(0, Screens.Levels.LevelNumber);

        // a win: next, tapped three times, moves on by one level
        s.Tap(s.Find<StartPopup>(), "Button");
        Assert.Equal(2, tracker.Runs.Count);
        // The win is declared through the game flow instead of being fought for, as only the popup
        // matters here.
        Screens.Flow.GameOver(true);
        var win = s.Find<WinPopup>();
        s.Tap(win, "Button");
        var next = win.Node.Find("Body/Card/Button")!.GetComponent<UiRect>()!;
        // The repeated taps go straight to the feed, because Tap would first wait for the button
        // to be pressable again, which need not happen after the first press.
        s.Runtime.Input.Feed.Tap(next.ScreenCenter);
        s.Tick();
        s.Runtime.Input.Feed.Tap(next.ScreenCenter);
        s.AwaitLevel();
        // Three taps must give 1, not 3.
        Assert.Equal(1, Screens.Levels.LevelNumber);
        Assert.Equal(2, tracker.Finished);
        Assert.Equal(new[] { "loss", "win" }, tracker.Runs.Select(r => r.Result).ToArray());
    }

    [Fact]
    public void The_tutorial_level_shows_both_hints_at_the_first_cover_and_each_ends_at_its_first_use()
    {
        using var s = new Screens();
        Assert.Equal(LevelType.TUTOR, Screens.Levels.LevelData.LevelType);
        s.Tap(s.Find<StartPopup>(), "Button");
        var shooting = s.Find<ShootingTutor>();
        var grenade = s.Find<ThrowGrenadeTutor>();
        // The soldier needs time to reach the first cover, so up to 1800 frames, or 30 seconds,
        // are allowed.
        Assert.True(s.TickUntil(() => shooting.IsTutorActive && grenade.IsTutorActive, 60 * 30));

        s.Runtime.Input.Feed.KeyDown(Key.Space);
        s.Tick();
        Assert.False(shooting.IsTutorActive);
        // Firing ends its own hint and must leave the other one standing.
        Assert.True(grenade.IsTutorActive);
        s.Runtime.Input.Feed.KeyUp(Key.Space);
        s.Runtime.Input.Feed.KeyDown(Key.G);
        s.Tick();
        s.Runtime.Input.Feed.KeyUp(Key.G);
        s.Tick();
        // Checked after the key has gone down and up again, so either edge may end the hint.
        Assert.False(grenade.IsTutorActive);
        // The hints turn inactive first; their nodes may take up to four more seconds to be
        // destroyed.
        Assert.True(s.TickUntil(() => shooting.Node.IsDestroyed && grenade.Node.IsDestroyed, 60 * 4));

        // an ordinary level teaches nothing, also in the tutorial's scene
        string scene = s.Runtime.Scenes.ActiveSceneName;
        var levels = s.Runtime.Resources.Load<LevelsSettings>("Settings/LevelsSettings")!.Levels;
        int ordinary = levels.FindIndex(l => l.LevelType != LevelType.TUTOR && l.SceneNameName == scene);
        // FindIndex gives -1 when nothing matches, and index 0 is the tutorial level this test
        // began on.
        Assert.True(ordinary > 0, $"no ordinary level plays {scene}");
        // The list index serves as the level number, so the restart loads that level.
        Screens.Levels.LevelNumber = ordinary;
        Screens.Flow.RestartGame();
        s.AwaitLevel();
        // Inactive nodes are searched as well, so the hint must be absent and not merely hidden.
        Assert.Null(s.Runtime.Scenes.ActiveScene.FindComponent<ShootingTutor>(includeInactive: true));
    }

    [Fact]
    public void A_developer_start_begins_the_fight_and_puts_the_start_popup_away()
    {
        using var s = new Screens(devMode: true);
        var start = s.Find<StartPopup>();
        // Nothing is tapped: developer mode alone must start the run within five frames.
        Assert.True(s.TickUntil(() => Screens.Flow.IsGameStart, 5));
        Assert.False(start.IsOpen);
        // The popup counts as closed at once, but its node gets two seconds to become inactive.
        s.TickUntil(() => false, 120);
        Assert.False(start.Node.ActiveSelf);
    }
}
