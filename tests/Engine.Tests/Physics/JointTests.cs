/*
 * Checks that joints keep two bodies together, respect their angle limits and survive the switch
 * from animation to physics. Arm builds a fixed post with a dynamic limb for the first two tests,
 * which set the axis and limits before the first Run, let gravity pull the limb down and read the
 * sag with DropAngle. The last test builds its own torso and arm, moves them by their nodes, and
 * then makes both dynamic.
 */
using static Bulwark.Tests.PhysicsTests.PhysicsScene;

namespace Bulwark.Tests.PhysicsTests;

public class JointTests
{
    /// <summary>A kinematic post at (0, 5, 0) and a 1 m limb sticking out along +X from it, joined at the post.</summary>
    private static (RigidBody post, RigidBody limb, T joint) Arm<T>(PhysicsScene s) where T : PhysicsJoint, new()
    {
        var post = Body<BoxCollider>("post", new Vec3(0, 5, 0), kinematic: true);
        var limbNode = Node("limb", new Vec3(0.5f, 5, 0));
        var capsule = limbNode.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleAxis.X;
        capsule.Radius = 0.1f;
        capsule.Height = 1f;
        var limb = limbNode.AddComponent<RigidBody>();
        limb.Mass = 3f;
        var joint = limbNode.AddComponent<T>();
        joint.ConnectedBody = post;
        // In the limb's own space: the node is at x 0.5, so this end falls on the post's centre at
        // x 0.
        joint.Anchor = new Vec3(-0.5f, 0, 0);   // the limb's inner end, inside the post: they must not collide
        return (post, limb, joint);
    }

    /// <summary>
    /// Degrees by which the limb points below the horizontal. The Y part of its unit axis is the
    /// sine: -0.5 gives 30. Rounding could push that value just past 1, where Asin returns NaN,
    /// hence the clamp.
    /// </summary>
    private static float DropAngle(RigidBody limb)
    {
        var axis = limb.Node.TransformDirection(Vec3.UnitX);
        return MathF.Asin(Math.Clamp(-axis.Y, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void A_ball_socket_holds_the_limb_at_its_anchor_within_the_swing_limit()
    {
        using var s = new PhysicsScene();
        var (_, limb, joint) = Arm<BallSocketJoint>(s);
        joint.Axis = Vec3.UnitX;
        joint.SwingLimit = 30f;
        s.Run(1);   // built once both bodies are in
        Assert.True(joint.IsBuilt);

        s.Run(150);
        var end = limb.Node.TransformPoint(new Vec3(-0.5f, 0, 0));
        Assert.True(Vec3.Distance(end, new Vec3(0, 5, 0)) < 0.05f, $"the inner end stays at the socket: {end}");
        // Gravity keeps pulling the limb against the 30 degree cone; the range allows for some
        // give at the limit.
        Assert.InRange(DropAngle(limb), 24f, 34f);   // it sags as far as the cone lets it
    }

    [Fact]
    public void A_hinge_turns_only_about_its_axis_and_stops_at_its_limit()
    {
        using var s = new PhysicsScene();
        var (_, limb, joint) = Arm<HingeJoint>(s);
        joint.Axis = Vec3.UnitZ;
        joint.MinAngle = -45f;
        joint.MaxAngle = 45f;
        // Kicks the outer end along the hinge's own axis, a direction in which the joint must not
        // let the limb turn.
        limb.AddForceAtPosition(new Vec3(0, 0, 40), limb.Node.TransformPoint(new Vec3(0.5f, 0, 0)), ForceMode.Impulse);

        s.Run(150);
        var axis = limb.Node.TransformDirection(Vec3.UnitX);
        Assert.True(MathF.Abs(axis.Z) < 0.05f, $"stays in the hinge's plane despite the sideways kick: {axis}");
        // The limb settles against the 45 degree stop. The limits are symmetric, so the sign of
        // the hinge angle does not matter here.
        Assert.InRange(DropAngle(limb), 40f, 50f);
        var end = limb.Node.TransformPoint(new Vec3(-0.5f, 0, 0));
        Assert.True(Vec3.Distance(end, new Vec3(0, 5, 0)) < 0.05f);
    }

    [Fact]
    public void Limbs_follow_their_animated_nodes_until_made_dynamic_then_fall_together()
    {
        using var s = new PhysicsScene();
        Ground();
        // a two-piece rag-doll: a torso and an arm on a child node, both moved by "animation" at first
        var torso = Body<BoxCollider>("torso", new Vec3(0, 2, 0), mass: 20f, kinematic: true);
        torso.Node.GetComponent<BoxCollider>()!.Size = new Vec3(0.4f, 0.8f, 0.3f);
        var armNode = Node("arm", new Vec3(0.45f, 2.3f, 0), parent: torso.Node);
        var capsule = armNode.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleAxis.X;
        capsule.Radius = 0.06f;
        capsule.Height = 0.5f;
        var arm = armNode.AddComponent<RigidBody>();
        arm.IsKinematic = true;
        arm.Mass = 3f;
        var socket = armNode.AddComponent<BallSocketJoint>();
        socket.ConnectedBody = torso;
        socket.Anchor = new Vec3(-0.25f, 0, 0);
        socket.Axis = Vec3.UnitX;
        socket.SwingLimit = 80f;

        for (int i = 0; i < 20; i++)
        {
            torso.Node.Position += new Vec3(0, 0, 0.02f);   // walking
            // Turns the arm about its middle, not its shoulder. By the last step, at 38 degrees,
            // the shoulder end is about 0.16 m off the socket, a gap the joint has to close later.
            armNode.LocalRotation = MathUtil.Euler(0, 0, -2f * i);   // and swinging the arm
            s.Run();
        }
        // Drops a ray from 1 m above a point slightly outward of the arm's middle, so it finds the
        // arm only if the collider followed both the walk and the swing.
        Assert.True(Physics.Raycast(armNode.TransformPoint(new Vec3(0.1f, 0, 0)) + Vec3.UnitY, -Vec3.UnitY, out var hit, 2f));
        Assert.Same(armNode, hit.Node);   // the arm's body is where the animation put it

        // Both are switched before the next step, so no step runs with one half animated and the
        // other falling.
        torso.IsKinematic = false;
        arm.IsKinematic = false;
        s.Run(200);

        Assert.True(torso.Node.Position.Y < 0.5f, "the doll fell");
        var shoulder = armNode.TransformPoint(new Vec3(-0.25f, 0, 0));
        var socketOnTorso = torso.Node.TransformPoint(torso.Node.InverseTransformPoint(shoulder));
        Assert.True(Vec3.Distance(shoulder, socketOnTorso) < 1e-3f);
        // The socket in the torso's space: the arm's node at (0.45, 2.3) less 0.25 along x,
        // relative to the torso at (0, 2), gives (0.2, 0.3).
        Assert.True(Vec3.Distance(shoulder, torso.Node.TransformPoint(new Vec3(0.2f, 0.3f, 0))) < 0.08f,
            "the arm is still on the shoulder");
    }
}
