/*
 * Checks the hand-over between animation and physics: limbs start as kinematic bodies moved by a
 * running clip, then MakePhysical turns the driver off and lets them fall, and MakeAnimated gives
 * them back to the clip. The bodies and their joint are attached before RagdollLimbs, which then
 * reports both.
 */
namespace Bulwark.Tests.Animation;

public class RagdollTests
{
    [Fact]
    public void Going_limp_keeps_the_animated_pose_and_its_motion_and_going_back_follows_the_animation_again()
    {
        using var f = new AnimationFixture()
            .With("Run", """
                { "clip": { "length": 1, "loop": true, "interpolation": "linear",
                  "tracks": [ { "path": "Hips", "position": [ [0, [0, 1, 0]], [1, [2, 1, 0]] ] } ] } }
                """)
            .With("Graph", """{ "graph": { "layers": [ { "states": [ { "name": "Run", "clip": "Run" } ] } ] } }""");
        var driver = f.Play("Graph");
        RigidBody Limb(SceneNode node, float mass)
        {
            var capsule = node.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.12f;
            capsule.Height = 0.5f;
            var body = node.AddComponent<RigidBody>();
            body.IsKinematic = true;
            body.Mass = mass;
            return body;
        }
        var hips = Limb(f.Hips, 10f);
        var leg = Limb(f.Leg, 4f);
        var joint = f.Leg.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = hips;
        var ragdoll = f.Root.AddComponent<RagdollLimbs>();
        ragdoll.Driver = driver;
        Assert.Equal(2, ragdoll.Bodies.Count);

        f.World.Tick(20);
        var hipsBefore = f.Hips.Position;
        var legBefore = f.Leg.Position;
        // The clip moves the hips 2 m along X in 1 s, so the expected speed is 2 m/s, and the
        // physical body must start with it.
        Assert.Equal(2f, ragdoll.AnimatedVelocity(0).X, 2);
        ragdoll.MakePhysical();
        Assert.False(driver.Enabled);
        Assert.False(hips.IsKinematic);
        Assert.Equal(2f, hips.Velocity.X, 2);

        f.World.Tick();
        // one frame on: carried on at the running speed from where the animation left it, no jump back
        var step = f.Hips.Position - hipsBefore;
        // At 2 m/s one frame covers 2/60 = 0.033 m; a body starting from rest would fall short of
        // 0.02.
        Assert.InRange(step.X, 0.02f, 0.045f);
        Assert.True(MathF.Abs(step.Y) < 0.01f);
        Assert.True(Vec3.Distance(f.Leg.Position - legBefore, step) < 0.01f, "the limbs keep their places on the body");
        f.World.Tick(60);
        Assert.True(f.Hips.Position.Y < hipsBefore.Y - 0.3f, "and falls");

        ragdoll.MakeAnimated();
        Assert.True(driver.Enabled && hips.IsKinematic && leg.IsKinematic);
        f.World.Tick(2);
        // The clip holds the hips at y = 1, so reaching it again shows that the driver writes the
        // pose.
        Assert.Equal(1f, f.Hips.LocalPosition.Y, 3);
    }
}
