/*
 * Builds the nodes battle tests work on, in a headless runtime that advances by fixed frames.
 * BattleWorld owns the runtime and the log watch; its static helpers assemble hit points, armor
 * and body parts into a Character, and Guns adds weapon data, templates and an armed soldier. The
 * builders fill component fields by name through Set, so a renamed field has to be renamed here
 * too.
 */
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Battle.Damage;

namespace Bulwark.Tests.Battle;

/// <summary>A character as the enemy templates build it: a composite unit over head, torso and legs parts.</summary>
internal sealed record Character(CompositeUnit Unit, Hp Hp, BodyPart Head, BodyPart Torso, BodyPart Legs)
{
    public SceneNode Root => Unit.Node;
}

/// <summary>
/// A headless runtime for battle tests: nodes are built inactive, given their designer values, then
/// activated so that their creation hooks see them. Logged lines are kept for the assertions.
/// </summary>
internal sealed class BattleWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly EngineRuntime Runtime;
    public readonly LogWatch Watch;

    public BattleWorld(int seed = 1)
    {
        Runtime = new EngineRuntime(seed);
        Watch = new LogWatch(Runtime);
    }

    public List<LogEntry> Lines => Watch.Lines;
    public IEnumerable<string> Errors => Watch.Errors;
    public void ExpectError(string fragment) => Watch.ExpectError(fragment);
    public void ExpectWarning(string fragment) => Watch.ExpectWarning(fragment);

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(Frame);
            Watch.Check();
        }
    }

    /// <summary>
    /// Sets Position after parenting, unlike Part, which places its node by a local offset. Pass
    /// active: false when components with fields to fill will be added; the caller then activates
    /// the node.
    /// </summary>
    public static SceneNode Node(string name, Vec3 position = default, SceneNode? parent = null, bool active = true)
    {
        var node = parent == null ? new SceneNode(name) : new SceneNode(name, parent);
        node.SetActive(active);
        node.Position = position;
        return node;
    }

    public static Hp Hp(SceneNode node, float max, float value, float recovery = 0f) =>
        node.AddComponent<Hp>().Set("_maxValue", max).Set("_defaultValue", value).Set("_passiveRecovery", recovery);

    public static Armor Armor(SceneNode node, float value) =>
        node.AddComponent<Armor>().Set("_maxValue", value).Set("_defaultValue", value);

    /// <summary>
    /// The coefficient scales damage taken through this part: with 3, a hit of 30 costs 90. A null
    /// armor leaves the part without armor of its own.
    /// </summary>
    public static BodyPart Part(SceneNode root, string name, float coeff, Vec3 local, Vec3 size, Armor? armor = null)
    {
        var node = new SceneNode(name, root) { LocalPosition = local };
        node.AddComponent<BoxCollider>().Size = size;
        return node.AddComponent<BodyPart>().Set("_damageCoeff", coeff).Set("_armor", armor);
    }

    /// <summary>A soldier-sized unit standing at <paramref name="position"/>; head ×3, torso ×1, legs ×0.75.</summary>
    public static Character Character(string name, Vec3 position, float hp = 100f, float unitArmor = 0f, float headArmor = 0f, int partLayer = 0, bool active = true)
    {
        // Inactive while it is being put together. With active: false the finished character stays
        // that way, so a test can add further components and must then activate the root itself.
        var root = Node(name, position, active: false);
        var hpStore = Hp(root, hp, hp);
        // Zero adds no Armor component and leaves the field null, which differs from an armor
        // store holding zero.
        var armor = unitArmor > 0f ? Armor(root, unitArmor) : null;
        // Head armor sits on the root beside the unit's, so the root may carry two Armor
        // components; the _armor fields of the unit and the head tell them apart.
        var headArmorStore = headArmor > 0f ? Armor(root, headArmor) : null;
        // The boxes stack without overlapping: legs from 0 to 0.9, torso from 0.9 to 1.5, head
        // from 1.51 to 1.79, so the height of a shot decides which part it meets.
        var head = Part(root, "Head", 3f, new Vec3(0, 1.65f, 0), new Vec3(0.26f, 0.28f, 0.26f), headArmorStore);
        var torso = Part(root, "Torso", 1f, new Vec3(0, 1.2f, 0), new Vec3(0.45f, 0.6f, 0.3f));
        var legs = Part(root, "Legs", 0.75f, new Vec3(0, 0.45f, 0), new Vec3(0.4f, 0.9f, 0.25f));
        foreach (var part in new[] { head, torso, legs }) part.Node.Layer = partLayer;
        var point = new SceneNode("TakeDamagePoint", root) { LocalPosition = new Vec3(0, 1.3f, 0) };
        var unit = root.AddComponent<CompositeUnit>().Set("_hp", hpStore).Set("_armor", armor).Set("_takeDamagePoint", point);
        root.SetActive(active);
        return new Character(unit, hpStore, head, torso, legs);
    }

    public void Dispose()
    {
        // The runtime goes first so that lines logged during its shutdown still reach the final
        // check.
        Runtime.Dispose();
        Watch.Check();
    }
}

/// <summary>Guns for battle tests: data made in code, a model template with a muzzle, and a soldier holding it.</summary>
internal static class Guns
{
    public static SceneNode DecalTemplate(string name)
    {
        var root = SceneNode.CreatePrototype(name);
        root.AddComponent<Decal>();
        return root;
    }

    public static Template ModelTemplate()
    {
        var root = SceneNode.CreatePrototype("Gun");
        var mesh = root.AddComponent<MeshRenderer>();
        mesh.Size = new Vec3(0.07f, 0.1f, 0.5f);
        var muzzle = new SceneNode("Muzzle", root) { LocalPosition = new Vec3(0, 0, 0.3f) };
        var grip = new SceneNode("Grip", root) { LocalPosition = new Vec3(0, -0.05f, 0.1f) };
        root.AddComponent<WeaponModel>()
            .Set("_meshRenderer", mesh).Set("_spawnBulletPoint", muzzle).Set("_handGrabPoint", grip);
        return new Template(root);
    }

    /// <summary>
    /// The defaults give a bullet 10 damage with no force and no spread, so results can be worked
    /// out exactly. Each call builds fresh templates, so data from separate calls shares none.
    /// </summary>
    public static WeaponData Data(int burst = 3, float delay = 0.2f, float recharge = 1f,
        float dispersion = 0f, float damage = 10f, float force = 0f) => new()
    {
        BulletDamage = damage,
        BulletForce = force,
        BurstSize = burst,
        ShootDelay = delay,
        RechargeDuration = recharge,
        Dispersion = dispersion,
        ModelPrefab = ModelTemplate(),
        DefaultDecalPrefab = new Template(DecalTemplate("Default Hole")),
    };

    /// <summary>A soldier at <paramref name="position"/> facing <paramref name="rotation"/>, its weapon armed with <paramref name="data"/>.</summary>
    public static Shooting Soldier(WeaponData data, Vec3 position = default,
        Quat? rotation = null, LayerSet? mask = null, bool onlyVisible = false)
    {
        var root = BattleWorld.Node("Soldier", position, active: false);
        root.Rotation = rotation ?? Quat.Identity;
        var weaponNode = new SceneNode("Weapon", root) { LocalPosition = new Vec3(0, 1.4f, 0) };
        var weapon = weaponNode.AddComponent<Weapon>()
            .Set("_layerMask", mask ?? LayerSet.Everything).Set("_enableOnlyVisibleShooting", onlyVisible);
        // At the weapon's height and 5 units ahead, so an unturned soldier aims level along +Z.
        var aim = new SceneNode("AimPoint", root) { LocalPosition = new Vec3(0, 1.4f, 5f) };
        var shooting = root.AddComponent<Shooting>().Set("_weapon", weapon).Set("_aimPoint", aim);
        root.SetActive(true);
        // Comes after activation, so the weapon's creation hooks have run before it receives data.
        weapon.SetWeaponData(data);
        return shooting;
    }
}
