/*
 * Builds a complete demonstration yard in code, with no scene asset: Register stores a builder
 * under the scene's name, and running that builder calls Build. Build works from top to bottom,
 * because later steps need nodes, lights and effects made by earlier ones. Small helpers turn
 * positions and sizes into nodes with mesh renderers, decals or particle effects, drawing on one
 * set of materials and, for the scattered props, one seeded random sequence. What must move or
 * fire afterwards is handed to a SandboxDirector, which plays it frame by frame. The options only
 * choose whether scenery is static and how often the colour toggles.
 */
namespace Bulwark.Engine;

/// <summary>Knobs of the sandbox scene.</summary>
public sealed class SandboxOptions
{
    /// <summary>Scenery marked static (merged for drawing). Off draws every mesh on its own, for measuring the worst case.</summary>
    public bool StaticScenery { get; init; } = true;

    /// <summary>Seconds between automatic desaturation toggles (0: only by <see cref="SandboxDirector.ToggleDesaturation"/>).</summary>
    public float AutoToggleSeconds { get; init; } = 6f;
}

/// <summary>
/// "Sandbox": one yard that shows the whole 3D side at once. A soldier behind crates, seen over the shoulder
/// in portrait; an enemy across the yard with an outline, firing bursts; shadowed crates, sandbags, barrels,
/// walls, houses and trees (over 300 meshes); fires, smoke, sparks, steam, dust and a recurring blast
/// (10 particle effects); scorch marks, blood, bullet holes and road paint; fog, a soft sky, and a post
/// volume whose saturation the director toggles.
/// </summary>
public static partial class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>Registers the scene in code under "Sandbox".</summary>
    public static void Register(EngineRuntime runtime, SandboxOptions? options = null)
    {
        // The options object is captured once, so each later build of the scene uses the same
        // settings. With the fixed random seed in Build, reloading gives the same yard again.
        var o = options ?? new SandboxOptions();
        runtime.Scenes.Register(Name, scene => Build(scene, o));
    }

    /// <summary>
    /// The sandbox's widgets (the UI side fills this in from its own file: a desaturation toggle button,
    /// labels). Called last, with the scene active and the director in place.
    /// </summary>
    static partial void BuildUi(Scene scene, SandboxDirector director);

    /// <summary>
    /// The nodes below are created without naming the scene, which is only passed on to BuildUi, so
    /// this scene has to be the active one while Build runs.
    /// </summary>
    public static void Build(Scene scene, SandboxOptions options)
    {
        bool st = options.StaticScenery;
        var m = new Palette();

        // ----- world: light, sky, fog -----
        var env = new SceneNode("Environment").AddComponent<EnvironmentSettings>();
        env.SkyTop = Rgba.Hex("#4f86c9");
        env.SkyHorizon = Rgba.Hex("#d9e4ea");
        env.SkyBottom = Rgba.Hex("#9a9c94");
        env.FogColour = Rgba.Hex("#d2dde3");
        // Distances are chosen around the camera at Z -3.6: the two enemies, about 15 and 19 units
        // away, stay nearer than the fog's start at 22, while the houses at the back, over 50
        // away, fall inside it. FogEnd lies well short of the camera's far clip of 180.
        env.FogStart = 22f;
        env.FogEnd = 110f;
        env.FogMax = 0.8f;
        env.AmbientSky = Rgba.Hex("#8394ad");
        env.AmbientGround = Rgba.Hex("#5c544a");
        env.AmbientIntensity = 0.95f;

        var sunNode = new SceneNode("Sun");
        sunNode.Rotation = MathUtil.LookRotation(new Vec3(0.5f, -0.72f, 0.48f));
        var sun = sunNode.AddComponent<DirectionalLight>();
        sun.Colour = Rgba.Hex("#fff1dc");
        sun.Intensity = 1.05f;
        sun.ShadowDistance = 38f;
        sun.ShadowStrength = 0.82f;

        var camNode = new SceneNode("Main Camera");
        camNode.Position = new Vec3(0.95f, 2.35f, -3.6f);
        // LookAt works from the node's current position, so it has to come after Position is set.
        // The camera ends up 3.7 behind the player and 0.8 to the right, aiming past him into the
        // yard.
        camNode.LookAt(new Vec3(0.1f, 0.9f, 9f));
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 52f;
        cam.FarClip = 180f;
        // The volume must sit on the camera's own node: the director looks for the colour
        // adjustments through Camera.Main's node, and on another node its desaturation would
        // silently do nothing.
        var post = camNode.AddComponent<PostVolume>();
        // Both exclamation marks rely on a new PostVolume already having a profile with a vignette
        // in it; if either were null, the build would stop here with an exception.
        post.Profile!.Vignette!.Intensity.Override(0.3f);

        // ----- ground -----
        Box("Ground", null, new Vec3(0, -0.05f, 20), new Vec3(90, 0.1f, 110), m.Concrete, st, castShadows: false);
        // The ground's top is at exactly 0 (centre -0.05, height 0.1). The road's top is at 0.003
        // + 0.005 = 0.008, just enough above it that the two surfaces do not coincide and flicker.
        Box("Road", null, new Vec3(-1.2f, 0.003f, 22), new Vec3(5.2f, 0.01f, 80), m.Asphalt, st, castShadows: false);
        // The road spans X -3.8 to 1.4 (centre -1.2, width 5.2), and each kerb overlaps its edge
        // by 0.025 so no gap shows. If the road moves or widens, the kerbs, the arrows and the
        // lamps have to follow.
        Box("Kerb L", null, new Vec3(-3.9f, 0.06f, 22), new Vec3(0.25f, 0.12f, 80), m.Kerb, st);
        Box("Kerb R", null, new Vec3(1.5f, 0.06f, 22), new Vec3(0.25f, 0.12f, 80), m.Kerb, st);

        // ----- the player's cover and the player -----
        CrateRow(new Vec3(-0.6f, 0, 1.3f), 3, m, st);
        // Rests on the row of 0.8 high crates: its centre at 1.2 less half its height puts its
        // base at 0.8.
        Box("Cover crate top", null, new Vec3(0.2f, 1.2f, 1.35f), new Vec3(0.8f, 0.8f, 0.8f), m.Crate, st, euler: new Vec3(0, 8, 0));
        var player = SoldierFigure.Build("Player", new SoldierLook());
        player.Position = new Vec3(0.15f, 0, 0.1f);
        player.AddComponent<SandboxIdle>();

        // ----- the enemy across the yard, outlined -----
        var enemyLook = new SoldierLook
        {
            Uniform = new Material("Enemy uniform", Rgba.Hex("#7b3a34")),
            Trousers = new Material("Enemy trousers", Rgba.Hex("#34343a")),
            Vest = new Material("Enemy vest", Rgba.Hex("#2e2f33")),
            Helmet = new Material("Enemy helmet", Rgba.Hex("#3b3d42")) { Specular = 0.3f },
        };
        var enemy = SoldierFigure.Build("Enemy", enemyLook);
        enemy.Position = new Vec3(-1.6f, 0, 11.5f);
        // The direction has no Y part, so the figure stays upright. From (-1.6, 11.5) it runs to
        // about X -0.4 at Z 1.7, which is the far face of the player's cover.
        enemy.Rotation = MathUtil.LookRotation(new Vec3(1.2f, 0, -10f));
        enemy.AddComponent<SandboxIdle>().Speed = 1.7f;
        var outline = enemy.AddComponent<OutlineHighlight>();
        outline.IsOn = true;
        var enemy2 = SoldierFigure.Build("Enemy 2", enemyLook);
        enemy2.Position = new Vec3(4.2f, 0, 15.5f);
        enemy2.Rotation = MathUtil.LookRotation(new Vec3(-3.5f, 0, -15f));
        // Unequal speeds, together with the start phase that SandboxIdle takes from each node's X,
        // keep the figures from breathing in step.
        enemy2.AddComponent<SandboxIdle>().Speed = 1.1f;
        var outline2 = enemy2.AddComponent<OutlineHighlight>();
        outline2.IsOn = true;

        // The figure must contain a node named "Muzzle". If it did not, the two Effect calls below
        // would still succeed and make root nodes, and the failure would only appear at the
        // AddComponent call for the muzzle light.
        var muzzle = enemy.FindDescendant("Muzzle")!;
        var flash = Effect("Muzzle flash", muzzle, Vec3.Zero, Quat.Identity, e =>
        {
            // Nothing is emitted until the director calls Play for a shot. Particles live at most
            // 0.07 s and shots are 0.11 s apart by default, so one flash is gone before the next
            // begins.
            e.PlayOnEnable = false; e.Duration = 0f; e.Burst = 4; e.MaxParticles = 24;
            e.Lifetime = new Vec2(0.04f, 0.07f); e.Speed = new Vec2(0.5f, 2.5f); e.Spread = 12f;
            e.Shape = ParticleShape.Flash; e.Additive = true; e.StartSize = new Vec2(0.25f, 0.4f); e.EndSize = 0.6f;
            e.Colour = Rgba.Hex("#ffd27a"); e.EndColour = new Rgba(1f, 0.45f, 0.1f, 0f);
        });
        var casings = Effect("Casings", muzzle, new Vec3(0.05f, 0.02f, -0.45f), MathUtil.LookRotation(new Vec3(1, 0.8f, 0)), e =>
        {
            // A casing lives up to 0.8 s, longer than the gap between shots, so those of one burst
            // overlap: five at the default BurstSize, well within the limit of 24.
            e.PlayOnEnable = false; e.Duration = 0f; e.Burst = 1; e.MaxParticles = 24;
            e.Lifetime = new Vec2(0.6f, 0.8f); e.Speed = new Vec2(1.6f, 2.4f); e.Spread = 20f; e.Gravity = 1f;
            e.Shape = ParticleShape.Chunk; e.StartSize = new Vec2(0.05f, 0.06f); e.SpinSpeed = new Vec2(400, 900);
            e.Colour = Rgba.Hex("#d8a64a"); e.EndColour = Rgba.Hex("#b08030");
        });
        var muzzleLight = muzzle.AddComponent<LightFlash>();
        muzzleLight.Colour = Rgba.Hex("#ffc36b");
        muzzleLight.Intensity = 3f;
        muzzleLight.Range = 4.5f;
        // The light reaches zero at 0.07, the same figure as the longest lifetime of the flash
        // particles; change the two together so light and flash end as one.
        muzzleLight.Curve = new ValueCurve(new CurveKey(0f, 1f), new CurveKey(0.07f, 0f));

        // ----- yard: crates, sandbags, barrels -----
        var rnd = new EffectRandom(7);
        // The generator is passed by ref so that each helper carries on the same sequence. The
        // order of calls is therefore part of the layout: adding a stack or an extra draw here
        // changes the look of all crates, barrels and trees that come after it.
        CrateStack(new Vec3(-4.2f, 0, 6.5f), 3, 2, m, st, ref rnd);
        CrateStack(new Vec3(3.4f, 0, 8.2f), 2, 3, m, st, ref rnd);
        CrateStack(new Vec3(-6.2f, 0, 15f), 4, 2, m, st, ref rnd);
        CrateStack(new Vec3(6.5f, 0, 19f), 3, 3, m, st, ref rnd);
        CrateStack(new Vec3(-2.6f, 0, 24f), 3, 2, m, st, ref rnd);
        CrateStack(new Vec3(8.8f, 0, 30f), 4, 3, m, st, ref rnd);
        CrateStack(new Vec3(-9f, 0, 32f), 3, 2, m, st, ref rnd);
        // Six bags in three rows make 6 + 5 + 4 = 15 bags, since each row is one shorter than the
        // one below.
        Sandbags(new Vec3(-1.8f, 0, 10f), 6, 3, m, st);
        Sandbags(new Vec3(3.8f, 0, 14f), 5, 3, m, st);
        Sandbags(new Vec3(-5.5f, 0, 21f), 6, 2, m, st);
        BarrelGroup(new Vec3(2.9f, 0, 4.6f), m, st, ref rnd);
        BarrelGroup(new Vec3(-5.4f, 0, 10.5f), m, st, ref rnd);
        BarrelGroup(new Vec3(5.8f, 0, 24f), m, st, ref rnd);
        BarrelGroup(new Vec3(-3.5f, 0, 30f), m, st, ref rnd);
        Container(new Vec3(7.6f, 0, 11f), 12f, m.ContainerBlue, m, st);
        Container(new Vec3(-8.6f, 0, 25f), -80f, m.ContainerRed, m, st);
        // Y 2.6 is the height of a container body, so this one stands on the red container,
        // slightly shifted and turned. Moving the red one means moving this one as well.
        Container(new Vec3(-8.2f, 2.6f, 25.4f), -84f, m.ContainerGreen, m, st);

        // ----- walls, posts and houses around the yard -----
        Wall(new Vec3(-12f, 0, 4f), new Vec3(-12f, 0, 46f), m, st);
        Wall(new Vec3(12f, 0, 4f), new Vec3(12f, 0, 46f), m, st);
        Wall(new Vec3(-12f, 0, 46f), new Vec3(12f, 0, 46f), m, st);
        for (int i = 0; i < 9; i++)
        {
            // Nine posts, from Z 5 to Z 45, which covers nearly the whole length of the side
            // walls.
            float z = 5f + i * 5f;
            Cylinder("Lamp post", new Vec3(-4.4f, 1.8f, z), new Vec3(0.12f, 1.8f, 0.12f), m.Metal, st);
            // The lamp spans X -4.4 to -3.8, from the post's axis to the road's left edge, and its
            // top at 3.6 is level with the top of the post.
            Box("Lamp", null, new Vec3(-4.1f, 3.55f, z), new Vec3(0.6f, 0.1f, 0.2f), m.Lamp, st);
        }
        // The side houses are 8 wide and centred 17 out, so their inner faces are at 13, just
        // behind the yard walls at 12. House puts the side windows on the face towards X 0.
        House(new Vec3(-17f, 0, 14f), new Vec3(8, 6, 9), m.WallCream, m, st);
        House(new Vec3(17f, 0, 16f), new Vec3(8, 7.5f, 10), m.WallGrey, m, st);
        House(new Vec3(-17f, 0, 30f), new Vec3(8, 9, 10), m.WallGrey, m, st);
        House(new Vec3(17f, 0, 33f), new Vec3(8, 5.5f, 9), m.WallCream, m, st);
        House(new Vec3(-6f, 0, 52f), new Vec3(10, 8, 8), m.WallCream, m, st);
        House(new Vec3(7f, 0, 53f), new Vec3(9, 11, 9), m.WallGrey, m, st);
        for (int i = 0; i < 12; i++)
        {
            float z = 8f + i * 4.2f;
            // Arguments are evaluated from left to right, so the position shift is drawn before
            // the scale. Swapping them would change all the trees.
            Tree(new Vec3(i % 2 == 0 ? -14.2f : 14.4f, 0, z + rnd.Range(-1f, 1f)), 0.8f + rnd.Value() * 0.5f, m, st);
        }

        // ----- decals -----
        DecalAt("Scorch", new Vec3(-2.4f, 0.012f, 17.5f), Vec3.UnitY, DecalShape.Scorch, new Vec2(3.4f, 3.4f), new Rgba(0.1f, 0.09f, 0.08f, 0.9f));
        // The flat decals lie at 0.012, which is 0.004 above the road's top and 0.012 above the
        // ground, so they show on both. Raising the road beyond that would bury them.
        DecalAt("Blood", new Vec3(-1.0f, 0.012f, 12.8f), Vec3.UnitY, DecalShape.Splat, new Vec2(1.1f, 1.1f), Rgba.Hex("#6e0f0fd8"));
        DecalAt("Blood 2", new Vec3(3.1f, 0.012f, 16.4f), Vec3.UnitY, DecalShape.Splat, new Vec2(0.8f, 0.8f), Rgba.Hex("#6a1010c8"));
        DecalAt("Oil", new Vec3(2.2f, 0.012f, 6f), Vec3.UnitY, DecalShape.Stain, new Vec2(1.6f, 1.2f), new Rgba(0.05f, 0.05f, 0.06f, 0.55f));
        DecalAt("Oil 2", new Vec3(-3f, 0.012f, 27f), Vec3.UnitY, DecalShape.Stain, new Vec2(2.4f, 1.8f), new Rgba(0.05f, 0.05f, 0.06f, 0.5f));
        for (int i = 0; i < 8; i++)
        {
            var d = DecalAt("Arrow", new Vec3(-1.2f, 0.012f, 5f + i * 6f), Vec3.UnitY, DecalShape.Marking, new Vec2(1.4f, 1.4f), Rgba.Hex("#e8e2cfe0"));
            // Arrows have to share one direction along the road; a random roll would turn each of
            // them differently.
            d.RandomRoll = false;
        }
        // bullet holes across the face of the crate stack the enemy shoots at
        for (int i = 0; i < 6; i++)
            DecalAt("Bullet hole", new Vec3(-0.9f + i * 0.33f, 0.35f + (i % 3) * 0.22f, 0.88f), -Vec3.UnitZ, DecalShape.BulletHole, new Vec2(0.16f, 0.16f), new Rgba(0.12f, 0.1f, 0.08f, 0.95f));

        // ----- effects -----
        var fire = new SceneNode("Campfire") { Position = new Vec3(-3.2f, 0, 8.6f) };
        // Cylinder only makes root nodes, so the position is given in world space by adding the
        // fire's own. Moving the Campfire node later would carry the flames, smoke and light, but
        // not this ring.
        Cylinder("Fire ring", fire.Position + new Vec3(0, 0.08f, 0), new Vec3(1.1f, 0.08f, 1.1f), m.Stone, st);
        // Turns the forward axis straight up for effects that rise. The second vector is needed
        // because an up hint along Y would be parallel to the direction and leave the roll
        // undefined.
        var up = MathUtil.LookRotation(Vec3.UnitY, Vec3.UnitZ);
        Effect("Flames", fire, new Vec3(0, 0.15f, 0), up, Flames);
        Effect("Smoke", fire, new Vec3(0, 0.9f, 0), up, Smoke);
        var fireLight = new SceneNode("Fire light", fire) { LocalPosition = new Vec3(0, 0.9f, 0) }.AddComponent<PointLight>();
        fireLight.Colour = Rgba.Hex("#ff9a45");
        fireLight.Range = 6f;
        fireLight.Intensity = 1.6f;

        var barrelFire = new SceneNode("Burning barrel") { Position = new Vec3(4.6f, 0, 12.4f) };
        Cylinder("Burning barrel body", barrelFire.Position + new Vec3(0, 0.45f, 0), new Vec3(0.6f, 0.45f, 0.6f), m.Rust, st);
        // The preset runs first and the differences are set after it; in the other order Flames
        // would overwrite them. The barrel smoke and the steam rely on the same order.
        Effect("Barrel flames", barrelFire, new Vec3(0, 0.95f, 0), up, e => { Flames(e); e.StartSize = new Vec2(0.35f, 0.55f); e.Rate = 26f; });
        Effect("Barrel smoke", barrelFire, new Vec3(0, 1.6f, 0), up, e => { Smoke(e); e.Colour = new Rgba(0.2f, 0.19f, 0.18f, 0.55f); });
        var barrelLight = new SceneNode("Barrel light", barrelFire) { LocalPosition = new Vec3(0, 1.3f, 0) }.AddComponent<PointLight>();
        barrelLight.Colour = Rgba.Hex("#ff8a3a");
        // Intensity is not set here, so the component's default becomes the level that the
        // director flickers around.
        barrelLight.Range = 5f;

        Effect("Sparks", null, new Vec3(-5.6f, 2.4f, 13.2f), MathUtil.LookRotation(new Vec3(0.6f, 0.3f, -0.3f)), e =>
        {
            e.Looping = true; e.Duration = 0.8f; e.Burst = 10; e.Rate = 14f; e.MaxParticles = 96;
            e.Lifetime = new Vec2(0.4f, 0.9f); e.Speed = new Vec2(2.5f, 5f); e.Spread = 35f; e.Gravity = 1f;
            e.Shape = ParticleShape.Spark; e.Additive = true; e.Stretch = 0.05f; e.StartSize = new Vec2(0.04f, 0.06f);
            e.Colour = Rgba.Hex("#ffe08a"); e.EndColour = new Rgba(1f, 0.35f, 0.05f, 0f);
        });
        Box("Broken pipe", null, new Vec3(-6.4f, 2.4f, 13.2f), new Vec3(1.6f, 0.2f, 0.2f), m.Metal, st);
        Effect("Steam", null, new Vec3(2.2f, 0.05f, 21f), up, e =>
        {
            Smoke(e); e.Colour = new Rgba(0.95f, 0.96f, 0.97f, 0.45f); e.Speed = new Vec2(1.5f, 2.2f); e.Rate = 9f;
            e.Lifetime = new Vec2(1.6f, 2.4f); e.StartSize = new Vec2(0.4f, 0.6f); e.EndSize = 3.5f;
        });
        Effect("Dust", null, new Vec3(0, 0.6f, 12f), up, e =>
        {
            // At 10 particles a second living up to 5 s, about 50 are alive at once, under the
            // limit of 64. Raising the rate or the lifetime calls for a higher MaxParticles.
            e.Looping = true; e.Duration = 4f; e.Burst = 0; e.Rate = 10f; e.MaxParticles = 64; e.EmitRadius = 7f;
            e.Lifetime = new Vec2(3f, 5f); e.Speed = new Vec2(0.05f, 0.2f); e.Spread = 90f;
            e.StartSize = new Vec2(0.4f, 0.9f); e.EndSize = 1.6f; e.Shape = ParticleShape.Smoke;
            e.Colour = new Rgba(0.84f, 0.78f, 0.66f, 0f); e.EndColour = new Rgba(0.84f, 0.78f, 0.66f, 0f);
            e.AlphaOverLife = new ValueCurve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 0f));
        });

        // Shares X and Z with the "Scorch" decal, so the blast goes off over its own mark; keep
        // the two together.
        var blast = new SceneNode("Blast") { Position = new Vec3(-2.4f, 0.1f, 17.5f) };
        var blastFire = Effect("Blast fire", blast, new Vec3(0, 0.3f, 0), up, e =>
        {
            e.PlayOnEnable = false; e.Duration = 0f; e.Burst = 36; e.MaxParticles = 48;
            e.Lifetime = new Vec2(0.35f, 0.7f); e.Speed = new Vec2(2f, 6f); e.Spread = 80f; e.Drag = 2.5f;
            e.Shape = ParticleShape.Soft; e.Additive = true; e.StartSize = new Vec2(0.8f, 1.4f); e.EndSize = 1.8f;
            e.Colour = Rgba.Hex("#ffd089"); e.EndColour = new Rgba(0.9f, 0.25f, 0.05f, 0f);
        });
        var blastSmoke = Effect("Blast smoke", blast, new Vec3(0, 0.6f, 0), up, e =>
        {
            // Smoke lives up to 2.6 s and blasts come every 4 s by default, so the last particles
            // are gone before the next 18 are needed. With BlastEvery under 2.6 two bursts could
            // overlap and ask for up to 36, more than the 24 allowed.
            e.PlayOnEnable = false; e.Duration = 0f; e.Burst = 18; e.MaxParticles = 24;
            e.Lifetime = new Vec2(1.6f, 2.6f); e.Speed = new Vec2(1f, 3f); e.Spread = 60f; e.Drag = 1.2f; e.Gravity = -0.05f;
            e.Shape = ParticleShape.Smoke; e.StartSize = new Vec2(1f, 1.6f); e.EndSize = 2.6f; e.SpinSpeed = new Vec2(10, 40);
            e.Colour = new Rgba(0.24f, 0.22f, 0.2f, 0.75f); e.EndColour = new Rgba(0.5f, 0.48f, 0.45f, 0f);
        });
        var blastLight = new SceneNode("Blast light", blast) { LocalPosition = new Vec3(0, 1.2f, 0) }.AddComponent<LightFlash>();
        blastLight.Colour = Rgba.Hex("#ffb060");
        blastLight.Intensity = 5f;
        blastLight.Range = 9f;
        blastLight.Curve = new ValueCurve(new CurveKey(0f, 1f), new CurveKey(0.4f, 0f));

        // ----- the show -----
        var director = new SceneNode("Sandbox Director").AddComponent<SandboxDirector>();
        director.MuzzleFlash = flash;
        director.Casings = casings;
        director.MuzzleLight = muzzleLight;
        // The director plays this list without a null check, unlike its single effects, so only
        // real effects may be added.
        director.BlastEffects.Add(blastFire);
        director.BlastEffects.Add(blastSmoke);
        director.BlastLight = blastLight;
        // The director records the number and intensity of these lights in its OnStart and from
        // then on writes Intensity every frame. A light added after that would not flicker, and an
        // intensity changed after that would be overwritten.
        director.FireLights.Add(fireLight);
        director.FireLights.Add(barrelLight);
        director.AutoToggleSeconds = options.AutoToggleSeconds;

        // BuildUi is a partial method without a result, so in a build that gives it no body this
        // call simply drops out and the yard runs without widgets.
        BuildUi(scene, director);
    }

    private static void Flames(ParticleEffect e)
    {
        // 34 particles a second living at most 0.75 s keep about 26 alive, so the limit of 64
        // leaves room for callers that change the rate.
        e.Looping = true; e.Duration = 1f; e.Burst = 0; e.Rate = 34f; e.MaxParticles = 64; e.EmitRadius = 0.22f;
        e.Lifetime = new Vec2(0.45f, 0.75f); e.Speed = new Vec2(0.8f, 1.5f); e.Spread = 10f;
        e.Shape = ParticleShape.Flame; e.Additive = true; e.StartSize = new Vec2(0.45f, 0.7f); e.EndSize = 0.35f;
        e.Colour = Rgba.Hex("#ffc45e"); e.EndColour = new Rgba(0.95f, 0.25f, 0.05f, 0f);
    }

    private static void Smoke(ParticleEffect e)
    {
        // At most about 19 particles are alive here (6 a second for 3.2 s), and the steam's 9 a
        // second for 2.4 s gives about 22, both under 48. The slightly negative gravity keeps the
        // smoke rising.
        e.Looping = true; e.Duration = 1f; e.Burst = 0; e.Rate = 6f; e.MaxParticles = 48; e.EmitRadius = 0.15f;
        e.Lifetime = new Vec2(2.2f, 3.2f); e.Speed = new Vec2(0.6f, 1.1f); e.Spread = 14f; e.Gravity = -0.02f;
        e.Shape = ParticleShape.Smoke; e.StartSize = new Vec2(0.5f, 0.7f); e.EndSize = 3f; e.SpinSpeed = new Vec2(10, 35);
        e.Colour = new Rgba(0.3f, 0.29f, 0.28f, 0.5f); e.EndColour = new Rgba(0.62f, 0.62f, 0.62f, 0f);
        e.AlphaOverLife = new ValueCurve(new CurveKey(0f, 0f), new CurveKey(0.15f, 1f), new CurveKey(1f, 1f));
    }

    // ================= builders =================

    private sealed class Palette
    {
        /// <summary>
        /// One Palette is made per build and its Material objects are shared, not copied, by the
        /// renderers that use them, so changing one at run time changes all those meshes. WorldUv
        /// is set for ground, road and walls, whose boxes differ greatly in size, so that the
        /// pattern keeps one scale and runs on from piece to piece.
        /// </summary>
        public readonly Material Concrete = new("Concrete", Rgba.Hex("#a39e92"))
        {
            Texture = new Texture { Pattern = TexturePattern.Tiles, ColourA = Rgba.Hex("#f2efe8"), ColourB = Rgba.Hex("#b9b3a6"), Cells = 2, Size = 256, Grain = 0.5f },
            WorldUv = true, Tiling = new Vec2(0.25f, 0.25f), Specular = 0.05f,
        };
        public readonly Material Asphalt = new("Asphalt", Rgba.Hex("#55575a"))
        {
            Texture = new Texture { Pattern = TexturePattern.Noise, ColourA = Rgba.Hex("#f0f0f0"), ColourB = Rgba.Hex("#c4c4c4"), Cells = 8, Size = 256, Grain = 0.8f },
            WorldUv = true, Tiling = new Vec2(0.2f, 0.2f), Specular = 0.05f,
        };
        public readonly Material Kerb = new("Kerb", Rgba.Hex("#c8c4ba"));
        public readonly Material Crate = new("Crate", Rgba.Hex("#c29463"))
        {
            Texture = new Texture { Pattern = TexturePattern.Frame, ColourA = Rgba.Hex("#7c5a3a"), ColourB = Rgba.Hex("#f4e2c6"), Size = 128, Grain = 0.4f },
            Specular = 0.08f,
        };
        public readonly Material CrateDark = new("Dark crate", Rgba.Hex("#8e7658"))
        {
            Texture = new Texture { Pattern = TexturePattern.Planks, ColourA = Rgba.Hex("#f0dfc4"), ColourB = Rgba.Hex("#6e5338"), Cells = 5, Size = 128, Grain = 0.4f },
            Specular = 0.08f,
        };
        public readonly Material Ammo = new("Ammo box", Rgba.Hex("#5b6a3e")) { Specular = 0.25f };
        public readonly Material Sandbag = new("Sandbag", Rgba.Hex("#b9a57a")) { Specular = 0.02f };
        public readonly Material BarrelRed = new("Red barrel", Rgba.Hex("#a8402f")) { Specular = 0.4f };
        public readonly Material BarrelBlue = new("Blue barrel", Rgba.Hex("#3d6690")) { Specular = 0.4f };
        public readonly Material Rust = new("Rust", Rgba.Hex("#7a4a32")) { Specular = 0.2f };
        public readonly Material Metal = new("Metal", Rgba.Hex("#5d6166")) { Specular = 0.5f };
        public readonly Material Lamp = new("Lamp", Rgba.Hex("#e9e4d0")) { Emission = new Rgba(0.35f, 0.32f, 0.22f) };
        public readonly Material ContainerBlue = new("Blue container", Rgba.Hex("#3f6a8c")) { Specular = 0.3f };
        public readonly Material ContainerRed = new("Red container", Rgba.Hex("#9b4433")) { Specular = 0.3f };
        public readonly Material ContainerGreen = new("Green container", Rgba.Hex("#5c7a4b")) { Specular = 0.3f };
        public readonly Material WallBlock = new("Wall", Rgba.Hex("#b8ad9b"))
        {
            Texture = new Texture { Pattern = TexturePattern.Bricks, ColourA = Rgba.Hex("#f4efe6"), ColourB = Rgba.Hex("#b5aa98"), Cells = 8, Size = 256, Grain = 0.4f },
            WorldUv = true, Tiling = new Vec2(0.5f, 0.5f),
        };
        public readonly Material WallCream = new("Cream house", Rgba.Hex("#d9c7a6"));
        public readonly Material WallGrey = new("Grey house", Rgba.Hex("#a9a6a0"));
        public readonly Material Roof = new("Roof", Rgba.Hex("#7a4b3a")) { Specular = 0.1f };
        public readonly Material Window = new("Window", Rgba.Hex("#2c3844")) { Specular = 0.9f, Emission = new Rgba(0.03f, 0.04f, 0.05f) };
        public readonly Material Trunk = new("Trunk", Rgba.Hex("#6b4f37"));
        public readonly Material Leaves = new("Leaves", Rgba.Hex("#5a8a3e")) { Specular = 0.05f };
        public readonly Material LeavesDark = new("Dark leaves", Rgba.Hex("#486f35")) { Specular = 0.05f };
        public readonly Material Stone = new("Stone", Rgba.Hex("#6f6b66"));
    }

    /// <summary>
    /// Sizes of boxes are full extents, so a box stands on the ground when its centre is at half
    /// its height. With a parent, the position and angles are relative to it; without one they are
    /// world values.
    /// </summary>
    private static SceneNode Box(string name, SceneNode? parent, Vec3 position, Vec3 size, Material material, bool isStatic, Vec3 euler = default, bool castShadows = true) =>
        Shape(name, parent, MeshShape.Box, position, size, material, isStatic, euler, castShadows);

    /// <summary>
    /// Callers give the centre the same height as size.Y, because Y is treated as half the
    /// cylinder's height: a barrel at 0.45 with Y 0.45 stands on the ground and is 0.9 tall. Using
    /// a box's convention here would sink or lift it.
    /// </summary>
    private static SceneNode Cylinder(string name, Vec3 position, Vec3 size, Material material, bool isStatic) =>
        Shape(name, null, MeshShape.Cylinder, position, size, material, isStatic, default, true);

    private static SceneNode Shape(string name, SceneNode? parent, MeshShape shape, Vec3 position, Vec3 size, Material material, bool isStatic, Vec3 euler, bool castShadows)
    {
        var node = parent == null ? new SceneNode(name) : new SceneNode(name, parent);
        node.LocalPosition = position;
        if (euler != Vec3.Zero) node.LocalEulerAngles = euler;
        var r = node.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Materials.Add(material);
        // The flag is set before the node is final: Wall still rotates its pieces after this
        // method returns. Anything that merges static meshes must therefore read their transforms
        // only once the build is over.
        r.IsStatic = isStatic;
        r.CastShadows = castShadows;
        return node;
    }

    private static void CrateRow(Vec3 start, int count, Palette m, bool st)
    {
        // Crates 0.8 wide stand 0.82 apart, leaving gaps of 0.02. Their near face is at start.Z -
        // 0.4, which is 0.9 for the row in Build; the bullet holes there are placed at 0.88, just
        // in front of it, and must move with the row.
        for (int i = 0; i < count; i++)
            Box("Cover crate", null, start + new Vec3(i * 0.82f, 0.4f, 0), new Vec3(0.8f, 0.8f, 0.8f), i == 1 ? m.CrateDark : m.Crate, st);
    }

    private static void CrateStack(Vec3 origin, int columns, int rows, Palette m, bool st, ref EffectRandom rnd)
    {
        for (int r = 0; r < rows; r++)
        {
            // Each row has one crate fewer than the one below and starts half a unit further
            // along, giving a pyramid. Rows that would have no crates are skipped: 2 columns and 3
            // rows give 2 + 1 + 0 = 3 crates.
            for (int c = 0; c < columns - r; c++)
            {
                float s = 0.95f + rnd.Value() * 0.2f;
                // Adding half of the crate's own size puts its base at r * 1.08 whatever size was
                // drawn, so the crates of a row stand level.
                var pos = origin + new Vec3(c * 1.08f + r * 0.5f, s * 0.5f + r * 1.08f, rnd.Range(-0.08f, 0.08f));
                var mat = rnd.Value() < 0.3f ? m.CrateDark : m.Crate;
                Box("Crate", null, pos, new Vec3(s, s, s), mat, st, euler: new Vec3(0, rnd.Range(-9f, 9f), 0));
            }
        }
        Box("Ammo box", null, origin + new Vec3(-0.8f, 0.17f, 0.4f), new Vec3(0.6f, 0.34f, 0.36f), m.Ammo, st, euler: new Vec3(0, 24, 0));
    }

    private static void Sandbags(Vec3 origin, int count, int rows, Palette m, bool st)
    {
        for (int r = 0; r < rows; r++)
        {
            for (int i = 0; i < count - r; i++)
            {
                var pos = origin + new Vec3(i * 0.62f + r * 0.31f, 0.13f + r * 0.24f, 0);
                // The roll of 90 lays the capsule on its side. The yaw is a fixed pattern from -4
                // to 4 degrees instead of a random draw, so sandbags never disturb the shared
                // sequence: in row 0 the bags get -4, -3, -2 and so on, and row 1 starts at -2.
                var node = new SceneNode("Sandbag") { Position = pos, EulerAngles = new Vec3(0, (i * 37 + r * 11) % 9 - 4, 90) };
                var rend = node.AddComponent<MeshRenderer>();
                rend.Shape = MeshShape.Capsule;
                rend.Size = new Vec3(0.28f, 0.33f, 0.42f);
                rend.Materials.Add(m.Sandbag);
                rend.IsStatic = st;
            }
        }
    }

    private static void BarrelGroup(Vec3 origin, Palette m, bool st, ref EffectRandom rnd)
    {
        for (int i = 0; i < 3; i++)
        {
            // Integer remainder and division place the three barrels in an L: (0, 0), (0.66, 0)
            // and (0, 0.62). At 0.6 across they nearly touch but do not overlap.
            var pos = origin + new Vec3((i % 2) * 0.66f, 0.45f, (i / 2) * 0.62f);
            var mat = rnd.Value() < 0.5f ? m.BarrelRed : m.BarrelBlue;
            Cylinder("Barrel", pos, new Vec3(0.6f, 0.45f, 0.6f), mat, st);
            Cylinder("Barrel rim", pos + new Vec3(0, 0.2f, 0), new Vec3(0.62f, 0.03f, 0.62f), m.Metal, st);
        }
    }

    private static void Container(Vec3 position, float yaw, Material body, Palette m, bool st)
    {
        var root = new SceneNode("Container") { Position = position, EulerAngles = new Vec3(0, yaw, 0) };
        Box("Container body", root, new Vec3(0, 1.3f, 0), new Vec3(2.4f, 2.6f, 6f), body, st);
        // Seven ribs from Z -2.7 to 2.7 stand 0.05 out of the +X side only, so the yaw decides
        // whether they can be seen.
        for (int i = 0; i < 7; i++)
            Box("Container rib", root, new Vec3(1.22f, 1.3f, -2.7f + i * 0.9f), new Vec3(0.06f, 2.5f, 0.18f), body, st);
        Box("Container door", root, new Vec3(0, 1.3f, -3.02f), new Vec3(2.2f, 2.4f, 0.06f), m.Metal, st);
    }

    private static void Wall(Vec3 from, Vec3 to, Palette m, bool st)
    {
        var d = to - from;
        float len = d.Length();
        // Rounding up keeps each piece at 6 units or less, and the pieces are then stretched
        // evenly to fill the run: 42 units give 7 pieces of 6, and 13 would give 3 of about 4.33.
        // The two ends must differ, since the direction is divided by the length.
        int segments = (int)MathF.Ceiling(len / 6f);
        var dir = d / len;
        var rot = MathUtil.LookRotation(dir);
        for (int i = 0; i < segments; i++)
        {
            var a = from + dir * (len * i / segments);
            var centre = a + dir * (len / segments * 0.5f);
            var node = Box("Wall", null, centre + new Vec3(0, 1.2f, 0), new Vec3(0.4f, 2.4f, len / segments), m.WallBlock, st);
            node.Rotation = rot;
            // The pillar stands at the start of its piece, so the far end of a run gets none of
            // its own. The left wall's end is closed by the first pillar of the back wall, which
            // starts at the same point.
            Box("Pillar", null, a + new Vec3(0, 1.35f, 0), new Vec3(0.6f, 2.7f, 0.6f), m.Kerb, st);
        }
    }

    private static void House(Vec3 position, Vec3 size, Material walls, Palette m, bool st)
    {
        var root = new SceneNode("House") { Position = position };
        Box("House body", root, new Vec3(0, size.Y * 0.5f, 0), size, walls, st);
        var roof = Shape("Roof", root, MeshShape.Wedge, new Vec3(0, size.Y + 0.9f, size.Z * 0.25f), new Vec3(size.X + 0.4f, 1.8f, size.Z * 0.5f + 0.2f), m.Roof, st, default, true);
        _ = roof;
        // The second half of the roof is the same wedge turned by 180 degrees. Each half is 0.2
        // longer than half the depth, so they overlap by 0.2 in the middle and overhang the walls
        // by 0.1 at each end.
        Shape("Roof back", root, MeshShape.Wedge, new Vec3(0, size.Y + 0.9f, -size.Z * 0.25f), new Vec3(size.X + 0.4f, 1.8f, size.Z * 0.5f + 0.2f), m.Roof, st, new Vec3(0, 180, 0), true);
        // Truncation leaves out a storey that would not fit: 7.5 / 2.8 gives 2 floors and 5.5 /
        // 2.8 gives 1. The top windows then always end below the roof, except in a house too low
        // for one floor, which still gets a row.
        int floors = Math.Max(1, (int)(size.Y / 2.8f));
        float side = position.X < 0 ? 1f : -1f;
        for (int f = 0; f < floors; f++)
        {
            for (int w = 0; w < 3; w++)
            {
                float z = (w - 1) * size.Z * 0.3f;
                // The pane is 0.06 thick and centred 0.02 outside the wall, so it is sunk in by
                // 0.01 and never shares a plane with it. The sill's top, at 1.0 on the first
                // floor, meets the pane's lower edge.
                Box("Window", root, new Vec3(side * (size.X * 0.5f + 0.02f), 1.6f + f * 2.8f, z), new Vec3(0.06f, 1.2f, 1.1f), m.Window, st);
                Box("Sill", root, new Vec3(side * (size.X * 0.5f + 0.08f), 0.95f + f * 2.8f, z), new Vec3(0.16f, 0.1f, 1.3f), m.Kerb, st);
            }
            for (int w = 0; w < 2; w++)
            {
                float x = (w - 0.5f) * size.X * 0.45f;
                Box("Front window", root, new Vec3(x, 1.6f + f * 2.8f, -size.Z * 0.5f - 0.02f), new Vec3(1.1f, 1.2f, 0.06f), m.Window, st);
            }
        }
    }

    private static void Tree(Vec3 position, float scale, Palette m, bool st)
    {
        // Heights and sizes are multiplied by the same scale, so the trunk's foot stays on the
        // ground for any scale; scaling the size alone would lift or bury it.
        Shape("Trunk", null, MeshShape.Cylinder, position + new Vec3(0, 1.2f * scale, 0), new Vec3(0.35f, 1.2f, 0.35f) * scale, m.Trunk, st, default, true);
        Shape("Crown", null, MeshShape.Sphere, position + new Vec3(0, 3.2f * scale, 0), new Vec3(2.6f, 2.4f, 2.6f) * scale, m.Leaves, st, default, true);
        Shape("Crown top", null, MeshShape.Sphere, position + new Vec3(0.3f, 4.2f * scale, 0.2f), new Vec3(1.7f, 1.6f, 1.7f) * scale, m.LeavesDark, st, default, true);
    }

    private static Decal DecalAt(string name, Vec3 position, Vec3 normal, DecalShape shape, Vec2 size, Rgba colour)
    {
        var node = new SceneNode(name) { Position = position };
        // The up hint must not be parallel to the normal. For a ground decal (Y is 1) Z is used,
        // and for the bullet holes, facing -Z (Y is 0), the usual Y is.
        node.Rotation = MathUtil.LookRotation(normal, MathF.Abs(normal.Y) > 0.9f ? Vec3.UnitZ : Vec3.UnitY);
        var d = node.AddComponent<Decal>();
        d.Shape = shape;
        d.Size = size;
        d.Colour = colour;
        return d;
    }

    private static ParticleEffect Effect(string name, SceneNode? parent, Vec3 position, Quat rotation, Action<ParticleEffect> setup)
    {
        var node = parent == null ? new SceneNode(name) : new SceneNode(name, parent);
        node.LocalPosition = position;
        node.LocalRotation = rotation;
        // configured on an inactive node so it starts with its own settings
        node.SetActive(false);
        var e = node.AddComponent<ParticleEffect>();
        // PlayOnEnable and the rest must be set before the node is activated; otherwise the muzzle
        // flash and the blast could go off once as the scene loads instead of waiting for the
        // director.
        setup(e);
        node.SetActive(true);
        return e;
    }
}
