using Bulwark.App;
using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;
using CodeBase.Logic.Battle.Aiming;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;
using CodeBase.Logic.Moving;

namespace Bulwark.Tests;

[CollectionDefinition("Level playthrough", DisableParallelization = true)]
public class LevelPlaythroughCollection
{
}

/// <summary>
/// "Level1" from the shipped content through the real boot flow, played by a bot that touches only what a
/// person does: the attack control through the input layer, and the player's aim source (the camera the aim
/// ray starts from), turned toward an enemy it can see.
/// </summary>
[Collection("Level playthrough")]
public class LevelPlaythroughTests
{
    private const int MaxFrames = 60 * 60 * 6;

    private sealed class Run : IDisposable
    {
        public readonly EngineRuntime Runtime;
        public readonly LogWatch Watch;
        public readonly string DataDir;
        public readonly List<bool> GameOvers = new();
        private bool _held;
        private bool _recovering;
        private Unit? _target;

        public Run(string tag)
        {
            DataDir = AppRunner.TempDir(tag);
            Runtime = new EngineRuntime(7, RepoPaths.ContentRoot(), DataDir);
            Watch = new LogWatch(Runtime);
            Assert.True(GameContent.Mount(Runtime, RepoPaths.ContentRoot()));
            // the developer's yard is no level of the game: a level list of its own plays it
            Runtime.Resources.Register(AssetPath.LevelsSettingsPath, LevelsSettings.Create(LevelsLoopMode.CIRCLE,
                LevelData.Create("Yard", LevelType.DEFAULT, "Level1", 0, 1)));
            Runtime.Scenes.Load(BootstrapState.BootSceneName);
            Assert.True(TickUntil(() => Machine.ActiveState is GameLoopState, 300));
            Assert.Equal("Level1", Runtime.Scenes.ActiveSceneName);
            Flow.GameOverEvent += GameOvers.Add;
        }

        public GameStateMachine Machine => Runtime.Scenes.PersistentScene.FindComponent<GameBootstrapper>()!.Game!.StateMachine;
        public static IGameFlow Flow => AllServices.Container.Single<IGameFlow>();
        public static ILevelsService Levels => AllServices.Container.Single<ILevelsService>();
        public static Player Player => AllServices.Container.Single<IPlayerFactory>().Player!;

        public List<T> All<T>() where T : class
        {
            var list = new List<T>();
            Runtime.Scenes.ActiveScene.FindComponents(list);
            return list;
        }

        public bool TickUntil(Func<bool> done, int maxFrames)
        {
            for (int i = 0; i < maxFrames && !done(); i++)
            {
                Runtime.Tick(1f / 60f);
                Watch.Check();
            }
            return done();
        }

        /// <summary>
        /// One frame of the bot: stay on one enemy it can see until it falls, turn the aim source to it, and hold the
        /// attack once the aim point has come round to it, while standing in a position; when hurt, stop aiming
        /// until the hit points have come back, as a person watching the bar would. Ducked behind cover the gun is
        /// down, so the bot judges what it sees from the view, as a player does, not from the muzzle.
        /// </summary>
        public void Fight()
        {
            var user = Player.GetComponent<TacticalPositionUser>()!;
            var hp = Player.Unit!.Hp!;
            // ducking heals only while few shoot back; against many the best chance is to keep shooting
            if (hp.Value < hp.MaxValue * 0.35f && LiveEnemies() <= 2) _recovering = true;
            else if (hp.Value > hp.MaxValue * 0.8f) _recovering = false;
            bool ready = user.InPosition && !user.IsTransitioning && !_recovering;
            if (_target != null && (!_target.IsLive || VisiblePoint(_target) == null)) _target = null;
            if (ready) _target ??= NearestVisibleEnemy();
            if (ready && _target != null)
            {
                var point = VisiblePoint(_target)!.Value;
                Eye.LookAt(point);
                // fire once the smoothed aim point has reached it: the aim rig brings the gun onto it
                var shooting = Player.GetComponent<Shooting>()!;
                float miss = Vec3.Distance(shooting.AimPoint!.Position, point);
                Press(miss < (_held ? 0.3f : 0.15f));
            }
            else Press(false);
            Runtime.Tick(1f / 60f);
            Watch.Check();
        }

        /// <summary>The node the player's aim ray starts from: the camera.</summary>
        public static SceneNode Eye => Player.Node.GetComponentInChildren<RayProjector>()!.Origin!;

        private void Press(bool down)
        {
            if (down == _held) return;
            _held = down;
            if (down) Runtime.Input.Feed.KeyDown(Key.Space);
            else Runtime.Input.Feed.KeyUp(Key.Space);
        }

        private int LiveEnemies()
        {
            int n = 0;
            foreach (var enemy in All<Enemy>())
                if (enemy.Unit.IsLive) n++;
            return n;
        }

        private Unit? NearestVisibleEnemy()
        {
            var eye = Eye.Position;
            Unit? best = null;
            float bestDistance = float.MaxValue;
            foreach (var enemy in All<Enemy>())
            {
                float distance = Vec3.Distance(enemy.Node.Position, eye);
                if (!enemy.Unit.IsLive || distance >= bestDistance || VisiblePoint(enemy.Unit) == null) continue;
                best = enemy.Unit;
                bestDistance = distance;
            }
            return best;
        }

        /// <summary>The unit's chest if the view sees it, else its head (over a low cover), else null.</summary>
        private static Vec3? VisiblePoint(Unit unit)
        {
            var chest = unit.TakeDamagePoint!.Position;
            if (Sees(unit, chest)) return chest;
            var head = ((CompositeUnit)unit).Parts.FirstOrDefault(p => p.DamageCoeff > 2f);
            return head != null && Sees(unit, head.Node.Position) ? head.Node.Position : null;
        }

        /// <summary>Whether the first thing on the way from the view to <paramref name="point"/> is one of the unit's parts.</summary>
        private static bool Sees(Unit unit, Vec3 point)
        {
            var weapon = Player.GetComponent<Shooting>()!.Weapon;
            var eye = Eye.Position;
            var to = point - eye;
            return Physics.Raycast(eye, to, out var hit, to.Length() + 1f, weapon.LayerMask, includeTriggers: false)
                   && hit.Node?.GetComponentInParent<Unit>() == unit;
        }

        /// <summary>Holds the attack with the view turned up to the sky: out of cover, firing, hitting nobody.</summary>
        public void FireAtTheSky()
        {
            var user = Player.GetComponent<TacticalPositionUser>()!;
            bool ready = user.InPosition && !user.IsTransitioning;
            if (ready) Eye.LookAt(Eye.Position + new Vec3(0f, 10f, 3f));
            Press(ready);
            Runtime.Tick(1f / 60f);
            Watch.Check();
        }

        public void Dispose()
        {
            Runtime.Dispose();
            Watch.Check();
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_player_fights_cover_to_cover_through_both_phases_to_a_win_and_the_next_level_is_saved()
    {
        using var run = new Run("win");
        int number = Run.Levels.LevelNumber;
        var covers = new List<string>();
        Run.Player.GetComponent<TacticalPositionUser>()!.CurrentPositionChangedEvent += p => { if (p != null) covers.Add(p.Node.Name); };
        int kills = 0;
        AllServices.Container.Single<IEnemyFactory>().UnitCreatedEvent += u => u.DeathEvent += _ => kills++;

        Run.Flow.GameStart();
        int frames = 0;
        for (; frames < MaxFrames && run.GameOvers.Count == 0; frames++) run.Fight();

        Assert.True(run.GameOvers.SequenceEqual(new[] { true }), $"game over {string.Join(",", run.GameOvers)} after {frames} frames, {kills} kills, covers {string.Join(",", covers)}");
        Assert.Equal(new[] { "Cover A", "Cover B" }, covers.Where(c => c.StartsWith("Cover")).ToArray());
        Assert.Equal(14, kills);
        Assert.All(run.All<Enemy>(), e => Assert.False(e.Unit.IsLive));
        Assert.True(Run.Player.Unit!.IsLive);

        // the finish scene walks the soldier out; then the win popup's next: one more level, and a fresh load
        var user = Run.Player.GetComponent<TacticalPositionUser>()!;
        Assert.True(run.TickUntil(() => user.CurrentPosition?.Node.Name == "Finish", 60 * 20));
        Run.Levels.LevelNumber = number + 1;
        Run.Flow.RestartGame();
        Assert.True(run.TickUntil(() => run.Machine.ActiveState is GameLoopState, 300));
        Assert.Equal(Run.Levels.LevelData.SceneNameName, run.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(number + 1, run.Runtime.Prefs.GetInt("LevelNumber", -1));
        Assert.Equal(new[] { true }, run.GameOvers);
    }

    [Fact]
    public void A_player_who_stays_out_of_cover_firing_at_nobody_loses_once_and_the_same_level_is_played_again()
    {
        using var run = new Run("loss");
        int number = Run.Levels.LevelNumber;
        Run.Flow.GameStart();
        // ducked behind cover the soldier is safe; leaning out to fire, he is not, and aiming stops his recovery
        for (int frames = 0; frames < MaxFrames && run.GameOvers.Count == 0; frames++) run.FireAtTheSky();
        Assert.NotEmpty(run.GameOvers);
        run.TickUntil(() => false, 120);

        Assert.Equal(new[] { false }, run.GameOvers);
        Assert.False(Run.Player.Unit!.IsLive);
        var level = run.Runtime.Scenes.ActiveSceneName;
        Run.Flow.RestartGame();
        Assert.True(run.TickUntil(() => run.Machine.ActiveState is GameLoopState, 300));
        Assert.Equal(level, run.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(number, Run.Levels.LevelNumber);
        Assert.True(Run.Player.Unit!.IsLive);   // a fresh soldier in the reloaded level
    }

    [Fact]
    public void A_grenade_thrown_with_the_grenade_key_homes_on_an_enemy_and_the_next_waits_for_the_cooldown()
    {
        using var run = new Run("grenade");
        var damaged = new List<Unit>();
        AllServices.Container.Single<IEnemyFactory>().UnitCreatedEvent += u => u.TakeDamageEvent += _ => damaged.Add(u);
        Run.Flow.GameStart();
        // the first wave is out and has had its second to settle on the nearest target
        Assert.True(run.TickUntil(() => run.All<Enemy>().Count >= 2, 60 * 10));
        run.TickUntil(() => false, 90);
        var control = Run.Player.GetComponent<GrenadeControl>()!;

        Throw(run);
        Assert.False(control.IsReady);
        Assert.Single(run.All<Missiles>());
        Throw(run);
        Assert.Single(run.All<Missiles>());   // still cooling down: the release costs nothing

        var grenade = run.All<Missiles>()[0];
        var target = grenade.Target!.GetComponentInParent<Unit>();
        Assert.NotNull(target);
        Assert.True(run.TickUntil(() => grenade.HasExploded, 60 * 4));
        Assert.Contains(target, damaged);
        Assert.True(run.TickUntil(() => control.IsReady, 60 * 6));
    }

    private static void Throw(Run run)
    {
        run.Runtime.Input.Feed.KeyDown(Key.G);
        run.TickUntil(() => false, 1);
        run.Runtime.Input.Feed.KeyUp(Key.G);
        run.TickUntil(() => false, 1);
    }
}
