using CodeBase.Logic.CameraSystem;

namespace Bulwark.Tests.CameraSystem;

public class CameraRotatorTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A main camera, a follow node to turn and a default node to return to, on a 540×960 screen.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly SceneNode Follow;
        public readonly SceneNode Default;
        public readonly CameraRotator Rotator;

        public Rig(Action<CameraRotator>? configure = null, Vec3 startAngles = default)
        {
            new SceneNode("Main Camera").AddComponent<Camera>();
            var player = new SceneNode("Player") { Rotation = MathUtil.Euler(0, 30, 0) };
            Default = new SceneNode("DefaultFollow", player);
            Follow = new SceneNode("CameraFollow", player) { LocalEulerAngles = startAngles };
            Rotator = Designer.Build<CameraRotator>("CameraRotator", r =>
            {
                r.Set("_cameraFollowTransform", Follow).Set("_defaultFollow", Default)
                    .Set("_horizontalRotationSensitivity", 0.5f).Set("_verticalRotationSensitivity", 0.25f);
                configure?.Invoke(r);
            });
        }

        public InputFeed Feed => World.Runtime.Input.Feed;

        /// <summary>Screen pixels of a viewport point.</summary>
        public static Vec2 Px(float vx, float vy) => new(vx * 540f, vy * 960f);

        /// <summary>Presses at the centre, then moves by (dx, dy) of the viewport over one frame, pointer still held.</summary>
        public void Drag(float dx, float dy)
        {
            Feed.PointerDown(Px(0.5f, 0.5f));
            World.Tick();
            Feed.PointerMove(Px(0.5f + dx, 0.5f + dy));
            World.Tick();
        }

        /// <summary>The follow node's local pitch and yaw as signed degrees.</summary>
        public Vec2 Angles
        {
            get
            {
                var e = Follow.LocalEulerAngles;
                return new Vec2(MathUtil.WrapAngle(e.X), MathUtil.WrapAngle(e.Y));
            }
        }

        public float AngleToDefault => MathUtil.Angle(Follow.Rotation, Default.Rotation);

        public void Dispose() => World.Dispose();
    }

    private static void Limits(CameraRotator r) => r.Set("_enableLimits", true)
        .Set("_xMinLimit", 330f).Set("_xMaxLimit", 30f).Set("_yMinLimit", 330f).Set("_yMaxLimit", 30f);

    public static TheoryData<bool, float, float, float, float> Drags => new()
    {
        // limits, drag across the viewport (x, y), expected pitch and yaw (signed degrees)
        { false, 1f, 0f, 0f, 180f },       // a full width at sensitivity 0.5 is half a turn
        { false, 0f, -40f / 90f, 40f, 0f }, // dragging down pitches by a positive angle
        { true, 0f, -40f / 90f, 30f, 0f },
        { true, 0f, 40f / 90f, -30f, 0f },  // -40 is 320, held at 330
        { true, 0f, -20f / 90f, 20f, 0f },
        { true, 0f, 20f / 90f, -20f, 0f },
        { true, 50f / 180f, 0f, 0f, 30f },
        { true, -50f / 180f, 0f, 0f, -30f },
    };

    [Theory, MemberData(nameof(Drags))]
    public void A_drag_turns_the_follow_node_by_its_sensitivity_within_the_limits(bool limits, float dx, float dy, float pitch, float yaw)
    {
        using var rig = new Rig(limits ? Limits : null);
        rig.Drag(dx, dy);
        Assert.Equal(pitch, rig.Angles.X, 2);
        Assert.Equal(0f, MathUtil.WrapAngle(rig.Angles.Y - yaw), 2);
        Assert.Equal(0f, MathUtil.WrapAngle(rig.Follow.LocalEulerAngles.Z), 2);
    }

    [Theory]
    [InlineData(40f, 30f)]
    [InlineData(320f, 330f)]
    [InlineData(-40f, 330f)]    // negative angles are brought into [0, 360) first
    [InlineData(-400f, 330f)]
    [InlineData(-20f, 340f)]
    [InlineData(29f, 29f)]
    [InlineData(180f, 180f)]
    [InlineData(200f, 330f)]
    [InlineData(170f, 30f)]
    public void ClampAngle_holds_both_sides_of_330_and_30(float angle, float expected) =>
        Assert.Equal(expected, CameraRotator.ClampAngle(angle, 330f, 30f), 3);

    [Fact]
    public void An_offset_is_kept_on_the_node_through_a_drag_that_does_not_move()
    {
        using var rig = new Rig(r => r.Set("_enableOffset", true).Set("_offset", new Vec3(10, 0, 0)), startAngles: new Vec3(10, 0, 0));
        rig.Feed.PointerDown(Rig.Px(0.3f, 0.6f));
        rig.World.Tick(3);
        Assert.Equal(10f, rig.Angles.X, 3);
        Assert.Equal(0f, rig.Angles.Y, 3);
    }

    [Fact]
    public void Without_swing_back_the_node_keeps_its_rotation_after_a_drag()
    {
        using var rig = new Rig(r => r.Set("_normalizeRotationSpeed", 2f));
        rig.Drag(0.1f, 0f);
        rig.Feed.PointerUp();
        rig.World.Tick(120);
        Assert.Equal(18f, rig.Angles.Y, 2);
    }

    [Fact]
    public void The_swing_back_ramps_in_over_the_delay_after_a_release_on_scaled_time()
    {
        using var rig = new Rig(r => r.Set("_enableNormalizeRotation", true).Set("_normalizeRotationSpeed", 2f)
            .Set("_enableNormalizeDelay", true).Set("_normalizeDelay", 1f));
        rig.World.Runtime.Time.TimeScale = 0.5f;
        rig.Drag(0.2f, 0f);
        Assert.Equal(36f, rig.AngleToDefault, 1);
        rig.Feed.PointerUp();

        // each frame closes speed × ramp × dt of the gap, the ramp rising from 0 to 1 over one scaled second
        float dt = Frame * 0.5f, idle = 0f, angle = rig.AngleToDefault;
        for (int i = 0; i < 200; i++)
        {
            rig.World.Tick();
            idle += dt;
            float k = 2f * Math.Clamp(idle / 1f, 0f, 1f) * dt;
            Assert.Equal(angle * (1f - k), rig.AngleToDefault, 0.002f);
            angle = rig.AngleToDefault;
        }
        Assert.InRange(angle, 1f, 8f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_drag_swings_back_for_its_first_moments_unless_the_release_ramp_is_on(bool delay)
    {
        using var rig = new Rig(r => r.Set("_normalizeRotationSpeed", 6f)
            .Set("_enableControlNormalize", true).Set("_controlNormalizeDuration", 0.5f)
            .Set("_enableNormalizeDelay", delay).Set("_normalizeDelay", 1f));
        rig.Drag(0.2f, 0f);
        rig.Feed.PointerUp();
        rig.World.Tick();
        float before = rig.AngleToDefault;

        // a press held still: the strength rises with the drag's age and stops at the duration
        rig.Feed.PointerDown(Rig.Px(0.5f, 0.5f));
        rig.World.Tick(30);
        float afterDuration = rig.AngleToDefault;
        rig.World.Tick(30);
        Assert.Equal(afterDuration, rig.AngleToDefault, 3);
        if (delay) Assert.Equal(before, afterDuration, 3);
        else Assert.InRange(afterDuration, 1f, before * 0.5f);
    }
}
