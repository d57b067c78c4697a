/*
 * Loads the shipped aim templates from the mounted content and checks where their aim points
 * settle. Make supplies the world and a character node, Instance puts a template under that node,
 * and ticks then let the aim move to its goal.
 */
using Bulwark.Tests.Battle;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Logic.Battle.Aiming;
using CodeBase.Logic.Battle.TargetSelecting;
using static Bulwark.Tests.Logic.Battle.RayProjectorTests;

namespace Bulwark.Tests.Logic.Battle;

/// <summary>The shipped aim templates, instanced at a character's root as the character templates do.</summary>
public class AimTemplateTests
{
    /// <summary>
    /// Content is mounted here because Instance loads templates by path. The caller disposes the
    /// world.
    /// </summary>
    private static (TestWorld w, SceneNode character) Make()
    {
        var w = new TestWorld();
        ContentLoader.Mount(w.Runtime, RepoPaths.ContentRoot(), GameContentCatalog.Types());
        var character = new SceneNode("Character") { Position = new Vec3(0, 0, -2) };
        return (w, character);
    }

    private static SceneNode Instance(string path, SceneNode character) =>
        SceneComponent.Instantiate(Resources.Load<Template>(path)!.Root, character);

    [Fact]
    public void Target_aim_rests_ahead_of_the_character_and_follows_what_its_selector_is_fed()
    {
        var (w, character) = Make();
        using var _ = w;
        var rig = Instance("Characters/Aims/TargetAim", character);
        var aim = rig.GetComponent<ToSelectedTargetAim>()!;
        w.Tick(120);
        // The character stands at z = -2, so the resting point is 6 units ahead of it and 1.4 up.
        AssertNear(new Vec3(0, 1.4f, 4), aim.AimPoint.Position);

        var player = BattleWorld.Character("Player", new Vec3(3, 0, 10));
        rig.GetComponent<QueueTargetSelector>()!.AddTargets(player.Unit);
        w.Tick(120);
        AssertNear(player.Unit.TakeDamagePoint!.Position, aim.AimPoint.Position);
    }

    [Fact]
    public void Camera_aim_lands_where_the_view_centre_meets_a_wall_and_its_smoothed_copy_trails_it()
    {
        var (w, character) = Make();
        using var _ = w;
        new SceneNode("Main Camera") { Position = new Vec3(0.5f, 1.8f, -4) }.AddComponent<Camera>();
        // The wall is 1 deep and centred on z = 15.5, so its near face is at 15. The unrotated
        // camera's view centre meets it there at the camera's own x and y.
        var wall = new SceneNode("Wall") { Position = new Vec3(0, 1, 15.5f), Layer = w.Runtime.Layers.IndexOf("Obstacle") }.AddComponent<BoxCollider>();
        wall.Size = new Vec3(20, 10, 1);
        var rig = Instance("Characters/Aims/CameraAim", character);
        var cameraPoint = rig.GetComponent<CameraAim>()!.AimPoint;
        var smooth = rig.GetComponentInChildren<AimSmoother>()!.AimPoint;

        w.Tick();
        AssertNear(new Vec3(0.5f, 1.8f, 15f), cameraPoint.Position);
        // Sampled early on purpose: the camera point is on the wall already, and the smoothed one
        // must still be over 0.1 away. The further ticks close that gap.
        Assert.True(Vec3.Distance(smooth.Position, cameraPoint.Position) > 0.1f, "the smoothed point glides, it does not jump");
        w.Tick(120);
        AssertNear(cameraPoint.Position, smooth.Position);
    }
}
