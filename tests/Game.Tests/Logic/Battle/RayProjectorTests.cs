/*
 * Checks that RayProjector places its Anchor where a ray from Origin first meets a solid collider
 * in the mask, or at full distance on a miss. Rig builds a world with a muzzle at height 1, an
 * anchor and a projector of range 20; a test adds boxes, ticks a frame and reads the anchor's
 * position. AssertNear is internal because other aim tests import it.
 */
using CodeBase.Logic.Battle.Aiming;

namespace Bulwark.Tests.Logic.Battle;

public class RayProjectorTests
{
    private const int Wall = 9;

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the world exists by the time
        /// the first node is created.
        /// </summary>
        public readonly TestWorld World = new();
        public readonly SceneNode Origin;
        public readonly SceneNode Anchor;
        public readonly RayProjector Projector;

        public Rig(Quat? rotation = null, bool enableOffset = false, Vec3 offset = default)
        {
            Origin = new SceneNode("Muzzle") { Position = new Vec3(0, 1, 0), Rotation = rotation ?? Quat.Identity };
            Anchor = new SceneNode("Aim Point");
            Projector = new SceneNode("Projector").AddComponent<RayProjector>();
            Projector.Origin = Origin;
            Projector.Anchor = Anchor;
            Projector._enableOffset = enableOffset;
            Projector.DirectionOffset = offset;
            Projector.LayerMask = LayerSet.Of(Wall);
            Projector.RayDistance = 20f;
        }

        /// <summary>
        /// Boxes are 1 deep, so the face that the ray meets lies half a unit before the given z: a
        /// box at 8.5 is hit at 8.
        /// </summary>
        public Collider Box(Vec3 position, int layer = Wall, bool trigger = false)
        {
            var node = new SceneNode("Box") { Position = position, Layer = layer };
            var box = node.AddComponent<BoxCollider>();
            box.Size = new Vec3(4, 4, 1);
            box.IsTrigger = trigger;
            return box;
        }

        public void Tick() => World.Tick();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_hit_puts_the_anchor_on_the_hit_point()
    {
        using var rig = new Rig();
        rig.Box(new Vec3(0, 1, 8.5f));
        rig.Tick();
        AssertNear(new Vec3(0, 1, 8f), rig.Anchor.Position);
    }

    /// <summary>
    /// In "straight" the offset is set but disabled, so it must be ignored. In "bent" forward plus
    /// offset is (1, 0, 1) in local space, which yaw 90 turns to (1, 0, -1); normalized and times
    /// 20 it ends near (14.14, 1, -14.14). In "cancelled out" the sum is zero, so there is no
    /// direction and the anchor stays on the origin.
    /// </summary>
    public static TheoryData<string, Quat, bool, Vec3, Vec3> Misses => new()
    {
        { "straight", Quat.Identity, false, new Vec3(1, 0, 0), new Vec3(0, 1, 20) },
        // the origin faces +X; its local +X is world -Z
        { "bent in the origin's frame", MathUtil.Euler(0, 90, 0), true, new Vec3(1, 0, 0), new Vec3(0, 1, 0) + Vec3.Normalize(new Vec3(1, 0, -1)) * 20f },
        { "cancelled out", Quat.Identity, true, new Vec3(0, 0, -1), new Vec3(0, 1, 0) },
    };

    [Theory, MemberData(nameof(Misses))]
    public void A_miss_puts_the_anchor_the_full_distance_along_the_bent_forward(string why, Quat rotation, bool enableOffset, Vec3 offset, Vec3 expected)
    {
        using var rig = new Rig(rotation, enableOffset, offset);
        rig.Tick();
        // The case name goes into the failure message, since the vectors alone don't tell which
        // rule broke.
        Assert.True(Vec3.Distance(expected, rig.Anchor.Position) < 1e-3f, $"{why}: {rig.Anchor.Position}");
    }

    [Fact]
    public void Triggers_and_layers_outside_the_mask_never_stop_the_ray()
    {
        using var rig = new Rig();
        // The trigger and the box on layer 0 both stand nearer than the wall at 12.5, so a ray
        // that stopped at either would end at z 2.5 or 4.5 instead of 12.
        rig.Box(new Vec3(0, 1, 3), trigger: true);
        rig.Box(new Vec3(0, 1, 5), layer: 0);
        rig.Box(new Vec3(0, 1, 12.5f));
        rig.Tick();
        AssertNear(new Vec3(0, 1, 12f), rig.Anchor.Position);
    }

    [Fact]
    public void The_anchor_follows_the_origin_every_frame_and_stays_idle_without_an_origin()
    {
        using var rig = new Rig();
        rig.Tick();
        rig.Origin.Rotation = MathUtil.Euler(0, 90, 0);
        rig.Tick();
        AssertNear(new Vec3(20, 1, 0), rig.Anchor.Position);
        rig.Projector.Origin = null;
        // The anchor is moved away from (20, 1, 0) first; otherwise a projector that kept writing
        // the old result would go unnoticed.
        rig.Anchor.Position = Vec3.Zero;
        rig.Tick();
        Assert.Equal(Vec3.Zero, rig.Anchor.Position);
    }

    internal static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
