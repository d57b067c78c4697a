/*
 * Plays the pause menu in a booted game and checks what stops, what resumes and what is saved.
 * xUnit creates the class anew for each test, so each one gets its own ShippedGame, from which the
 * constructor takes the menu. Input goes through the game's feed as keys, gamepad buttons or taps,
 * and the outcome is read from the menu, the runtime, the state machine and the settings file.
 * Stopped gathers the four things a pause holds into one text, so a single comparison covers them.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.Settings;
using CodeBase.Infrastructure.States;
using CodeBase.UI.Pause;

namespace Bulwark.Tests.UI;

/// <summary>The shipped pause menu over the shipped first level, worked by the keys, the gamepad and the mouse.</summary>
[Collection(ServicesCollection.Name)]
public sealed class PauseMenuTests : IDisposable
{
    private readonly ShippedGame _game = new();

    /// <summary>
    /// The game field is initialized before this body runs, so its scenes can already be searched.
    /// Inactive nodes are included so that a hidden menu is found as well.
    /// </summary>
    public PauseMenuTests() => Menu = _game.Runtime.Scenes.PersistentScene.FindComponent<PauseMenu>(includeInactive: true)!;

    public void Dispose() => _game.Dispose();

    private PauseMenu Menu { get; }
    private EngineRuntime Runtime => _game.Runtime;
    private string SettingsFile => Path.Combine(_game.DataDir, EngineRuntime.SettingsFileName);
    private GameStateMachine Machine => _game.Machine;
    private static ISettingsService Settings => AllServices.Container.Single<ISettingsService>();
    private InputFeed Feed => _game.Feed;
    private void Tick(int frames = 1) => _game.Tick(frames);
    /// <summary>
    /// Gives false when the limit runs out instead of failing, so callers have to assert the
    /// result.
    /// </summary>
    private bool TickUntil(Func<bool> done, int maxFrames) => _game.TickUntil(done, maxFrames);
    private void Press(Key key) => _game.Press(key);
    private void Press(GamepadButtons button) => _game.Press(button);

    private string Stopped() =>
        $"scale {Runtime.Time.TimeScale}, sound {(Runtime.Audio.Paused ? "held" : "on")}, vibration {(Runtime.Input.Haptics.Paused ? "held" : "on")}, controls {(Runtime.Input.GameplayBlocked ? "blocked" : "on")}";

    [Fact]
    public void Esc_stops_the_game_and_esc_again_lets_it_go_on_where_it_was_slow_motion_and_all()
    {
        // Slow motion is started first so that resuming has something other than 1 to return to:
        // the scale must come back as 0.3.
        AllServices.Container.Single<ITimeService>().StartSlowMotion(0.3f, 0f, 0.2f, 30f);
        Press(Key.Escape);
        Assert.True(Menu.IsOpen);
        double scaled = Runtime.Time.Elapsed;
        Assert.Equal("scale 0, sound held, vibration held, controls blocked", Stopped());
        Tick(120);
        // With a scale of 0 the scaled clock gains nothing, so even the doubles must match exactly
        // after 120 frames.
        Assert.Equal(scaled, Runtime.Time.Elapsed);
        Assert.False(VirtualStick.GetButton("Attack"));

        Press(Key.Escape);
        Assert.False(Menu.IsOpen);
        Assert.Equal("scale 0.3, sound on, vibration on, controls on", Stopped());
        // IsOpen drops at once, while the body stays until the fade has ended.
        Tick(30);
        Assert.False(Menu.Node.FindChild("Body")!.ActiveSelf, "the menu fades out and hides");
    }

    [Fact]
    public void Losing_the_window_focus_pauses_even_during_a_load_and_getting_it_back_leaves_the_choice_to_the_player()
    {
        Runtime.Screen.HasFocus = false;
        Tick();
        Assert.True(Menu.IsOpen);
        Runtime.Screen.HasFocus = true;
        Tick(10);
        Assert.True(Menu.IsOpen);

        // gone while the level reloads: the level waits, paused, once it is on
        AllServices.Container.Single<IGameFlow>().RestartGame();
        // One frame lets the reload get going, so the focus is lost while no level is being
        // played.
        Tick();
        Runtime.Screen.HasFocus = false;
        Assert.True(TickUntil(() => Machine.ActiveState is GameLoopState, 300));
        Tick();
        Assert.True(Menu.IsOpen);
        Press(Key.Escape);
        // The focus is still missing here. The menu must react to losing it, not to its absence,
        // or it would open again after the player closed it.
        Tick(30);
        Assert.False(Menu.IsOpen, "no second pause for the same loss of focus");
    }

    [Fact]
    public void The_gamepad_works_the_menu_and_a_volume_it_sets_is_saved()
    {
        Press(GamepadButtons.Start);
        Assert.True(Menu.IsOpen);
        // Two steps down pass "Restart" and reach "Settings"; the keyboard test relies on the same
        // order with one step.
        Press(GamepadButtons.DpadDown);
        Press(GamepadButtons.DpadDown);
        Assert.Equal("Settings", Menu.Selected!.Node.Name);
        Press(GamepadButtons.South);
        Assert.True(Menu.IsOnSettings);
        // the first control is the master volume: left steps it down
        Press(GamepadButtons.DpadLeft);
        Press(GamepadButtons.DpadLeft);
        Assert.Equal(0.9f, Settings.MasterVolume, 3);
        Assert.Equal(0.9f, Runtime.Audio.MasterVolume, 3);
        // A fresh store reads the file itself, which proves that the volume was written and not
        // only held in memory.
        Assert.Equal(0.9f, new PrefsStore(SettingsFile).GetFloat(SettingsService.MasterVolumeKey), 3);
        // down to vibration and off with A; B goes back a screen, Start closes the menu
        Press(GamepadButtons.DpadDown);
        Press(GamepadButtons.DpadDown);
        Press(GamepadButtons.DpadDown);
        Press(GamepadButtons.South);
        Assert.False(Settings.Vibration);
        Assert.False(Runtime.Input.Haptics.Enabled);
        Press(GamepadButtons.East);
        Assert.True(Menu.IsOpen && !Menu.IsOnSettings);
        // Going back puts the selection on the entry that led to the settings, not on the top of
        // the list.
        Assert.Equal("Settings", Menu.Selected!.Node.Name);
        Press(GamepadButtons.Start);
        Assert.False(Menu.IsOpen);
        // A held from the menu into play does not fire until pressed again
        Assert.False(VirtualStick.GetButton("Attack"));
    }

    [Fact]
    public void Arrow_keys_with_enter_restart_the_level_through_the_game_flow_with_the_clock_running()
    {
        int restarts = 0;
        AllServices.Container.Single<IGameFlow>().GameRestartEvent += () => restarts++;
        Press(Key.Escape);
        Press(Key.Down);
        Press(Key.Enter);
        // The handler counts instead of setting a flag, so a restart raised twice would also fail.
        Assert.Equal(1, restarts);
        Assert.False(Menu.IsOpen);
        // The restart has to release the pause as well, or the next level would load with a
        // stopped clock.
        Assert.Equal("scale 1, sound on, vibration on, controls on", Stopped());
        Assert.IsType<LoadLevelState>(Machine.ActiveState);
        // no pause while the next level loads behind the curtain
        Press(Key.Escape);
        Assert.False(Menu.IsOpen);
        Assert.True(TickUntil(() => Machine.ActiveState is GameLoopState, 300));
    }

    [Fact]
    public void The_mouse_resumes_and_quit_ends_the_run_with_the_settings_written()
    {
        Press(Key.Escape);
        Tick(20);
        Click("Resume");
        Assert.False(Menu.IsOpen);

        Press(Key.Escape);
        Tick(20);
        Settings.EffectsVolume = 0.25f;
        Click("Quit");
        Assert.True(Runtime.QuitRequested);
        // 0.25 has an exact binary form, so it survives the trip through the file and needs no
        // tolerance.
        Assert.Equal(0.25f, new PrefsStore(SettingsFile).GetFloat(SettingsService.EffectsVolumeKey));
    }

    /// <summary>
    /// Taps the centre of the button on screen through the input feed, so the click takes the same
    /// way as a player's. The button is looked up by node name below the menu and has to exist.
    /// </summary>
    private void Click(string button)
    {
        var node = Menu.Node.FindDescendant(button)!;
        Feed.Tap(node.GetComponent<UiRect>()!.ScreenCenter);
        Tick(2);
    }
}
