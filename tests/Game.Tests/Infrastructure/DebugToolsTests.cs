/*
 * Exercises the developer and capture tools by feeding key presses to a headless runtime and
 * looking at what changes. The hot key tests boot a full game, add the controller on its own node
 * and watch services, saved prefs, log lines and game over events. The screenshot test swaps in a
 * frame host that records capture requests, and the keypad test moves a soldier between positions
 * in a yard. Developer mode is the switch under test: hot keys and keypad must do nothing without
 * it, while screenshots work regardless.
 */
using Bulwark.Tests.Moving;
using CodeBase.Infrastructure.DebugTools;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;

namespace Bulwark.Tests.Infrastructure;

[Collection(ServicesCollection.Name)]
public class DebugToolsTests
{
    /// <summary>
    /// These lookups return the services of the world booted last, so they are valid only after
    /// Booted has run.
    /// </summary>
    private static IGameFlow Flow => AllServices.Container.Single<IGameFlow>();
    private static ILevelsService Levels => AllServices.Container.Single<ILevelsService>();
    private static IGameVariables Coins => AllServices.Container.Single<IGameVariables>();

    /// <summary>A booted game in its first level, with the hot keys on a node of their own; game overs written down.</summary>
    private static (GameWorld w, List<bool> gameOvers) Booted(bool dev)
    {
        var w = new GameWorld();
        // Set before boot, so that everything created from then on sees the chosen mode.
        w.Runtime.DevMode = dev;
        w.Boot();
        var machine = w.Bootstrapper!.Game!.StateMachine;
        for (int i = 0; i < 200 && machine.ActiveState is not GameLoopState; i++) w.Tick();
        Assert.IsType<GameLoopState>(machine.ActiveState);
        new SceneNode("DebugHotKeys").AddComponent<DebugHotKeysController>();
        var gameOvers = new List<bool>();
        // Subscribed after boot because the flow is registered during it. The caller owns the
        // returned world and must dispose it.
        Flow.GameOverEvent += gameOvers.Add;
        return (w, gameOvers);
    }

    private static void Press(GameWorld w, params Key[] keys)
    {
        // All keys go down before the tick, so they count as pressed in the same frame. The second
        // tick lets the release register, so the same key can be pressed anew next time.
        foreach (var k in keys) w.Runtime.Input.Feed.KeyDown(k);
        w.Tick();
        foreach (var k in keys) w.Runtime.Input.Feed.KeyUp(k);
        w.Tick();
    }

    /// <summary>
    /// The flag is the expected game over result, true for a win and false for a loss; null means
    /// the key must raise none.
    /// </summary>
    public static TheoryData<Key, bool?> GameOverKeys => new()
    {
        { Key.V, true },
        { Key.L, false },
        // the stick's keys walk; none of them ends the level
        { Key.W, null }, { Key.A, null }, { Key.S, null }, { Key.D, null },
        { Key.Up, null }, { Key.Down, null }, { Key.Left, null }, { Key.Right, null },
    };

    [Theory, MemberData(nameof(GameOverKeys))]
    public void The_win_and_loss_keys_end_a_running_game_and_the_stick_keys_do_not(Key key, bool? win)
    {
        var (w, gameOvers) = Booted(dev: true);
        using var _ = w;
        Press(w, key);
        Assert.Empty(gameOvers);               // before the start the game flow ignores a game over
        Flow.GameStart();
        Press(w, key);
        // A win or loss key must give exactly one event, so the press made before the start was
        // not kept and delivered late.
        Assert.Equal(win is { } v ? new[] { v } : Array.Empty<bool>(), gameOvers);
    }

    [Fact]
    public void Level_skips_coins_and_the_save_wipe_act_in_table_order_and_the_scene_stays()
    {
        var (w, _) = Booted(dev: true);
        using var __ = w;
        // With developer mode on, the hot keys lift the frame cap of 60 that boot sets.
        Assert.Equal(-1, Time.TargetFrameRate);
        int loads = w.Runtime.Scenes.LoadCount;
        int number = Levels.LevelNumber, coins = Coins.CoinsCount;

        for (int i = 0; i < 3; i++) Press(w, Key.N);
        Assert.Equal(number + 3, Levels.LevelNumber);
        // The level number keeps counting while the id wraps over the two levels after the
        // tutorial: number 3 is past the list, 3 mod 2 = 1 picks Docks, which is id 2.
        Assert.Equal(new[]
        {
            "IterateLevelNumber. CurrentLevelNumber = 1 CurrentLevelId = 1",
            "IterateLevelNumber. CurrentLevelNumber = 2 CurrentLevelId = 2",
            "IterateLevelNumber. CurrentLevelNumber = 3 CurrentLevelId = 2",
        }, w.Lines.Select(l => l.Text).Where(t => t.StartsWith("IterateLevelNumber")));
        // A skip changes only the number; no scene loads until something asks for a restart.
        Assert.Equal(loads, w.Runtime.Scenes.LoadCount);

        Press(w, Key.M);
        Assert.Equal(coins + 10000, Coins.CoinsCount);
        Assert.True(w.Runtime.Prefs.HasKey("CoinsCount"));

        // in one frame the wipe comes first and the coins are saved again after it; what the services hold
        // stays until a restart
        Assert.True(w.Runtime.Prefs.HasKey("LevelNumber"));
        Press(w, Key.M, Key.C);
        // The missing level key shows that the wipe ran, and the coins key below shows that it ran
        // first: in the other order both would be gone. The amount saved comes from memory, 10000
        // from the earlier press plus 10000 now.
        Assert.False(w.Runtime.Prefs.HasKey("LevelNumber"));
        Assert.Equal(coins + 20000, w.Runtime.Prefs.GetInt("CoinsCount"));
        Assert.Equal(coins + 20000, Coins.CoinsCount);
        Assert.Equal(number + 3, Levels.LevelNumber);
    }

    [Fact]
    public void Without_developer_mode_the_hot_keys_do_nothing()
    {
        var (w, gameOvers) = Booted(dev: false);
        using var _ = w;
        Flow.GameStart();
        int number = Levels.LevelNumber, coins = Coins.CoinsCount;
        // All five keys go down in one frame, so a single ungated action would show up in the
        // checks below.
        Press(w, Key.N, Key.M, Key.V, Key.L, Key.C);
        Assert.Equal((number, coins), (Levels.LevelNumber, Coins.CoinsCount));
        Assert.Empty(gameOvers);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    /// <summary>A window stand-in that keeps the captures asked for in each frame it draws.</summary>
    private sealed class CaptureHost : IFrameHost
    {
        public readonly List<string> Captures = new();
        public void PollInput(EngineRuntime runtime) { }
        /// <summary>
        /// Taking the requests also clears them, so each capture is recorded once although several
        /// frames are drawn.
        /// </summary>
        public void Render(EngineRuntime runtime) => Captures.AddRange(runtime.Screen.TakeCaptureRequests());
    }

    [Fact]
    public void Screenshots_are_numbered_after_the_screen_size_from_the_main_row_1_key_in_every_build_and_across_loads()
    {
        using var w = new TestWorld();
        var host = new CaptureHost();
        w.Runtime.Host = host;
        w.Runtime.Screen.SetSize(1080, 1920);
        var shooter = new SceneNode("Screenshoter").AddComponent<SimpleScreenshoter>();
        Assert.True(shooter.Node.IsKeptAcrossLoads);

        var feed = w.Runtime.Input.Feed;
        // The keypad's 1 is a different key from the main row's and must not trigger a capture.
        feed.KeyPress(Key.Keypad1);
        w.Tick(2);
        Assert.Empty(host.Captures);
        feed.KeyPress(Key.Digit1);
        w.Tick(2);
        w.Runtime.Scenes.Register("Next", _ => new SceneNode("Ground"));
        w.Runtime.Scenes.Load("Next");
        // Resized between the shots, so the second name must use the size at the time of the press
        // and not one stored at creation.
        w.Runtime.Screen.SetSize(540, 960);
        feed.KeyPress(Key.Digit1);
        w.Tick(2);

        Assert.Equal(2, host.Captures.Count);
        var first = host.Captures[0];
        Assert.Matches(@"^Screenshots/1080x1920_\d+\.png$", first);
        // Cuts the number out from between prefix and extension. Its starting value is left open;
        // only the step is fixed, so 1080x1920_7 must be followed by 540x960_8.
        int n = int.Parse(first["Screenshots/1080x1920_".Length..^".png".Length]);
        Assert.Equal($"Screenshots/540x960_{n + 1}.png", host.Captures[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_keypad_tester_walks_the_changer_to_its_positions_only_in_developer_mode(bool dev)
    {
        using var yard = new Yard();
        yard.Runtime.DevMode = dev;
        var a = yard.Position("A", 3f, 0f);
        var b = yard.Position("B", -3f, 0f);
        var c = yard.Position("C", 0f, 4f);
        var soldier = yard.Soldier("Soldier", 0f, -3f);
        // The fields are set while the node is inactive, so the tester already has its references
        // when it wakes.
        Designer.Build<TacticalPositionChangerTest>("Tester", t => t.Set("_positionChanger", soldier.Changer)
            .Set("_position1", a).Set("_position2", b).Set("_position3", c));
        yard.Tick(2);

        var visited = new List<string>();
        // The order B, A, C differs from the key order, so a tester that simply stepped through
        // its positions would fail.
        foreach (var (key, position) in new[] { (Key.Keypad2, b), (Key.Keypad1, a), (Key.Keypad3, c) })
        {
            yard.Runtime.Input.Feed.KeyPress(key);
            // Gives the walk up to 600 ticks. Without developer mode each wait runs out and
            // nothing is added to the list.
            bool arrived = yard.TickUntil(() => soldier.Holds(position), 600);
            if (arrived) visited.Add(position.Node.Name);
        }
        // Keypad 0 sends the soldier off its position: it ends up holding none, and C, the last
        // one taken, is free again. Without developer mode both hold because no position was ever
        // taken.
        yard.Runtime.Input.Feed.KeyPress(Key.Keypad0);
        yard.Tick(60);
        Assert.Equal(dev ? new[] { "B", "A", "C" } : Array.Empty<string>(), visited);
        Assert.Null(soldier.User.CurrentPosition);
        Assert.True(c.IsFree);
    }
}
