/*
 * Checks which of three goals SmartAim steers its point to as Shooting.IsAiming changes: the
 * camera, weapon or target aim point. Rig puts both components on one character, and RunUntil
 * steps the world frame by frame while recording time and position in Track. Tests flip IsAiming
 * between runs, then look at the final position or search Track for the moment a goal was reached.
 * Times are absolute world times, so the order of the RunUntil calls matters.
 */
using CodeBase.Logic.Battle.Aiming;
using CodeBase.Logic.Battle.Shooting;

namespace Bulwark.Tests.Logic.Battle;

public class SmartAimTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Equals 18 frames of 1/60 second, which leaves room to sample the wait before a switch.
    /// </summary>
    private const float Delay = 0.3f;

    /// <summary>
    /// The three goals differ in x, so an exact position tells which one is in force.
    /// </summary>
    private static readonly Vec3 CameraGoal = new(0, 0, 10);
    private static readonly Vec3 WeaponGoal = new(5, 0, 10);
    private static readonly Vec3 TargetGoal = new(-5, 0, 10);

    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly Shooting Shooting;
        public readonly SceneNode Camera, Point;
        public readonly List<(double t, Vec3 p)> Track = new();

        /// <summary>
        /// At 1000 per second a frame's step would be 1000 / 60, about 16.7 times the gap; it is
        /// capped at the whole gap, so positions can be compared exactly.
        /// </summary>
        public Rig()
        {
            var character = new SceneNode("Character");
            character.SetActive(false);
            Shooting = character.AddComponent<Shooting>();
            Camera = new SceneNode("Camera Aim Point") { Position = CameraGoal };
            var weapon = new SceneNode("Weapon Aim Point") { Position = WeaponGoal };
            var target = new SceneNode("Target Aim Point") { Position = TargetGoal };
            Point = new SceneNode("Smart Aim Point", character);
            // a rate that snaps, so the point shows the goal of every frame
            character.AddComponent<SmartAim>()
                .Set("_smartAimPoint", Point).Set("_moveAimSpeed", 1000f).Set("shooting", Shooting)
                .Set("_cameraAimPoint", Camera).Set("_weaponAimPoint", weapon).Set("_targetAimPoint", target)
                .Set("_changeAimingDelay", Delay);
            character.SetActive(true);
        }

        /// <summary>
        /// Takes a point in time, not a duration, and does nothing if that time has passed. The
        /// 1e-6 slack keeps rounding in the summed frame times from adding an extra frame.
        /// </summary>
        public void RunUntil(double t)
        {
            while (World.Runtime.Time.Elapsed < t - 1e-6)
            {
                World.Tick(1, Frame);
                Track.Add((World.Runtime.Time.Elapsed, Point.Position));
            }
        }

        /// <summary>The first time from <paramref name="from"/> on at which the point stood on <paramref name="goal"/>.</summary>
        public double FirstAt(Vec3 goal, double from) => Track.First(s => s.t >= from - 1e-6 && s.p == goal).t;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Never_aiming_it_follows_the_camera_aim_point()
    {
        using var rig = new Rig();
        rig.RunUntil(0.5);
        Assert.Equal(CameraGoal, rig.Point.Position);
        // Moving the camera point after half a second shows that the goal is read live, not
        // remembered from the start.
        rig.Camera.Position = new Vec3(1, 2, 3);
        rig.RunUntil(0.6);
        Assert.Equal(rig.Camera.Position, rig.Point.Position);
    }

    [Fact]
    public void A_stop_hands_over_to_the_target_after_the_delay_and_a_start_to_the_weapon_after_it()
    {
        using var rig = new Rig();
        rig.Shooting.IsAiming = true;
        rig.RunUntil(1.0);
        // the first start only sets the blend: the camera keeps priority until a stop completes
        Assert.Equal(CameraGoal, rig.Point.Position);

        rig.Shooting.IsAiming = false;   // t = 1
        rig.RunUntil(2.0);
        // Assert.All also passes on an empty sequence; here about 17 frames fall inside the
        // window. The 1e-4 margin keeps out the frame at 1.3, where the switch may already show.
        Assert.All(rig.Track.Where(s => s.t > 1.0 && s.t < 1.0 + Delay - 1e-4), s => Assert.Equal(CameraGoal, s.p));
        // The switch may come up to two frames late, as the delay can end between frames.
        Assert.InRange(rig.FirstAt(TargetGoal, 1.0), 1.0 + Delay, 1.0 + Delay + 2 * Frame);

        rig.Shooting.IsAiming = true;    // t = 2
        rig.RunUntil(3.0);
        // Unlike the first start, this one follows a completed stop, so the target keeps the point
        // through the delay and the weapon takes it afterwards.
        Assert.All(rig.Track.Where(s => s.t > 2.0 && s.t < 2.0 + Delay - 1e-4), s => Assert.Equal(TargetGoal, s.p));
        Assert.InRange(rig.FirstAt(WeaponGoal, 2.0), 2.0 + Delay, 2.0 + Delay + 2 * Frame);
        Assert.Equal(WeaponGoal, rig.Point.Position);
    }

    [Fact]
    public void Toggled_twice_within_one_delay_only_the_last_switch_completes()
    {
        using var rig = new Rig();
        rig.Shooting.IsAiming = true;
        // No frame runs between the two changes, so the start has no time to complete; the stop
        // replaces it and the target wins.
        rig.Shooting.IsAiming = false;
        rig.RunUntil(1.0);
        Assert.Equal(TargetGoal, rig.Point.Position);
        rig.Shooting.IsAiming = true;
        rig.RunUntil(2.0);
        Assert.Equal(WeaponGoal, rig.Point.Position);

        // a stop puts the camera first at once; the start that cancels it leaves the camera first for good
        rig.Shooting.IsAiming = false;
        // Just 0.1 of the 0.3 seconds has passed, so the camera position seen here comes from the
        // stop itself and not from its completion.
        rig.RunUntil(2.1);
        Assert.Equal(CameraGoal, rig.Point.Position);
        rig.Shooting.IsAiming = true;
        // Runs 0.9 seconds past the last start, three times the delay, so a switch still pending
        // would have shown.
        rig.RunUntil(3.0);
        Assert.Equal(CameraGoal, rig.Point.Position);
    }

    [Fact]
    public void Switching_the_character_off_while_aiming_starts_no_switch()
    {
        using var rig = new Rig();
        rig.Shooting.IsAiming = true;
        rig.RunUntil(0.1);
        // Shooting.Node is the character, so this also turns SmartAim off while IsAiming is still
        // true. The steps that follow just have to run through without an exception, including the
        // frames after the node is destroyed.
        rig.Shooting.Node.SetActive(false);
        rig.RunUntil(0.2);
        SceneComponent.Destroy(rig.Shooting.Node);
        rig.RunUntil(0.3);
    }
}
