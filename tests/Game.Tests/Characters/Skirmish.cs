/*
 * Builds a whole fight in code, without the shipped character templates: the yard, its services,
 * the player's soldier and the enemy templates. The Skirmish constructor makes the Yard first,
 * then registers the enemy settings and the services that the characters look up. Arm puts the
 * shared fighting parts on a root; EnemyTemplate and Player call it and add what steers each side.
 * The services live in one global container, so test classes that use this share a collection,
 * which keeps them from running in parallel.
 */
using Bulwark.Tests.Battle;
using Bulwark.Tests.Moving;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.Input;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Battle.TargetSelecting;
using CodeBase.Logic.Characters;

namespace Bulwark.Tests.Characters;

/// <summary>Extra coins counted in memory.</summary>
public sealed class CoinCounter : IGameVariables
{
    /// <summary>
    /// Handlers are dropped on purpose: the plain coin count stays 0, so there is never a change to
    /// announce.
    /// </summary>
    public event Action<int>? ChangeCoinsCountEvent { add { } remove { } }
    public event Action<int>? ChangeExtraCoinsCountEvent;
    public int CoinsCount => 0;
    public int ExtraCoinsCount { get; private set; }
    public void AddCoins(int value) { }
    public bool TrySpendCoins(int value) => false;

    /// <summary>
    /// The total is raised before the event, and handlers get the total rather than the amount
    /// added: 5 and then 3 announce 5 and 8.
    /// </summary>
    public void AddExtraCoins(int value)
    {
        ExtraCoinsCount += value;
        ChangeExtraCoinsCountEvent?.Invoke(ExtraCoinsCount);
    }

    public bool TrySpendExtraCoins(int value) => false;
}

/// <summary>The real input service, plus attack edges a test can force for one frame.</summary>
public sealed class ScriptedInput : IInputService
{
    private readonly MobileInputService _real = new();
    /// <summary>
    /// No frame has the number -1, so nothing is forced until Edges is called.
    /// </summary>
    private long _frame = -1;
    private bool _up, _down;

    /// <summary>The attack control reports these edges on the next frame only.</summary>
    public void Edges(bool up, bool down)
    {
        // Called between ticks at frame 10, this makes the edges show while the count is 11.
        // Nothing has to clear them, as they lapse when the count moves on.
        _frame = EngineRuntime.Current.Time.FrameCount + 1;
        _up = up;
        _down = down;
    }

    private bool Forced => EngineRuntime.Current.Time.FrameCount == _frame;
    public Vec2 Axis => _real.Axis;
    /// <summary>
    /// A forced edge is added to the real one and can't hide it: Edges with down false still lets a
    /// real key press through.
    /// </summary>
    public bool IsAttackButtonDown() => (Forced && _down) || _real.IsAttackButtonDown();
    public bool IsAttackButtonUp() => (Forced && _up) || _real.IsAttackButtonUp();
    public bool IsGrenadeButtonUp() => _real.IsGrenadeButtonUp();
}

/// <summary>A soldier built in code with everything that fights: unit and parts, gun, shooting and the movement kit.</summary>
public sealed class Fighter
{
    /// <summary>
    /// These start as null and are filled in by Arm, so a Fighter is usable only once Arm has
    /// returned.
    /// </summary>
    public SceneNode Node = null!;
    public MovementKit Kit = null!;
    public CompositeUnit Unit = null!;
    public Hp Hp = null!;
    public Shooting Shooting = null!;
    public BodyPart Head = null!;
}

/// <summary>
/// A yard with the services a fight needs (game flow, player and enemy factories, coins, input) and the three
/// enemy kinds as templates made in code: riflemen at 90 hit points, a heavy at 160, a skirmisher at 60.
/// </summary>
public sealed class Skirmish : IDisposable
{
    public readonly Yard Yard;
    public readonly GameFlow Flow = new();
    public readonly PlayerFactory Players = new(new AssetProvider());
    public readonly CoinCounter Coins = new();
    public readonly ScriptedInput Input = new();
    public readonly EnemyFactory Enemies;
    public readonly List<string> Journal = new();

    public Skirmish(float size = 40f, int seed = 1)
    {
        // Has to come first: Runtime is reached through the yard, and the next line already uses
        // it.
        Yard = new Yard(size, seed);
        // Registered under the path of the factory's settings before the EnemyFactory is created
        // further down.
        Runtime.Resources.Register(AssetPath.EnemiesFactorySettingsPath, EnemiesFactorySettings.Create(
            EnemyTemplate("Rifleman", 90f), EnemyTemplate("Heavy", 160f), EnemyTemplate("Skirmisher", 60f)));
        var services = AllServices.Container;
        services.RegisterSingle<IGameFlow>(Flow);
        services.RegisterSingle<IPlayerFactory>(Players);
        services.RegisterSingle<IGameVariables>(Coins);
        services.RegisterSingle<IInputService>(Input);
        // Uses the provider already in the container, if there is one, and makes its own
        // otherwise.
        Enemies = new EnemyFactory(services.Single<IAssetProvider>() ?? new AssetProvider());
        services.RegisterSingle<IEnemyFactory>(Enemies);
        Flow.GameStartEvent += () => Journal.Add("game start");
        // A bool is written as True or False, so a lost game reads "game over False". The list
        // keeps order and repeats, which lets a test prove that the game ended only once.
        Flow.GameOverEvent += win => Journal.Add($"game over {win}");
    }

    public EngineRuntime Runtime => Yard.Runtime;

    public void Tick(int frames = 1) => Yard.Tick(frames);

    public bool TickUntil(Func<bool> done, int maxFrames = 1200) => Yard.TickUntil(done, maxFrames);

    /// <summary>The shooting, unit and hit points of a soldier, added to <paramref name="root"/> (live or template).</summary>
    public static Fighter Arm(SceneNode root, MovementKit kit, float hp, WeaponData gun)
    {
        var f = new Fighter { Node = root, Kit = kit };
        // Maximum and default are the same, so a soldier starts at full hit points.
        f.Hp = root.AddComponent<Hp>().Set("_maxValue", hp).Set("_defaultValue", hp);
        f.Head = BattleWorld.Part(root, "Head", 3f, new Vec3(0, 1.65f, 0), new Vec3(0.26f, 0.28f, 0.26f));
        BattleWorld.Part(root, "Torso", 1f, new Vec3(0, 1.2f, 0), new Vec3(0.45f, 0.6f, 0.3f));
        BattleWorld.Part(root, "Legs", 0.75f, new Vec3(0, 0.45f, 0), new Vec3(0.4f, 0.9f, 0.25f));
        f.Unit = root.AddComponent<CompositeUnit>().Set("_hp", f.Hp);
        var weapon = new SceneNode("Weapon", root) { LocalPosition = new Vec3(0.2f, 1.4f, 0.3f) }.AddComponent<Weapon>()
            .Set("_layerMask", LayerSet.Everything);
        root.AddComponent<WeaponChanger>().Set("_weapon", weapon).Set("_defaultData", gun);
        // Same side offset and height as the weapon, only farther ahead, so the line from gun to
        // aim point runs straight along the soldier's forward axis.
        var aim = new SceneNode("AimPoint", root) { LocalPosition = new Vec3(0.2f, 1.4f, 10f) };
        f.Shooting = root.AddComponent<Shooting>().Set("_weapon", weapon).Set("_aimPoint", aim);
        return f;
    }

    /// <summary>An enemy template as the factory settings reference it: through the unit on its root.</summary>
    public static Unit EnemyTemplate(string name, float hp)
    {
        // The root is a prototype, not a live soldier; the factory makes the enemies that fight
        // from it.
        var root = SceneNode.CreatePrototype(name);
        var kit = new MovementKit(root, speed: 3.5f);
        var f = Arm(root, kit, hp, Guns.Data(burst: 4, delay: 0.2f, recharge: 1.8f, damage: 7f));
        var warrior = root.AddComponent<AutoWarrior>().Set("_shooting", f.Shooting).Set("_tacticalPositionUser", kit.User);
        var randomizer = root.AddComponent<TacticalPositionRandomizer>().Set("_positionChanger", kit.Changer);
        var selector = root.AddComponent<QueueTargetSelector>();
        // Added last because it refers to the warrior, the randomizer and the selector created
        // above. Fields are set by name, so renaming one in the game code means changing the
        // string here.
        root.AddComponent<Enemy>().Set("_unit", f.Unit).Set("_positionChanger", kit.Changer)
            .Set("_warrior", warrior).Set("_positionRandomizer", randomizer).Set("_targetSelector", selector);
        return f.Unit;
    }

    /// <summary>The player's soldier at (x, z): registers itself on creation, control off until the game starts.</summary>
    public Fighter Player(float x = 0f, float z = 0f, float hp = 150f, float recovery = 10f)
    {
        // Filled in by the equip callback, so the return below relies on Yard.Soldier running that
        // callback before it returns.
        Fighter f = null!;
        Yard.Soldier("Player", x, z, equip: (root, kit) =>
        {
            f = Arm(root, kit, hp, Guns.Data(burst: 6, delay: 0.12f, recharge: 1.1f, damage: 30f));
            // The player's counterpart of the enemy's AutoWarrior: the same shooting and position
            // user, but led by the attack input.
            var warrior = root.AddComponent<UserInputWarrior>().Set("_shooting", f.Shooting).Set("_tacticalPositionUser", kit.User);
            root.AddComponent<NoAimingHpRecovery>().Set("_hp", f.Hp).Set("_shooting", f.Shooting).Set("_passiveRecovery", recovery);
            var cameraFollow = new SceneNode("CameraFollow", root) { LocalPosition = new Vec3(0.5f, 1.6f, 0f) };
            var cameraLookAt = new SceneNode("CameraLookAt", root) { LocalPosition = new Vec3(0f, 1.4f, 6f) };
            root.AddComponent<CodeBase.Logic.Characters.Player>()
                .Set("_unit", f.Unit).Set("_positionChanger", kit.Changer).Set("_userInputWarrior", warrior)
                .Set("_cameraFollowTransform", cameraFollow).Set("_cameraLookAtTransform", cameraLookAt);
        });
        return f;
    }

    /// <summary>
    /// The key stays down until ReleaseAttack, and holding it is not a new press. For a second
    /// press, release, tick, press and tick again, so that each edge is seen in a frame of its own.
    /// </summary>
    public void PressAttack() => Runtime.Input.Feed.KeyDown(Key.Space);

    public void ReleaseAttack() => Runtime.Input.Feed.KeyUp(Key.Space);

    /// <summary>
    /// The yard owns the runtime, so disposing of it ends the whole skirmish.
    /// </summary>
    public void Dispose() => Yard.Dispose();
}
