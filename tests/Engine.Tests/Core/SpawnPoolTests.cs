/*
 * Follows copies through SpawnPool: spawned from a template, put to rest when their lifetime runs
 * out, and handed out again. The template carries a Decal, so the presentation's DecalCount shows
 * whether a copy is really switched on. Pools are reached through SpawnPool.Current, which belongs
 * to the active scene, so each test works in its own TestWorld.
 */
namespace Bulwark.Tests.Core;

public class SpawnPoolTests
{
    private static SceneNode DecalTemplate()
    {
        var root = SceneNode.CreatePrototype("Hole");
        root.AddComponent<Decal>();
        return root;
    }

    [Fact]
    public void A_spawn_lives_its_lifetime_in_scaled_time_then_rests_and_is_woken_again_for_the_next_spawn()
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        var template = DecalTemplate();

        var first = SpawnPool.Spawn(template, new Vec3(1, 2, 3), Quat.Identity, 0.5f);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(new Vec3(1, 2, 3), first.Position);
        Assert.Equal(1, rt.Presentation.DecalCount);

        rt.Time.TimeScale = 0.5f;
        // 58 frames of 1/60 s at half speed stay under the 0.5 s lifetime; three more bring it to
        // about 0.508 s and past it.
        rt.Run(58);   // 0.48 scaled seconds
        Assert.True(first.ActiveInHierarchy);
        rt.Run(3);
        Assert.False(first.ActiveSelf);
        Assert.Equal(0, rt.Presentation.DecalCount);

        var second = SpawnPool.Spawn(template, new Vec3(4, 0, 0), MathUtil.Euler(0, 90, 0), 1f);
        // The resting copy is reused, so it must take the new position and lifetime, and
        // CreatedCount stays at 1.
        Assert.Same(first, second);
        Assert.True(second.ActiveInHierarchy);
        Assert.Equal(new Vec3(4, 0, 0), second.Position);
        Assert.Equal(1, SpawnPool.Current.CreatedCount);

        // a second spawn while the first is alive makes a new copy
        var third = SpawnPool.Spawn(template, Vec3.Zero, Quat.Identity, 1f);
        Assert.NotSame(second, third);
        Assert.Equal(2, SpawnPool.Current.LiveCount);
    }

    [Fact]
    public void A_copy_parented_elsewhere_comes_back_to_the_root_and_one_destroyed_meanwhile_is_forgotten()
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        var template = DecalTemplate();
        var head = new SceneNode("Head") { Position = new Vec3(0, 2, 0) };

        var riding = SpawnPool.Spawn(template, head.Position, Quat.Identity, 0.1f);
        // Moved under another node while alive, as a mark on a moving body would be.
        riding.SetParent(head);
        var doomed = SpawnPool.Spawn(template, Vec3.Zero, Quat.Identity, 0.1f);
        doomed.Destroy();
        // Ten frames are about 0.167 s, beyond both 0.1 s lifetimes.
        rt.Run(10);

        Assert.Null(riding.Parent);
        Assert.False(riding.ActiveSelf);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(0, SpawnPool.Current.LiveCount);
        // The next spawn must pass over the destroyed copy and take the one that came back.
        Assert.Same(riding, SpawnPool.Spawn(template, Vec3.Zero, Quat.Identity, 1f));
    }

    [Fact]
    public void Each_scene_has_its_own_pool_which_goes_with_it()
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        rt.Scenes.Register("A", _ => { });
        rt.Scenes.Load("A");
        // Five seconds outlast the test, so the copy can disappear only through the scene change.
        var copy = SpawnPool.Spawn(DecalTemplate(), Vec3.Zero, Quat.Identity, 5f);
        var pool = SpawnPool.Current;

        // Loading the same name again still replaces the scene, and the pool with it.
        rt.Scenes.Load("A");
        rt.Run(1);

        Assert.True(copy.IsDestroyed);
        Assert.True(pool.IsDestroyed);
        Assert.NotSame(pool, SpawnPool.Current);
    }

    [Fact]
    public void Spawning_and_resting_warm_copies_allocates_nothing() => Assert.Equal(0, Allocations.Cleanest(2, SpawningAndResting));

    /// <summary>
    /// Builds its own world and warms the pool before measuring, so creating the copies is not
    /// counted.
    /// </summary>
    private static long SpawningAndResting()
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        var template = DecalTemplate();
        for (int i = 0; i < 8; i++) SpawnPool.Spawn(template, Vec3.Zero, Quat.Identity, 0.05f);
        // Long enough for the eight copies to come to rest, which makes them available to the
        // measured rounds.
        rt.Run(10);

        long allocated = Allocations.Fewest(4, () =>
        {
            for (int round = 0; round < 5; round++)
            {
                for (int i = 0; i < 8; i++) SpawnPool.Spawn(template, new Vec3(i, 0, 0), Quat.Identity, 0.05f);
                // Five frames are about 0.083 s, more than the 0.05 s lifetime, so the next round
                // finds the eight copies at rest.
                rt.Run(5);
            }
        });
        // Still eight: the measured rounds reused copies and did not create any.
        Assert.Equal(8, SpawnPool.Current.CreatedCount);
        return allocated;
    }
}
