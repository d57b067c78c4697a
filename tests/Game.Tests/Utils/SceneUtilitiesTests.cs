/*
 * Builds small scenes in code, runs them for a few ticks and checks what the scene components did:
 * ground and wall rays, look-at, camera-facing bars, trigger relays, material swaps and chance
 * removal. Each test opens its own TestWorld, adds nodes to it, fills the components' private
 * fields by name through Set, and then calls Tick so that the components act. Where a node is
 * switched off first, its fields are complete before it is activated. Randomised tests pass a seed
 * to the world, so that their draws repeat from run to run.
 */
using CodeBase.Utils;

namespace Bulwark.Tests.Utils;

public class SceneUtilitiesTests
{
    /// <summary>
    /// The two numbers must differ, because the checker's down ray and forward ray each get a mask
    /// of just one of them: a wall can then never count as ground, nor ground as a wall.
    /// </summary>
    private const int GroundLayer = 8, WallLayer = 9;

    /// <summary>
    /// The position is the centre of the box. Ground at y = -0.5 with a height of 1 therefore has
    /// its top at y = 0, which makes a probe's height equal to its distance from the ground.
    /// </summary>
    private static SceneNode Box(string name, int layer, Vec3 at, Vec3 size, Quat rotation = default)
    {
        // An omitted rotation arrives as default, all four components zero, which is not a
        // rotation at all, so it is swapped for the identity.
        var node = new SceneNode(name) { Layer = layer, Position = at, Rotation = rotation == default ? Quat.Identity : rotation };
        node.AddComponent<BoxCollider>().Size = size;
        return node;
    }

    /// <summary>A probe at height <paramref name="height"/> looking down, and one looking along +Z.</summary>
    private static GroundChecker Checker(float height, float rayDistance, float groundedDistance)
    {
        // The root is switched off before the checker is added and switched on only once the
        // masks, ray nodes and distances are set, so the checker is never active with half its
        // fields.
        var root = new SceneNode("Walker") { Position = new Vec3(0, height, 0) };
        root.SetActive(false);
        // A pitch of 90 degrees turns the node's forward axis from +Z to straight down. The other
        // ray node keeps its default rotation and so looks along +Z.
        var down = new SceneNode("Down", root) { Rotation = MathUtil.Euler(90, 0, 0) };
        var forward = new SceneNode("Forward", root);
        var checker = root.AddComponent<GroundChecker>()
            .Set("_groundLayerMask", LayerSet.Of(GroundLayer)).Set("_downRayInput", down)
            .Set("_downRayDistance", rayDistance).Set("_groundedDistance", groundedDistance)
            .Set("_wallLayerMask", LayerSet.Of(WallLayer)).Set("_forwardRayInput", forward).Set("_forwardRayDistance", 2f);
        root.SetActive(true);
        return checker;
    }

    /// <summary>
    /// The ground's top is at 0, so the height is the distance. At 0.5 the ray of 2 hits and 0.5
    /// &lt; 1, so both are true. At 3 a ray of 2 misses, the distance counts as 2, and both are
    /// false. At 3 a ray of 0.5 also misses, but the distance counts as 0.5 &lt; 1: grounded
    /// without any ground detected.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 1f, true, true)]
    [InlineData(1f, 2f, 1f, true, false)]     // exactly the grounded distance is not grounded
    [InlineData(3f, 2f, 1f, false, false)]
    [InlineData(3f, 0.5f, 1f, false, true)]   // nothing hit, but the ray is shorter than the grounded distance
    public void Ground_is_near_below_the_grounded_distance_and_the_full_ray_counts_when_nothing_is_hit(
        float height, float rayDistance, float groundedDistance, bool detected, bool grounded)
    {
        using var w = new TestWorld();
        Box("Ground", GroundLayer, new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        var checker = Checker(height, rayDistance, groundedDistance);
        w.Tick();
        Assert.Equal((detected, grounded), (checker.IsGroundDetected, checker.IsGrounded));
    }

    [Fact]
    public void A_slope_reports_its_normal_and_its_nodes_height_and_keeps_them_when_the_ground_is_lost()
    {
        using var w = new TestWorld();
        // The node's centre is at y = -2, but the tilted top face under the probe lies about 0.5 /
        // cos 20° = 0.53 higher, near -1.47. That gap is what lets the height check below tell the
        // node from the hit point.
        var slope = Box("Slope", GroundLayer, new Vec3(0, -2f, 0), new Vec3(10, 1, 10), MathUtil.Euler(20, 0, 0));
        // The near face is at z = 1.4, inside the forward ray's fixed reach of 2.
        Box("Wall", WallLayer, new Vec3(0, 0, 1.5f), new Vec3(4, 4, 0.2f));
        var checker = Checker(1f, 10f, 0.5f);
        Assert.Equal(Vec3.UnitZ, checker.ProjectOnGround(Vec3.UnitZ));   // no ground seen yet: unchanged
        w.Tick();

        // Turning the up axis by the slope's own rotation gives the normal of its top face, worked
        // out without any ray.
        var normal = Vec3.Transform(Vec3.UnitY, slope.Rotation);
        Assert.True(Vec3.Distance(normal, checker.GroundNormal) < 1e-3f);
        Assert.Equal(-2f, checker.LastGroundDetectWorldHeigh, 4);          // the node's height, not the hit point's
        Assert.True(checker.IsWallForward);
        // Projection takes away the part of +Z that points along the normal. With a tilt of 20
        // degrees a length of cos 20°, about 0.94, remains.
        var along = checker.ProjectOnGround(Vec3.UnitZ);
        Assert.Equal(0f, Vec3.Dot(along, normal), 4);
        Assert.True(along.Length() < 1f);                                  // not renormalised

        // With the slope gone the down ray finds nothing. Detection must drop, while the last
        // normal and height stay readable.
        SceneComponent.Destroy(slope);
        w.Tick(2);
        Assert.False(checker.IsGroundDetected);
        Assert.True(Vec3.Distance(normal, checker.GroundNormal) < 1e-3f);
        Assert.Equal(-2f, checker.LastGroundDetectWorldHeigh, 4);
    }

    /// <summary>
    /// Both nodes stand at the origin and the target at (5, 0, 5), a yaw of 45 degrees. The offset
    /// adds 90 degrees of yaw, making 135, which points along (1, 0, -1).
    /// </summary>
    [Fact]
    public void LookAt_faces_its_target_with_the_offset_in_its_own_axes()
    {
        using var w = new TestWorld();
        var target = new SceneNode("Target") { Position = new Vec3(5, 0, 5) };
        var plain = new SceneNode("Plain").AddComponent<LookAt>().Set("_lookAt", target);
        var offset = new SceneNode("Offset").AddComponent<LookAt>().Set("_lookAt", target)
            .Set("_enableOffset", true).Set("_offset", new Vec3(0, 90, 0));
        w.Tick();
        Assert.True(Vec3.Distance(Vec3.Normalize(new Vec3(1, 0, 1)), plain.Node.Forward) < 1e-4f);
        Assert.True(Vec3.Distance(Vec3.Normalize(new Vec3(1, 0, -1)), offset.Node.Forward) < 1e-4f);
        // Moving the target behind the node shows that the facing is worked out again on later
        // ticks, not just once at the start.
        target.Position = new Vec3(0, 0, -5);
        w.Tick();
        Assert.True(Vec3.Distance(-Vec3.UnitZ, plain.Node.Forward) < 1e-4f);
    }

    /// <summary>
    /// Both rows must match the camera after the first tick. They part on the second, when the
    /// camera has moved.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ToCameraRotator_takes_the_cameras_facing_before_its_first_frame_and_keeps_it_only_when_asked(bool update)
    {
        using var w = new TestWorld();
        var camera = new SceneNode("Main Camera") { Rotation = MathUtil.Euler(20, 40, 0) }.AddComponent<Camera>();
        var billboard = new SceneNode("Bar").AddComponent<ToCameraRotator>().Set("_updateRotation", update);
        w.Tick();
        Assert.True(Vec3.Distance(camera.Forward, billboard.Node.Forward) < 1e-4f);
        Assert.Equal(0f, billboard.Node.Right.Y, 4);   // world up stays up
        camera.Node.Rotation = MathUtil.Euler(0, -60, 0);
        w.Tick();
        // The camera swings from a yaw of 40 to -60 degrees, so a bar that kept its old facing is
        // far outside the tolerance, and the comparison must come out equal to the flag itself.
        Assert.Equal(update, Vec3.Distance(camera.Forward, billboard.Node.Forward) < 1e-4f);
    }

    /// <summary>
    /// The zone reaches 1 from the origin and the crate 0.25 from its centre, so at z = 5 they are
    /// well apart and at the origin they overlap.
    /// </summary>
    [Fact]
    public void TriggerObserver_passes_on_enter_and_leave_and_warns_without_a_collider()
    {
        using var w = new TestWorld();
        var zone = new SceneNode("Zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vec3(2, 2, 2);
        var observer = zone.AddComponent<TriggerObserver>();
        var seen = new List<string>();
        observer.TriggerEnterEvent += c => seen.Add("enter " + c.Node.Name);
        observer.TriggerExitEvent += c => seen.Add("exit " + c.Node.Name);
        var crate = Box("Crate", 0, new Vec3(0, 0, 5), new Vec3(0.5f, 0.5f, 0.5f));
        var body = crate.AddComponent<RigidBody>();
        // A kinematic body does not fall, so the crate moves only when the test sets its position.
        // Several ticks follow each move to let physics notice it.
        body.IsKinematic = true;
        w.Tick(3);
        crate.Position = Vec3.Zero;
        w.Tick(3);
        crate.Position = new Vec3(0, 0, 5);
        w.Tick(3);
        Assert.Equal(new[] { "enter Crate", "exit Crate" }, seen);

        // The warning is announced before the component is added, because it is raised by the
        // adding itself: the list is read without a tick in between.
        w.ExpectWarning("has no collider on its node");
        new SceneNode("Bare").AddComponent<TriggerObserver>();
        Assert.Contains(w.Warnings, t => t.Contains("'Bare'"));
    }

    /// <summary>
    /// Each copy's randomizer must point at the copy's renderer. Were it still aimed at the
    /// template's, the copies would keep "plain" and the template would change.
    /// </summary>
    [Fact]
    public void MaterialRandomizer_replaces_only_its_slot_of_its_own_renderer()
    {
        using var w = new TestWorld(seed: 7);
        Material Named(string name) => new() { AssetName = name };
        var keep = Named("keep");
        var candidates = new List<Material> { Named("red"), Named("green"), Named("blue") };
        var template = SceneNode.CreatePrototype("Barrel");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.Materials = new List<Material> { keep, Named("plain") };
        template.AddComponent<MaterialRandomizer>().Set("_meshRenderer", renderer)
            .Set("_randomizedMaterialId", 1).Set("_materials", candidates);

        // With even draws, the chance that 30 copies miss one of three candidates is about 3 ×
        // (2/3)^30, or 0.002 percent, and the fixed seed keeps the outcome the same.
        var picked = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            var copy = SceneComponent.Instantiate(template).GetComponent<MeshRenderer>()!;
            w.Tick();
            Assert.Equal(2, copy.Materials.Count);
            Assert.Same(keep, copy.Materials[0]);
            Assert.Contains(copy.Materials[1], candidates);
            picked.Add(copy.Materials[1].AssetName);
        }
        Assert.Equal(3, picked.Count);
        Assert.Equal("plain", renderer.Materials[1].AssetName);   // the template is untouched
    }

    /// <summary>
    /// The renderer has one slot, so 5 lies past its end and -1 before its start. The null row uses
    /// the valid slot 0 but passes an empty candidate list.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(null)]    // no candidates
    public void MaterialRandomizer_without_that_slot_or_candidates_does_nothing(int? slot)
    {
        using var w = new TestWorld();
        var plain = new Material { AssetName = "plain" };
        var node = new SceneNode("Crate");
        node.SetActive(false);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Materials = new List<Material> { plain };
        node.AddComponent<MaterialRandomizer>().Set("_meshRenderer", renderer).Set("_randomizedMaterialId", slot ?? 0)
            .Set("_materials", slot == null ? new List<Material>() : new List<Material> { new() { AssetName = "red" } });
        node.SetActive(true);
        w.Tick();
        Assert.Same(plain, Assert.Single(renderer.Materials));
    }

    /// <summary>
    /// A chance of 1 keeps all 200 nodes and 0 removes all of them. At 0.5 about 100 should go with
    /// a standard deviation near 7, so 70 to 130 allows some four deviations either way.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 0)]
    [InlineData(0f, 200, 200)]
    [InlineData(0.5f, 70, 130)]
    public void DestroyWithChance_removes_its_node_unless_the_draw_is_within_the_chance_of_staying(float chance, int minGone, int maxGone)
    {
        using var w = new TestWorld(seed: 3);
        var nodes = new List<SceneNode>();
        for (int i = 0; i < 200; i++)
            nodes.Add(Designer.Build<DestroyWithChance>("Prop", d => d.Set("chanceOfStaying", chance)).Node);
        w.Tick();
        Assert.InRange(nodes.Count(n => n.IsDestroyed), minGone, maxGone);
    }
}
