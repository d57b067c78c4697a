/*
 * Checks how the camera shake behaves when driven through a TestWorld: its size over time, its
 * falloff with distance, its direction, and the way it leaves the camera's own pose alone. A test
 * opens the world, builds a camera and shake sources from the two helpers, raises impulses and
 * advances time with Tick. The results are then read back from w.Runtime.Cameras, which holds the
 * live impulses and the current offset, and from the camera node. Order matters, because an
 * impulse shows no movement until time has passed since it was raised.
 */
using Bulwark.Tests.Core;

namespace Bulwark.Tests.Cameras;

public class CameraShakeTests
{
    /// <summary>
    /// The camera looks along +Z from the given point, which gives the tests a known rest pose to
    /// compare against.
    /// </summary>
    private static Camera MakeCamera(Vec3 position)
    {
        var node = new SceneNode("Main Camera") { Position = position };
        node.LookAt(position + Vec3.UnitZ);
        return node.AddComponent<Camera>();
    }

    /// <summary>
    /// The defaults suit tests that care about only one of the two values. Duration and Radius are
    /// set before any impulse is raised, because an impulse records them from its source.
    /// </summary>
    private static CameraShakeSource MakeSource(Vec3 position, float duration = 0.5f, float radius = 20f)
    {
        var source = new SceneNode("Blast") { Position = position }.AddComponent<CameraShakeSource>();
        source.Duration = duration;
        source.Radius = radius;
        return source;
    }

    /// <summary>
    /// Follows one impulse through its whole life in steps of 1 ms, so that size, smoothness and
    /// the exact end can all be checked on one series.
    /// </summary>
    [Fact]
    public void An_impulse_starts_still_decays_and_is_gone_at_its_duration_leaving_the_camera_where_it_was()
    {
        using var w = new TestWorld();
        var camera = MakeCamera(new Vec3(0, 2, -4));
        var home = camera.Node.Position;
        var homeRotation = camera.Node.Rotation;
        w.Tick();
        var source = MakeSource(camera.Node.Position + new Vec3(0, 0, 3), duration: 0.5f);
        source.Frequency = 8f;
        source.GenerateImpulse();
        Assert.Equal(1, w.Runtime.Cameras.LiveImpulseCount);

        // sampled every millisecond: a smooth shake barely moves between samples, a jittery one jumps
        var sizes = new List<float> { 0f };
        for (int f = 0; f < 499; f++)
        {
            w.Tick(1, 0.001f);
            var moved = camera.Node.Position - home;
            Assert.Equal(w.Runtime.Cameras.ShakeOffset.X, moved.X, 5);
            // Joins movement and turning into one number; a turn of 1 in the unit of Angle weighs
            // as much as a movement of 0.01.
            sizes.Add(moved.Length() + MathUtil.Angle(camera.Node.Rotation, homeRotation) * 0.01f);
        }
        // 499 ms of the 500 have passed, so the impulse must still be counted.
        Assert.Equal(1, w.Runtime.Cameras.LiveImpulseCount);
        // The 500 samples are cut into 0 to 159 ms and 340 to 499 ms. Peaks are compared because a
        // single sample may fall where the swing crosses zero.
        float early = sizes.Take(160).Max(), late = sizes.Skip(340).Max();
        Assert.True(early > 0.02f, $"the shake is felt ({early})");
        Assert.True(late < early * 0.35f, $"the last third shakes far less than the first ({late} against {early})");
        for (int f = 1; f < sizes.Count; f++)
            Assert.True(MathF.Abs(sizes[f] - sizes[f - 1]) < 0.01f, $"smooth ({f} ms: {sizes[f - 1]} to {sizes[f]})");

        // Brings the total to 0.5001 s. The extra 0.1 ms keeps rounding in the 499 summed steps
        // from leaving the impulse just short of its end.
        w.Tick(1, 0.0011f);   // 0.5 s after the impulse
        Assert.Equal(0, w.Runtime.Cameras.LiveImpulseCount);
        Assert.Equal(Vec3.Zero, w.Runtime.Cameras.ShakeOffset);
        // Compared without tolerance: adding and removing the offset on each tick must not leave a
        // drift behind.
        Assert.Equal(home, camera.Node.Position);
        Assert.Equal(homeRotation, camera.Node.Rotation);
    }

    /// <summary>
    /// The shares follow 1 - 3t² + 2t³ with t = distance / radius. At 5 of 20, t is 0.25 and the
    /// share is 1 - 0.1875 + 0.03125 = 0.84375; at 20 it reaches 0 and stays there beyond the
    /// radius.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 0.84375f)]
    [InlineData(10f, 0.5f)]
    [InlineData(20f, 0f)]
    [InlineData(35f, 0f)]
    public void The_shake_falls_off_smoothly_with_the_listeners_distance(float distance, float share)
    {
        using var w = new TestWorld();
        var source = MakeSource(Vec3.Zero, duration: 1f, radius: 20f);
        source.GenerateImpulse(new Vec3(0.3f, -1f, 0.2f));
        // Lets the impulse get going, since at its start the offset is zero and the ratios below
        // would have nothing to divide by.
        w.Tick(7);
        var cameras = w.Runtime.Cameras;
        // The source sits at the origin, so this listener gets the full shake. Both evaluations
        // happen without a tick between them, which leaves distance as the only difference.
        cameras.EvaluateShake(Vec3.Zero, out var nearOffset, out var nearAngles);
        cameras.EvaluateShake(new Vec3(0, 0, distance), out var offset, out var angles);
        Assert.True(nearOffset.Length() > 0.01f);
        Assert.Equal(share, offset.Length() / nearOffset.Length(), 1e-4f);
        Assert.Equal(share, angles.Length() / nearAngles.Length(), 1e-4f);
    }

    [Fact]
    public void Impulses_record_what_raised_them_and_shake_mostly_along_their_velocity()
    {
        using var w = new TestWorld();
        MakeCamera(new Vec3(0, 1, 0));
        var source = MakeSource(new Vec3(1, 1, 2), duration: 0.6f, radius: 30f);
        source.Strength = 0.2f;
        // The velocity is split into a unit direction and a size: (3, 0, 0) becomes UnitX and 3.
        // The call without a velocity records straight down with size 1.
        source.GenerateImpulse(new Vec3(3, 0, 0));
        source.GenerateImpulse();

        var impulses = w.Runtime.Cameras.Impulses;
        Assert.Equal(2, impulses.Count);
        Assert.Equal(new Vec3(1, 1, 2), impulses[0].Position);
        Assert.Equal(Vec3.UnitX, impulses[0].Direction);
        Assert.Equal(3f, impulses[0].Size);
        Assert.Equal((0.2f, 0.6f, 30f), (impulses[0].Strength, impulses[0].Duration, impulses[0].Radius));
        Assert.Equal((-Vec3.UnitY, 1f), (impulses[1].Direction, impulses[1].Size));

        // Removes both impulses, as the downward one would add to sum.Y and blur the comparison of
        // axes.
        w.Runtime.Cameras.ClearImpulses();
        source.GenerateImpulse(new Vec3(3, 0, 0));
        var sum = Vec3.Zero;
        for (int f = 0; f < 30; f++)
        {
            w.Tick();
            // Absolute values are summed because the shake swings both ways and signed offsets
            // would cancel out.
            sum += Vec3.Abs(w.Runtime.Cameras.ShakeOffset);
        }
        Assert.True(sum.X > 1.5f * sum.Y && sum.X > 1.5f * sum.Z, $"along the velocity: {sum}");
    }

    /// <summary>
    /// The shake may take back only what it added itself. Restoring a pose remembered from the
    /// start of the impulse would pull the camera back to the origin and fail here.
    /// </summary>
    [Fact]
    public void A_camera_moved_by_game_code_mid_shake_keeps_its_new_pose()
    {
        using var w = new TestWorld();
        var camera = MakeCamera(Vec3.Zero);
        MakeSource(new Vec3(0, 0, 1), duration: 0.3f).GenerateImpulse();
        w.Tick(5);
        Assert.NotEqual(Vec3.Zero, camera.Node.Position);
        camera.Node.Position = new Vec3(5, 0, 0);
        // Runs past the end of the 0.3 s impulse, so the pose is checked once no offset is left in
        // it.
        w.Tick(30);
        Assert.Equal(new Vec3(5, 0, 0), camera.Node.Position);
    }

    /// <summary>
    /// Two impulses of equal duration run side by side at half speed, one on scaled and one on real
    /// time, so the scaled one needs twice as many ticks to end.
    /// </summary>
    [Fact]
    public void Scaled_impulses_follow_the_time_scale_and_unscaled_ones_do_not()
    {
        using var w = new TestWorld();
        MakeCamera(Vec3.Zero);
        var scaled = MakeSource(Vec3.Zero, duration: 0.5f);
        var real = MakeSource(Vec3.Zero, duration: 0.5f);
        real.UnscaledTime = true;
        Time.TimeScale = 0.5f;
        scaled.GenerateImpulse();
        real.GenerateImpulse();
        w.Tick(30);
        // After 30 ticks the real-time impulse has used up its 0.5 s, while the scaled one has
        // lived only half as long and is the one left.
        Assert.Single(w.Runtime.Cameras.Impulses);
        Assert.False(w.Runtime.Cameras.Impulses[0].UnscaledTime);
        w.Tick(30);
        Assert.Equal(0, w.Runtime.Cameras.LiveImpulseCount);
    }
}
