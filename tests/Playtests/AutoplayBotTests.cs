/*
 * Boots the real content in process, lets AutoplayBot play it and compares what the bot, the run
 * tracker and the game's own events say. The nested Game owns the runtime, log watch, tracker and
 * bot, and the tests drive it through Tick and TickUntil at 60 frames a second, so limits such as
 * 60 * 30 mean 30 seconds of play. Services are read from a static container that a booted game
 * fills, so two games must not run at once in this process.
 */
using Bulwark.App;
using Bulwark.App.Autoplay;
using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;
using CodeBase.Logic.Moving;

namespace Bulwark.Tests;

/// <summary>
/// The autoplay bot in the shipped first level, booted as the game boots: what it does it does with one finger
/// on the screen, and the run report counts what happened.
/// </summary>
[Collection("Level playthrough")]
public class AutoplayBotTests
{
    /// <summary>
    /// Six minutes of play, or 21,600 frames: the most the winning test will wait for a run to
    /// finish.
    /// </summary>
    private const int MaxFrames = 60 * 60 * 6;

    private sealed class Game : IDisposable
    {
        public readonly EngineRuntime Runtime;
        public readonly LogWatch Watch;
        public readonly LevelRunTracker Tracker;
        public readonly AutoplayBot Bot;
        private readonly string _dataDir;

        public Game(string tag, int seed, BotSkill skill)
        {
            _dataDir = AppRunner.TempDir(tag);
            Runtime = new EngineRuntime(seed, RepoPaths.ContentRoot(), _dataDir);
            // The watch is created straight after the runtime, so it is already there while the
            // content is mounted and the boot scene loads.
            Watch = new LogWatch(Runtime);
            Assert.True(GameContent.Mount(Runtime, RepoPaths.ContentRoot()));
            Runtime.Scenes.Load(BootstrapState.BootSceneName);
            Tracker = new LevelRunTracker(Runtime);
            Bot = new AutoplayBot(Runtime, skill, seed);
        }

        /// <summary>
        /// These are looked up on each call and not kept, so a player made after a restart is the
        /// one returned.
        /// </summary>
        public static IGameFlow Flow => AllServices.Container.Single<IGameFlow>();
        public static ILevelsService Levels => AllServices.Container.Single<ILevelsService>();
        public static Player? Player => AllServices.Container.Single<IPlayerFactory>().Player;

        /// <summary>
        /// Gathers the buttons of all canvases into one list, where append keeps those found on
        /// earlier canvases. The result is null if no button has that name at the moment.
        /// </summary>
        public VirtualButton? Stick(string name)
        {
            var list = new List<VirtualButton>();
            foreach (var canvas in Runtime.Ui.Canvases) canvas.Node.GetComponentsInChildren(list, append: true);
            return list.FirstOrDefault(b => b.ButtonName == name);
        }

        /// <summary>
        /// The step is fixed, so a test does not depend on the machine's speed, and the log is
        /// checked after every frame, close to the cause of a problem.
        /// </summary>
        public void Tick()
        {
            Runtime.Tick(1f / 60f);
            Watch.Check();
        }

        /// <summary>
        /// The condition is tested before each tick and once more at the end. One that already
        /// holds costs no tick, and one with side effects must bear being called again.
        /// </summary>
        public bool TickUntil(Func<bool> done, int maxFrames)
        {
            for (int i = 0; i < maxFrames && !done(); i++) Tick();
            return done();
        }

        /// <summary>
        /// The bot and the tracker go before the runtime they were built on. The log is checked
        /// once more afterwards to cover the shutdown, and a folder that cannot be deleted does not
        /// fail the test.
        /// </summary>
        public void Dispose()
        {
            Bot.Dispose();
            Tracker.Dispose();
            Runtime.Dispose();
            Watch.Check();
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_bot_starts_and_clears_the_level_with_one_finger_on_the_screen_and_goes_on_to_the_next()
    {
        using var game = new Game("bot-win", seed: 2, BotSkill.FirstTimer);
        // the balance of the level is not what this is about: the soldier cannot fall
        Assert.True(game.TickUntil(() => Game.Player != null, 600));
        Game.Player!.Unit!.IsImmortal = true;
        int number = Game.Levels.LevelNumber;
        int deaths = 0, headDeaths = 0, shots = 0, missiles;
        // These counts come from the units' own events and not from the tracker, which makes them
        // an independent check of the report. A headshot is a death whose fatal part is the
        // spectator's head part.
        AllServices.Container.Single<IEnemyFactory>().UnitCreatedEvent += u =>
        {
            u.DeathEvent += _ => deaths++;
            var head = u.Node.GetComponentInChildren<HeadshotSpectator>(includeInactive: true)!.HeadPart;
            ((CompositeUnit)u).DeathToPartEvent += (_, part) => { if (part == head) headDeaths++; };
        };
        Weapon? weapon = null;
        // A missile is found again in every frame of its flight, so a set is needed to count each
        // one once.
        var seenMissiles = new HashSet<Missiles>();
        var flying = new List<Missiles>();
        bool turned = false, aimedWhileHeld = false;

        int frames = 0;
        for (; frames < MaxFrames && game.Tracker.Finished == 0; frames++)
        {
            game.Tick();
            var input = game.Runtime.Input;
            // one finger, and no key
            if (input.Pointer.HasPosition)
            {
                var p = input.PointerPosition;
                Assert.InRange(p.X, 0, game.Runtime.Screen.Width);
                Assert.InRange(p.Y, 0, game.Runtime.Screen.Height);
            }
            Assert.False(input.GetKey(Key.Space) || input.GetKey(Key.G));
            var player = Game.Player;
            if (player == null || !Game.Flow.IsGameStart) continue;
            // The null check makes the subscription happen once. Repeating it every frame would
            // count each shot many times over.
            if (weapon == null)
            {
                weapon = player.GetComponent<Shooting>()!.Weapon;
                weapon.ShootEvent += () => shots++;
            }
            if (game.Stick("Attack") is { IsHeld: true } && player.GetComponent<Shooting>()!.IsAiming) aimedWhileHeld = true;
            // The dot product of two rotations is the cosine of half the angle between them, so
            // 0.999 stands for a turn of about 5 degrees.
            if (Quat.Dot(player.CameraFollowTransform!.LocalRotation, Quat.Identity) < 0.999f) turned = true;
            game.Runtime.Scenes.ActiveScene.FindComponents(flying);
            seenMissiles.UnionWith(flying);
        }
        missiles = seenMissiles.Count;

        var run = Assert.Single(game.Tracker.Runs);
        Assert.True(run.Result == "win", $"{run.Result} after {frames} frames: {run.Kills} kills, {run.Shots} shots");
        Assert.True(game.Bot.ButtonsTapped >= 1);
        Assert.True(aimedWhileHeld, "holding the attack button never aimed");
        Assert.True(turned, "the drag never turned the view");
        // Compares two yes-or-no answers: missiles were seen exactly if the bot says it threw
        // some. The numbers themselves need not match.
        Assert.Equal(game.Bot.GrenadesThrown > 0, missiles > 0);

        // what the report says is what happened
        Assert.Equal(deaths, run.Kills);
        Assert.Equal(headDeaths, run.Headshots);
        Assert.Equal(shots, run.Shots);
        Assert.InRange(run.Hits, 1, run.Shots);

        // the win popup's next: one level on, saved, and the next level loads
        Assert.True(game.TickUntil(() => Game.Levels.LevelNumber == number + 1, 60 * 30), "next was never tapped");
        Assert.Equal(number + 1, game.Runtime.Prefs.GetInt("LevelNumber", -1));
    }

    [Fact]
    public void A_wounded_bot_lets_go_of_the_attack_and_fights_on_once_healed()
    {
        var skill = BotSkill.FirstTimer;
        using var game = new Game("bot-wounded", seed: 3, skill);
        Assert.True(game.TickUntil(() => Game.Player?.GetComponent<Shooting>()?.IsAiming == true, 60 * 60), "the bot never aimed");
        var player = Game.Player!;
        var hp = player.Unit!.Hp!;
        player.Unit.IsImmortal = true;   // the enemies must not decide this test
        var attack = game.Stick("Attack")!;
        Assert.True(attack.IsHeld);

        // Puts the health a tenth of the maximum below the share at which the bot ducks.
        hp.Value = hp.MaxValue * (skill.DuckBelow - 0.1f);
        // The longest reaction in frames, rounded up, plus three to spare: 0.25 seconds would give
        // 15 + 3 = 18.
        int reaction = (int)MathF.Ceiling(skill.ReactionMax * 60f) + 3;
        Assert.True(game.TickUntil(() => !attack.IsHeld, reaction), "still holding attack when hurt");
        var shooting = player.GetComponent<Shooting>()!;
        // The test never heals the soldier, so the health has to come back by itself within 12
        // seconds. Stopping one point short of the bot's threshold catches the moment before it
        // stands up again.
        Assert.True(game.TickUntil(() => hp.Value >= hp.MaxValue * skill.StandAbove - 1f, 60 * 12));
        Assert.False(shooting.IsAiming);

        Assert.True(game.TickUntil(() => attack.IsHeld && shooting.IsAiming, 60 * 10), "never fought on once healed");
    }

    [Fact]
    public void With_an_enemy_under_the_reticle_and_the_launcher_ready_the_bot_taps_the_grenade_button_and_a_grenade_homes_on_it()
    {
        // one enemy is a bunch enough, so the first one aimed at draws a grenade
        var skill = BotSkill.FirstTimer with { GrenadeGroup = 1 };
        using var game = new Game("bot-grenade", seed: 4, skill);
        Assert.True(game.TickUntil(() => Game.Player != null, 600));
        Game.Player!.Unit!.IsImmortal = true;
        var flying = new List<Missiles>();
        // Waits for the first frame that has a missile in the scene. This is why exactly one throw
        // is expected below and the launcher is not ready yet.
        Assert.True(game.TickUntil(() =>
        {
            game.Runtime.Scenes.ActiveScene.FindComponents(flying);
            return flying.Count > 0;
        }, 60 * 60), "no grenade flew");
        Assert.Equal(1, game.Bot.GrenadesThrown);
        var grenade = flying[0];
        // The grenade's target sits somewhere within an enemy, so the search goes up through the
        // parents to the unit.
        var target = grenade.Target!.GetComponentInParent<Unit>();
        Assert.NotNull(target);
        Assert.Contains(target, AllEnemies(game));
        Assert.False(Game.Player.GetComponent<GrenadeControl>()!.IsReady);
    }

    [Fact]
    public void After_a_loss_the_bot_taps_restart_and_plays_the_same_level_again()
    {
        using var game = new Game("bot-loss", seed: 5, BotSkill.FirstTimer);
        Assert.True(game.TickUntil(() => Game.Flow.IsGameStart && Game.Player?.GetComponent<Shooting>()?.IsAiming == true
            && Game.Player.GetComponent<TacticalPositionUser>()!.CurrentPosition is Cover, 60 * 60), "the bot never fought from cover");
        int number = Game.Levels.LevelNumber;
        // The count is taken before the death, so that the restart can be shown to cost exactly
        // one scene load.
        int loads = game.Runtime.Scenes.LoadCount;
        // The loss is recorded inside this call, because the next line reads it without a tick.
        Game.Player!.Unit!.TakeDamage(10_000f);
        Assert.Equal("loss", game.Tracker.Runs[0].Result);

        // The second entry appears when the new run begins, so the test does not wait for it to
        // finish.
        Assert.True(game.TickUntil(() => game.Tracker.Runs.Count == 2, 60 * 30), "the bot never played again");
        Assert.Equal(loads + 1, game.Runtime.Scenes.LoadCount);
        Assert.Equal(number, Game.Levels.LevelNumber);
        Assert.Equal(game.Tracker.Runs[0].Scene, game.Tracker.Runs[1].Scene);
    }

    /// <summary>
    /// Inactive enemies are included, so a target is recognised even if its node is switched off.
    /// </summary>
    private static List<Unit> AllEnemies(Game game)
    {
        var enemies = new List<Enemy>();
        game.Runtime.Scenes.ActiveScene.FindComponents(enemies, includeInactive: true);
        return enemies.Select(e => e.Unit).ToList();
    }
}
