/*
 * Assembles a humanoid as a tree of scene nodes, where the joints carry the pose and the visible
 * shapes are mesh renderers offset from those joints. Build makes the root and hips, hangs the
 * legs and spine from the hips, then the neck, arms and gun from the spine, so turning one joint
 * carries everything below it. Leg and Arm each add a chain of three joints, using Bone for the
 * joints and Part for the shapes. Nothing is kept between calls.
 */
namespace Bulwark.Engine;

/// <summary>Colours of one soldier figure.</summary>
public sealed class SoldierLook
{
    /// <summary>
    /// These fields are read while a figure is being built, so assigning another Material to one
    /// later leaves finished figures as they were.
    /// </summary>
    public Material Uniform = new("Uniform", Rgba.Hex("#a4976b"));
    public Material Trousers = new("Trousers", Rgba.Hex("#857a58"));
    public Material Vest = new("Vest", Rgba.Hex("#58653c"));
    public Material Skin = new("Skin", Rgba.Hex("#d6a27a"));
    public Material Helmet = new("Helmet", Rgba.Hex("#66714a")) { Specular = 0.3f };
    /// <summary>
    /// Also used for the hands in Arm; Skin covers just the neck and head.
    /// </summary>
    public Material Boots = new("Boots", Rgba.Hex("#3a332b"));
    public Material Gun = new("Gun", Rgba.Hex("#2b2c2e")) { Specular = 0.6f };
    public Material Gear = new("Gear", Rgba.Hex("#3f4530"));
}

/// <summary>
/// A soldier built from primitive shapes on a small bone rig (hips, spine, head, arms, legs), holding a
/// rifle at the ready: the look of the game's characters. The nodes are named like bones so animation
/// and aiming code can find them.
/// </summary>
public static class SoldierFigure
{
    /// <summary>Builds the figure under a new node named <paramref name="name"/>; its feet stand on the node's origin, facing +Z.</summary>
    public static SceneNode Build(string name, SoldierLook look, SceneNode? parent = null)
    {
        var root = parent == null ? new SceneNode(name) : new SceneNode(name, parent);

        // With straight legs the ankles end at 0.98 - 0.06 - 0.44 - 0.44 = 0.04 above the root, so
        // this height has to change together with the joint offsets in Leg or the feet leave the
        // ground.
        var hips = Bone(root, "Hips", new Vec3(0, 0.98f, 0));
        Part(hips, MeshShape.Box, new Vec3(0, 0, 0), new Vec3(0.36f, 0.2f, 0.24f), look.Trousers);
        Part(hips, MeshShape.Box, new Vec3(0, 0.1f, 0), new Vec3(0.38f, 0.06f, 0.26f), look.Gear);
        Leg(hips, "Left", -0.1f, look, kneeBend: 12f, stride: -8f);
        Leg(hips, "Right", 0.1f, look, kneeBend: 4f, stride: 10f);

        var spine = Bone(hips, "Spine", new Vec3(0, 0.12f, 0), new Vec3(6, 0, 0));
        Part(spine, MeshShape.Box, new Vec3(0, 0.26f, 0), new Vec3(0.4f, 0.5f, 0.24f), look.Uniform);
        Part(spine, MeshShape.Box, new Vec3(0, 0.3f, 0.01f), new Vec3(0.44f, 0.36f, 0.3f), look.Vest);
        Part(spine, MeshShape.Box, new Vec3(0, 0.2f, 0.16f), new Vec3(0.32f, 0.1f, 0.06f), look.Gear);
        Part(spine, MeshShape.Box, new Vec3(0, 0.32f, -0.2f), new Vec3(0.32f, 0.36f, 0.14f), look.Gear);

        // Turns back by the 6 degrees that the spine leans forward, so the head stays level;
        // change both angles together.
        var neck = Bone(spine, "Neck", new Vec3(0, 0.52f, 0), new Vec3(-6, 0, 0));
        Part(neck, MeshShape.Cylinder, new Vec3(0, 0.04f, 0), new Vec3(0.11f, 0.05f, 0.11f), look.Skin);
        var head = Bone(neck, "Head", new Vec3(0, 0.16f, 0.01f));
        Part(head, MeshShape.Sphere, Vec3.Zero, new Vec3(0.21f, 0.24f, 0.22f), look.Skin);
        Part(head, MeshShape.Sphere, new Vec3(0, 0.06f, -0.005f), new Vec3(0.27f, 0.2f, 0.29f), look.Helmet);
        Part(head, MeshShape.Cylinder, new Vec3(0, 0.03f, 0), new Vec3(0.29f, 0.012f, 0.31f), look.Helmet);
        Part(head, MeshShape.Box, new Vec3(0, 0.1f, 0.1f), new Vec3(0.16f, 0.05f, 0.06f), look.Gear);

        // arms reach forward to hold the rifle across the chest
        Arm(spine, "Right", 0.25f, look, new Vec3(-62, -18, 8), new Vec3(-38, 30, 0));
        Arm(spine, "Left", -0.25f, look, new Vec3(-78, 28, -8), new Vec3(-24, -20, 0));

        // The rifle hangs from the spine, not from a hand, so moving an arm joint does not move it
        // and the arm angles have to be matched to its place by hand.
        var gun = Bone(spine, "Gun", new Vec3(0.06f, 0.3f, 0.34f), new Vec3(-4, -4, 0));
        Part(gun, MeshShape.Box, new Vec3(0, 0, 0), new Vec3(0.07f, 0.11f, 0.42f), look.Gun);
        Part(gun, MeshShape.Cylinder, new Vec3(0, 0.02f, 0.34f), new Vec3(0.035f, 0.14f, 0.035f), look.Gun, new Vec3(90, 0, 0));
        Part(gun, MeshShape.Box, new Vec3(0, -0.12f, 0.06f), new Vec3(0.05f, 0.16f, 0.08f), look.Gun, new Vec3(12, 0, 0));
        Part(gun, MeshShape.Box, new Vec3(0, -0.02f, -0.3f), new Vec3(0.06f, 0.1f, 0.2f), look.Gun);
        Part(gun, MeshShape.Box, new Vec3(0, 0.08f, 0.02f), new Vec3(0.04f, 0.04f, 0.12f), look.Gun);
        // An empty node with no shape that marks a point ahead of the gun along its +Z; passing
        // the parent attaches it, so the result can be dropped.
        _ = new SceneNode("Muzzle", gun) { LocalPosition = new Vec3(0, 0.02f, 0.62f) };
        return root;
    }

    /// <summary>
    /// Positive stride swings the thigh forward and kneeBend folds the shin back. The three X
    /// rotations cancel, which keeps the sole level: for the left leg, 8 at the thigh, 4 at the
    /// knee and -12 at the foot add up to 0.
    /// </summary>
    private static void Leg(SceneNode hips, string side, float x, SoldierLook look, float kneeBend, float stride)
    {
        var thigh = Bone(hips, side + "UpLeg", new Vec3(x, -0.06f, 0), new Vec3(-stride, 0, 0));
        Part(thigh, MeshShape.Capsule, new Vec3(0, -0.22f, 0), new Vec3(0.17f, 0.25f, 0.17f), look.Trousers);
        var knee = Bone(thigh, side + "Leg", new Vec3(0, -0.44f, 0), new Vec3(kneeBend + stride, 0, 0));
        Part(knee, MeshShape.Capsule, new Vec3(0, -0.2f, 0), new Vec3(0.14f, 0.23f, 0.14f), look.Trousers);
        Part(knee, MeshShape.Box, new Vec3(0, -0.02f, 0.07f), new Vec3(0.12f, 0.1f, 0.05f), look.Gear);
        var foot = Bone(knee, side + "Foot", new Vec3(0, -0.44f, 0), new Vec3(-kneeBend, 0, 0));
        Part(foot, MeshShape.Box, new Vec3(0, -0.03f, 0.05f), new Vec3(0.13f, 0.1f, 0.27f), look.Boots);
    }

    private static void Arm(SceneNode spine, string side, float x, SoldierLook look, Vec3 shoulderEuler, Vec3 elbowEuler)
    {
        var shoulder = Bone(spine, side + "Arm", new Vec3(x, 0.44f, 0), shoulderEuler);
        Part(shoulder, MeshShape.Capsule, new Vec3(0, -0.15f, 0), new Vec3(0.13f, 0.17f, 0.13f), look.Uniform);
        var elbow = Bone(shoulder, side + "ForeArm", new Vec3(0, -0.3f, 0), elbowEuler);
        Part(elbow, MeshShape.Capsule, new Vec3(0, -0.13f, 0), new Vec3(0.11f, 0.15f, 0.11f), look.Uniform);
        var hand = Bone(elbow, side + "Hand", new Vec3(0, -0.28f, 0));
        Part(hand, MeshShape.Sphere, Vec3.Zero, new Vec3(0.1f, 0.11f, 0.1f), look.Boots);
    }

    private static SceneNode Bone(SceneNode parent, string name, Vec3 position, Vec3 euler = default)
    {
        var n = new SceneNode(name, parent) { LocalPosition = position };
        if (euler != Vec3.Zero) n.LocalEulerAngles = euler;
        return n;
    }

    /// <summary>
    /// Adds a separate renderer for each call, so one bone can carry several shapes. Offset, size
    /// and rotation belong to the renderer and do not affect child bones.
    /// </summary>
    private static void Part(SceneNode bone, MeshShape shape, Vec3 offset, Vec3 size, Material material, Vec3 rotation = default)
    {
        var r = bone.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Offset = offset;
        r.Size = size;
        r.Rotation = rotation;
        r.Materials.Add(material);
    }
}
