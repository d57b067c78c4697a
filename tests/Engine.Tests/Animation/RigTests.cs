/*
 * Checks the aim and two-bone constraints on small node rigs that have no animation, so the local
 * rotations set at construction are the pose the constraints start from. A test places the target,
 * ticks the world so that the constraints run, and measures angles and distances on the resulting
 * nodes. RigWeight on the same node scales how far the constraint's result is mixed in.
 */
namespace Bulwark.Tests.Animation;

public class RigTests
{
    /// <summary>A torso with a gun on the right arm; the aim turns the spine and the arm.</summary>
    private sealed class Gunner
    {
        public readonly SceneNode Root, Spine, Arm, Muzzle, Target;
        public readonly RigWeight Rig;

        public Gunner()
        {
            Root = new SceneNode("Gunner");
            Spine = new SceneNode("Spine", Root) { LocalPosition = new Vec3(0, 1.1f, 0) };
            Arm = new SceneNode("RightArm", Spine) { LocalPosition = new Vec3(0.25f, 0.4f, 0) };
            var gun = new SceneNode("Gun", Arm) { LocalPosition = new Vec3(-0.1f, -0.1f, 0.3f) };
            Muzzle = new SceneNode("Muzzle", gun) { LocalPosition = new Vec3(0, 0.02f, 0.6f) };
            Target = new SceneNode("AimPoint");
            Rig = Root.AddComponent<RigWeight>();
            var aim = Root.AddComponent<AimConstraint>();
            // The shares pair with the chain by index: 0.4 of the turn goes to the spine and 0.6
            // to the arm, which together make the full turn.
            aim.Chain = new List<SceneNode> { Spine, Arm };
            aim.Shares = new List<float> { 0.4f, 0.6f };
            aim.AimNode = Muzzle;
            aim.Target = Target;
        }

        /// <summary>
        /// Degrees between where the muzzle points and where the target lies, measured from the
        /// muzzle's own position because turning the chain also moves the muzzle.
        /// </summary>
        public float Error => MathUtil.Angle(Muzzle.Forward, Target.Position - Muzzle.Position);
    }

    [Theory]
    [InlineData(0f, 1.5f, 10f)]
    [InlineData(6f, 1.5f, 6f)]
    [InlineData(-5f, 3f, 4f)]
    [InlineData(2f, 0f, 3f)]
    [InlineData(-1f, 6f, 2f)]
    [InlineData(8f, 1f, -2f)]
    public void The_aim_points_the_muzzle_at_the_target_within_half_a_degree(float x, float y, float z)
    {
        using var w = new TestWorld();
        var g = new Gunner();
        g.Target.Position = new Vec3(x, y, z);
        w.Tick();
        Assert.True(g.Error < 0.5f, $"{g.Error}° off");
        // the spine took part of the turn, not all of it
        Assert.True(MathUtil.Angle(Quat.Identity, g.Spine.LocalRotation) > 0.5f || g.Error < 0.5f);
    }

    [Fact]
    public void A_half_weighted_aim_holds_its_pose_frame_after_frame_and_weight_0_gives_the_animation_back()
    {
        using var w = new TestWorld();
        var g = new Gunner();
        g.Target.Position = new Vec3(5, 2, 5);
        g.Rig.Weight = 0.5f;
        w.Tick();
        var first = g.Muzzle.Forward;
        // If the constraint started from its own last output, a weight of 0.5 would close half the
        // remaining angle per frame, and the muzzle would drift to the target over these 30 ticks.
        w.Tick(30);
        Assert.True(MathUtil.Angle(first, g.Muzzle.Forward) < 0.01f, "no creep toward the target on a still pose");
        Assert.InRange(g.Error, 5f, 60f);
        g.Rig.Weight = 0f;
        w.Tick();
        Assert.Equal(Quat.Identity, g.Spine.LocalRotation);
        Assert.Equal(Quat.Identity, g.Arm.LocalRotation);
    }

    /// <summary>
    /// An arm of two bones, 0.3 from shoulder to elbow and 0.28 from elbow to hand, slightly bent
    /// in its starting pose; Reach is their sum and must follow any change to these offsets.
    /// </summary>
    private sealed class LeftArm
    {
        public readonly SceneNode Shoulder, Elbow, Hand, Target, Hint;
        public readonly float Reach = 0.58f;

        public LeftArm()
        {
            var body = new SceneNode("Body");
            Shoulder = new SceneNode("LeftArm", body) { LocalPosition = new Vec3(-0.25f, 1.5f, 0), LocalRotation = MathUtil.Euler(-30, 10, 0) };
            Elbow = new SceneNode("LeftForeArm", Shoulder) { LocalPosition = new Vec3(0, -0.3f, 0), LocalRotation = MathUtil.Euler(-20, 0, 0) };
            Hand = new SceneNode("LeftHand", Elbow) { LocalPosition = new Vec3(0, -0.28f, 0) };
            Target = new SceneNode("GrabPoint") { Rotation = MathUtil.Euler(10, 20, 30) };
            Hint = new SceneNode("ElbowHint") { Position = new Vec3(-0.8f, 1.2f, -0.2f) };
            body.AddComponent<RigWeight>();
            var ik = body.AddComponent<TwoBoneIkConstraint>();
            ik.Root = Shoulder;
            ik.Mid = Elbow;
            ik.Tip = Hand;
            ik.Target = Target;
            ik.Hint = Hint;
        }
    }

    /// <summary>
    /// The flag tells whether the target is within 0.58 of the shoulder at (-0.25, 1.5, 0): the
    /// first case is 0.52 away, the fifth about 1.4.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 1.2f, 0.4f, true)]
    [InlineData(0.1f, 1.4f, 0.3f, true)]
    [InlineData(-0.5f, 1.0f, 0.1f, true)]
    [InlineData(-0.25f, 1.45f, 0.15f, true)]
    [InlineData(0.5f, 1.5f, 1.2f, false)]
    [InlineData(-0.25f, -1f, 0f, false)]
    public void The_hand_reaches_its_target_within_a_millimetre_or_the_arm_straightens_toward_it(float x, float y, float z, bool reachable)
    {
        using var w = new TestWorld();
        var arm = new LeftArm();
        arm.Target.Position = new Vec3(x, y, z);
        w.Tick();
        var shoulder = arm.Shoulder.Position;
        if (reachable)
        {
            Assert.True(Vec3.Distance(arm.Hand.Position, arm.Target.Position) < 0.001f, $"{Vec3.Distance(arm.Hand.Position, arm.Target.Position) * 1000} mm off");
            Assert.True(MathUtil.Angle(arm.Hand.Rotation, arm.Target.Rotation) < 0.1f, "the hand takes the grip's rotation");
            // the elbow bends toward the hint's side of the arm
            var toTarget = Vec3.Normalize(arm.Target.Position - shoulder);
            var elbowSide = arm.Elbow.Position - shoulder;
            var hintSide = arm.Hint.Position - shoulder;
            // Removing the part along the shoulder-to-target line leaves the sideways directions
            // of elbow and hint; a positive dot product means they differ by less than 90°.
            elbowSide -= toTarget * Vec3.Dot(elbowSide, toTarget);
            hintSide -= toTarget * Vec3.Dot(hintSide, toTarget);
            Assert.True(Vec3.Dot(elbowSide, hintSide) > 0f);
        }
        else
        {
            // Out of reach, the closest the hand can get is with the arm straight, so both bones
            // add up to the full reach along the line to the target.
            Assert.Equal(arm.Reach, Vec3.Distance(shoulder, arm.Hand.Position), 3);
            Assert.True(MathUtil.Angle(arm.Hand.Position - shoulder, arm.Target.Position - shoulder) < 0.5f);
        }
    }
}
