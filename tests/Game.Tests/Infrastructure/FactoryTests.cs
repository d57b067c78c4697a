/*
 * Checks the services that put game objects into a scene: the HUD made during level loads, enemies
 * copied from prototypes, and the registry of the player. The first test boots a whole GameWorld
 * and takes its factory from AllServices.Container; the other two build their factory by hand
 * inside a BattleWorld. The container is shared by the whole process, so the class joins the
 * services collection, which keeps its tests from running beside others that use the same
 * registry.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.States;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Characters;
using CodeBase.UI;
using Bulwark.Tests.Battle;

namespace Bulwark.Tests.Infrastructure;

[Collection(ServicesCollection.Name)]
public class FactoryTests
{
    [Fact]
    public void Every_level_load_makes_one_hud_behind_the_full_curtain_before_the_game_loop()
    {
        using var w = new GameWorld();
        var made = new List<(Hud hud, Type state, float curtain)>();
        w.Boot();
        var machine = w.Bootstrapper!.Game!.StateMachine;
        var factory = AllServices.Container.Single<IGameFactory>();
        Assert.Same(factory, AllServices.Container.Single<IUiFactory>());
        // The handler samples the active state and the curtain while the event is being raised. By
        // the time Tick(70) returns the load is over, so reading them afterwards would not show
        // what stood in front of the new HUD.
        factory.HudCreatedEvent += h => made.Add((h, machine.ActiveState!.GetType(), w.Curtain!.Curtain!.Alpha));
        Assert.Null(factory.Hud);

        w.Tick(70);
        Assert.Single(made);
        Assert.Equal((typeof(LoadLevelState), 1f), (made[0].state, made[0].curtain));
        Assert.Same(made[0].hud, factory.Hud);
        Assert.Equal("Level1", made[0].hud.Node.Scene!.Name);

        AllServices.Container.Single<IGameFlow>().RestartGame();
        w.Tick(70);
        Assert.Equal(2, made.Count);
        // A restart loads the level again, so the old HUD must be gone and the factory must point
        // at the new one.
        Assert.True(made[0].hud.IsDestroyed);
        Assert.Same(made[1].hud, factory.Hud);
        Assert.IsType<GameLoopState>(machine.ActiveState);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_enemy_factory_makes_each_type_where_asked_and_refuses_a_value_outside_the_types()
    {
        using var w = new BattleWorld();
        var prototypes = new Unit[3];
        for (int i = 0; i < 3; i++)
        {
            var root = SceneNode.CreatePrototype($"Enemy{i + 1}");
            var hp = root.AddComponent<Hp>().Set("_maxValue", 50f).Set("_defaultValue", 50f);
            prototypes[i] = root.AddComponent<CompositeUnit>().Set("_hp", hp);
        }
        w.Runtime.Resources.Register(AssetPath.EnemiesFactorySettingsPath, EnemiesFactorySettings.Create(prototypes[0], prototypes[1], prototypes[2]));
        var factory = new EnemyFactory(new AssetProvider());
        var created = new List<Unit>();
        factory.UnitCreatedEvent += created.Add;

        var rotation = MathUtil.Euler(0, 180, 0);
        var second = factory.CreateUnit(UnitType.ENEMY_2, new Vec3(3, 0, 9), rotation);
        Assert.Equal("Enemy2", second.Node.Name);
        Assert.Equal(new Vec3(3, 0, 9), second.Node.Position);
        Assert.Equal(rotation, second.Node.Rotation);
        Assert.Null(second.Node.Parent);
        Assert.True(second.IsLive);   // its creation hooks ran inside the call
        Assert.Equal(new[] { second }, created);

        // Counted after the first enemy exists, so an equal count after the throw shows that the
        // refused call left no half-made unit in the scene.
        int roots = w.Runtime.Scenes.ActiveScene.Roots.Count;
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => factory.CreateUnit((UnitType)0, Vec3.Zero, Quat.Identity));
        Assert.Equal("unitType", error.ParamName);
        Assert.Equal((UnitType)0, error.ActualValue);
        Assert.Equal(roots, w.Runtime.Scenes.ActiveScene.Roots.Count);
        Assert.Single(created);
    }

    [Fact]
    public void Every_registration_announces_the_player_and_a_destroyed_player_counts_as_absent()
    {
        using var w = new BattleWorld();
        AllServices.Container.RegisterSingle<IGameFlow>(new GameFlow());
        var registry = new PlayerFactory(new AssetProvider());
        AllServices.Container.RegisterSingle<IPlayerFactory>(registry);
        var announced = new List<Player>();
        registry.PlayerCreatedEvent += announced.Add;
        Assert.False(PlayerFactory.IsPlayerPresent(registry));

        var player = new SceneNode("Player").AddComponent<Player>();   // registers itself on creation
        registry.SetPlayer(player);
        // One entry comes from the component registering itself and one from the explicit
        // SetPlayer, so registering the same player again is announced again.
        Assert.Equal(new[] { player, player }, announced);
        Assert.True(PlayerFactory.IsPlayerPresent(registry));

        player.Node.Destroy();
        w.Tick();
        // The registry keeps its reference after the player is destroyed. Holding a Player
        // therefore does not mean one is alive, and callers have to ask IsPlayerPresent.
        Assert.Same(player, registry.Player);
        Assert.False(PlayerFactory.IsPlayerPresent(registry));
    }
}
