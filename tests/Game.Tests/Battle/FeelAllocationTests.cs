/*
 * Guards against per-frame garbage in combat by running a scripted fight with the real game
 * content and counting allocated bytes. SteadyFight builds the scene, warms the pools up for 720
 * frames and only then measures batches of 180 frames. The local Frame function drives firing,
 * spawning and the tick from one running frame counter, so warm-up and measurement form a single
 * continuous fight.
 */
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Logic.Battle.Shooting;

namespace Bulwark.Tests.Battle;

public class FeelAllocationTests
{
    [Fact]
    public void A_steady_fight_of_shots_hits_by_surface_blood_headshots_and_blasts_allocates_nothing_per_frame() =>
        Assert.Equal(0, Allocations.Cleanest(2, SteadyFight));

    /// <summary>
    /// The carbine firing bursts at a steel plate over sand, while blood, headshot bursts with their comment and blasts
    /// with their scorch are spawned through the pool at a fight's pace; measured once every pool has filled.
    /// </summary>
    private static long SteadyFight()
    {
        using var w = new TestWorld();
        var rt = w.Runtime;
        ContentLoader.Mount(rt, RepoPaths.ContentRoot(), GameContentCatalog.Types());
        new SceneNode("Main Camera") { Position = new Vec3(0.5f, 1.6f, -1.5f) }.AddComponent<Camera>();
        var ground = new SceneNode("Ground") { Layer = rt.Layers.IndexOf("Ground"), Position = new Vec3(0, -0.5f, 8) }.AddComponent<BoxCollider>();
        ground.Size = new Vec3(30, 1, 30);
        ground.Surface = SurfaceKind.Sand;
        var plate = new SceneNode("Plate") { Layer = rt.Layers.IndexOf("Obstacle"), Position = new Vec3(0, 1.4f, 10) };
        plate.AddComponent<BoxCollider>().Size = new Vec3(4, 3, 0.2f);
        plate.AddComponent<MeshRenderer>().Material = rt.Resources.Load<Material>("Materials/Steel")!;

        var gunNode = new SceneNode("Gun") { Position = new Vec3(0.3f, 1.4f, 0) };
        // Kept inactive until the weapon and its data are assigned, so that WeaponChanger wakes
        // with both in place.
        gunNode.SetActive(false);
        var weapon = gunNode.AddComponent<Weapon>().Set("_layerMask", rt.Layers.SetOf("Default", "Ground", "Obstacle"));
        gunNode.AddComponent<WeaponChanger>().Set("_weapon", weapon).Set("_defaultData", rt.Resources.Load<WeaponData>("Weapons/Carbine"));
        gunNode.SetActive(true);

        // Templates are loaded before the loop, which keeps the cost of loading out of the
        // measured frames.
        var blood = rt.Resources.Load<Template>("Decals/BloodHit")!;
        var boom = rt.Resources.Load<Template>("Effects/HeadshotBoom")!;
        var comment = rt.Resources.Load<Template>("Effects/HeadshotComment")!;
        var blast = rt.Resources.Load<Template>("Effects/Explosion")!;
        var scorch = rt.Resources.Load<Template>("Decals/Scorch")!;
        int frame = 0;
        void Frame()
        {
            // bursts with their recharges, the way a player fires from cover
            weapon.IsShooting = frame % 180 < 120;
            // One every 20 frames with a life of 10 s, or 600 frames, means about 30 are out at
            // once. The warm-up must outlast those 600 frames, or the pool would still be growing
            // during measurement.
            if (frame % 20 == 0) SpawnPool.Spawn(blood, new Vec3(1, 1.3f, 9), Quat.Identity, 10f);
            if (frame % 90 == 0)
            {
                SpawnPool.Spawn(boom, new Vec3(-1, 1.7f, 9), Quat.Identity, 3f);
                SpawnPool.Spawn(comment, new Vec3(-1, 2.7f, 9), Quat.Identity, 3f);
            }
            if (frame % 150 == 0)
            {
                SpawnPool.Spawn(blast, new Vec3(2, 0, 12), Quat.Identity, 5f);
                SpawnPool.Spawn(scorch, new Vec3(2, 0.01f, 12), MathUtil.LookRotation(Vec3.UnitY, Vec3.UnitZ), 10f);
            }
            rt.Tick(1f / 60f);
            frame++;
        }

        // twelve seconds fill every pool: the oldest bullet marks go back after ten
        for (int i = 0; i < 720; i++) Frame();
        // A batch of 180 frames covers one full cycle of 120 frames firing and 60 resting. As 720
        // is a multiple of 180, each batch starts at the beginning of a burst. It also contains
        // two headshots and at least one blast.
        long allocated = Allocations.Fewest(3, () =>
        {
            for (int i = 0; i < 180; i++) Frame();
        });
        // A gun that missed the plate or never fired would allocate nothing and pass, so these two
        // checks prove that the impact and casing sounds really occurred.
        Assert.True(rt.Audio.Played.Any(p => p.Clip.AssetName.Contains("ImpactMetal")), "the plate rang");
        Assert.True(rt.Audio.Played.Any(p => p.Clip.AssetName.Contains("Casing")), "the casings clinked");
        return allocated;
    }
}
