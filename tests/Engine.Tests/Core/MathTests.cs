/*
 * Pins down the conventions the engine's maths relies on: rotation signs and order, clamping,
 * random ranges and parent transforms. Most checks rotate a known vector and compare it through
 * Near, which allows for float rounding; exact equality is used where a result should be the
 * target or identity itself.
 */
namespace Bulwark.Tests.Core;

public class MathTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_toward_plus_x_and_positive_pitch_looks_down()
    {
        Near(Vec3.UnitX, MathUtil.ForwardOf(MathUtil.Euler(0, 90, 0)));
        Near(-Vec3.UnitY, MathUtil.ForwardOf(MathUtil.Euler(90, 0, 0)));
        // roll about Z turns +X toward +Y
        Near(Vec3.UnitY, MathUtil.Rotate(MathUtil.Euler(0, 0, 90), Vec3.UnitX));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var q = MathUtil.Euler(30, 40, 50);
        // In a quaternion product the rightmost factor acts first, so this turns by Z, then X,
        // then Y.
        var manual = MathUtil.Euler(0, 40, 0) * MathUtil.Euler(30, 0, 0) * MathUtil.Euler(0, 0, 50);
        var v = new Vec3(0.3f, -0.2f, 0.9f);
        Near(MathUtil.Rotate(manual, v), MathUtil.Rotate(q, v));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 190, 5)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 0, 300)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // The angles may come back in another form, such as -10 for 350, so the rotations are
        // compared and not the numbers.
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up()
    {
        var dir = Vec3.Normalize(new Vec3(1, 0.5f, -2));
        var q = MathUtil.LookRotation(dir, Vec3.UnitY);
        Near(dir, MathUtil.ForwardOf(q));
        // The direction climbs slightly (Y about 0.22), so the rotated up vector tilts but should
        // keep a Y near 0.98.
        Assert.True(MathUtil.Rotate(q, Vec3.UnitY).Y > 0.8f);
        // A zero vector has no direction to look along; identity is the agreed answer.
        Assert.Equal(Quat.Identity, MathUtil.LookRotation(Vec3.Zero));
    }

    [Fact]
    public void Rotate_towards_and_move_towards_stop_at_the_target_and_go_away_when_negative()
    {
        var from = Quat.Identity;
        var to = MathUtil.Euler(0, 90, 0);
        Assert.Equal(45f, MathUtil.Angle(from, MathUtil.RotateTowards(from, to, 45f)), 2);
        // A step of 500 degrees exceeds the 90 available and must land on the target without
        // overshoot.
        Assert.Equal(to, MathUtil.RotateTowards(from, to, 500f));
        Assert.Equal(new Vec3(3, 0, 0), MathUtil.MoveTowards(Vec3.Zero, new Vec3(3, 0, 0), 10f));
        // A negative step backs away from the target: one unit from the origin, away from +X.
        Near(new Vec3(-1, 0, 0), MathUtil.MoveTowards(Vec3.Zero, new Vec3(3, 0, 0), -1f));
    }

    [Fact]
    public void Random_ranges_include_both_float_ends_and_exclude_the_upper_int_end()
    {
        var r = new SharedRandom(42);
        var ints = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int n = r.Range(0, 4);
            Assert.InRange(n, 0, 3);
            ints.Add(n);
            float f = r.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
        }
        // 2000 draws are plenty for 0, 1, 2 and 3 to turn up, so a value that cannot occur shows
        // here.
        Assert.Equal(4, ints.Count);
        // An empty int range returns its lower end, although the upper end is otherwise excluded.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(new SharedRandom(7).NextUInt(), new SharedRandom(7).NextUInt());
    }

    [Fact]
    public void World_pose_follows_parents_and_detaching_keeps_it()
    {
        using var w = new TestWorld();
        var parent = new SceneNode("p") { Position = new Vec3(10, 0, 0), Rotation = MathUtil.Euler(0, 90, 0), LocalScale = new Vec3(2, 2, 2) };
        var child = new SceneNode("c", parent) { LocalPosition = new Vec3(0, 0, 1) };
        // The local (0, 0, 1) is doubled to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0),
        // then moved by 10.
        Near(new Vec3(12, 0, 0), child.Position);
        Near(Vec3.UnitX, child.Forward);
        child.SetParent(null);
        Near(new Vec3(12, 0, 0), child.Position);
        Near(Vec3.UnitX, child.Forward);
        // The parent's scale is folded into the child's own, which was 1 before detaching.
        Near(new Vec3(2, 2, 2), child.LocalScale);
        // The same steps undone: subtract 10, turn back, halve.
        Near(new Vec3(0, 0, 1), parent.InverseTransformPoint(new Vec3(12, 0, 0)));
    }
}
