/*
 * Measures the cost of ticking a whole engine runtime whose scene is built once, in code. Setup
 * turns the bone paths into swinging clips, puts them into one graph shared by the drivers, builds
 * a skeleton with its constraints for each character, and runs the scene before measuring starts.
 * HeadlessFrame then only ticks, except that each fifteenth call first changes a camera priority
 * and one driver's speed. The frame counter and the scene carry over from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Bulwark.Bench;

/// <summary>
/// One headless frame of 30 characters of 20 bones, each playing a two-layer graph (legs blending idle to run,
/// the upper body aiming) under an aim constraint and a hand IK, with the camera brain blending between two rigs.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class AnimationBenchmarks
{
    /// <summary>
    /// Parents must stand before their children: Setup walks this list in order and looks each
    /// parent up by the path before the last slash, so a child listed too early would throw.
    /// </summary>
    private static readonly string[] BonePaths =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/LeftArm", "Hips/Spine/Chest/LeftArm/LeftForeArm", "Hips/Spine/Chest/LeftArm/LeftForeArm/LeftHand",
        "Hips/Spine/Chest/RightArm", "Hips/Spine/Chest/RightArm/RightForeArm", "Hips/Spine/Chest/RightArm/RightForeArm/RightHand",
        "Hips/LeftUpLeg", "Hips/LeftUpLeg/LeftLeg", "Hips/LeftUpLeg/LeftLeg/LeftFoot",
        "Hips/RightUpLeg", "Hips/RightUpLeg/RightLeg", "Hips/RightUpLeg/RightLeg/RightFoot",
        "Hips/Spine/Chest/Gun", "Hips/Spine/Chest/Gun/Muzzle", "Hips/Spine/Chest/Gun/Grip",
    };

    private EngineRuntime _runtime = null!;
    private VirtualCamera _a = null!, _b = null!;
    private AnimationDriver[] _drivers = null!;
    private int _frame;

    /// <summary>
    /// Spreads the keys evenly over one sine period, so the first and last poses agree and the loop
    /// closes without a jump. With length 0.72, 35 degrees and 5 keys, the times are 0, 0.18, 0.36,
    /// 0.54 and 0.72 and the angles 0, 35, 0, -35 and 0. At least two keys are needed, since one
    /// would divide by zero.
    /// </summary>
    private static AnimationTrack Swing(string path, float length, float degrees, int keys)
    {
        var times = new float[keys];
        var values = new Vector4[keys];
        var modes = new KeyInterpolation[keys];
        for (int k = 0; k < keys; k++)
        {
            times[k] = length * k / (keys - 1);
            var q = MathUtil.Euler(degrees * MathF.Sin(k * MathF.PI * 2f / (keys - 1)), 0f, 0f);
            values[k] = new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return new AnimationTrack(path, AnimatedProperty.Rotation, times, values, modes, loops: true);
    }

    /// <summary>
    /// Muzzle and Grip get no track whatever the filter says, so a filter that accepts all paths
    /// gives 18 tracks for the 20 bones, and no clip turns those two apart from Gun, their parent.
    /// </summary>
    private static AnimationClip Clip(float length, float degrees, int keys, Func<string, bool> which)
    {
        var tracks = new List<AnimationTrack>();
        foreach (var p in BonePaths)
            if (which(p) && !p.EndsWith("Muzzle") && !p.EndsWith("Grip")) tracks.Add(Swing(p, length, degrees, keys));
        return new AnimationClip(length, loop: true, tracks);
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(1);
        _runtime.Log.ToConsole = false;
        var idle = Clip(2.4f, 3f, 3, _ => true);
        var run = Clip(0.72f, 35f, 5, _ => true);
        var aim = Clip(1f, 4f, 3, p => p.StartsWith("Hips/Spine"));
        // Blend parameter 0 is the index of Speed in the parameter array. Idle sits at 0 and run
        // at 3.5, so a speed of 2 falls between the two.
        var graph = new AnimationGraph(
            new[] { new AnimationParameter("Speed", AnimationParameterKind.Float), new AnimationParameter("IsAiming", AnimationParameterKind.Bool) },
            new[]
            {
                new AnimationLayer("Base", new[] { new AnimationState("Move", null, new[] { new BlendChild(idle, 0f), new BlendChild(run, 3.5f) }, blendParameter: 0) }),
                new AnimationLayer("UpperBody", new[] { new AnimationState("Aim", aim) }, mask: new[] { "Hips/Spine" }),
            });

        var camera = new SceneNode("Main Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraBrain>();
        _drivers = new AnimationDriver[30];
        SceneNode? firstHead = null;
        for (int c = 0; c < 30; c++)
        {
            var root = new SceneNode("Character " + c) { Position = new Vec3(c % 6 * 2f, 0f, c / 6 * 2f) };
            var bones = new Dictionary<string, SceneNode>();
            foreach (var path in BonePaths)
            {
                // Without a slash the index is -1, so the bone hangs from the root and slash + 1
                // keeps the whole name.
                int slash = path.LastIndexOf('/');
                var parent = slash < 0 ? root : bones[path[..slash]];
                var bone = new SceneNode(path[(slash + 1)..], parent) { LocalPosition = new Vec3(0.05f, slash < 0 ? 1f : 0.25f, 0.02f) };
                bones[path] = bone;
            }
            firstHead ??= bones["Hips/Spine/Chest/Neck/Head"];
            var target = new SceneNode("AimPoint", root) { LocalPosition = new Vec3(1f, 1.5f, 10f) };
            var driver = root.AddComponent<AnimationDriver>();
            driver.Graph = graph;
            var aimNode = new SceneNode("Aim", root);
            aimNode.AddComponent<RigWeight>();
            var aimConstraint = aimNode.AddComponent<AimConstraint>();
            aimConstraint.Chain = new List<SceneNode> { bones["Hips/Spine"], bones["Hips/Spine/Chest/Gun"] };
            aimConstraint.AimNode = bones["Hips/Spine/Chest/Gun/Muzzle"];
            aimConstraint.Target = target;
            var handNode = new SceneNode("Hand", root);
            handNode.AddComponent<RigWeight>();
            var ik = handNode.AddComponent<TwoBoneIkConstraint>();
            ik.Root = bones["Hips/Spine/Chest/LeftArm"];
            ik.Mid = bones["Hips/Spine/Chest/LeftArm/LeftForeArm"];
            ik.Tip = bones["Hips/Spine/Chest/LeftArm/LeftForeArm/LeftHand"];
            // The grip is a child of Gun, which is in the aim constraint's chain, so the hand's
            // goal moves as the gun is aimed.
            ik.Target = bones["Hips/Spine/Chest/Gun/Grip"];
            driver.SetFloat("Speed", c % 5);
            _drivers[c] = driver;
        }
        _a = new SceneNode("Wide") { Position = new Vec3(5, 3, -6) }.AddComponent<VirtualCamera>();
        _b = new SceneNode("Close").AddComponent<VirtualCamera>();
        _b.Follow = _drivers[0].Node;
        _b.LookAt = firstHead;
        _b.BlendTime = 0.5f;
        _a.BlendTime = 0.5f;
        _runtime.Run(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void HeadlessFrame()
    {
        // a new blend every quarter second, so the brain is always mid-blend between the two rigs
        if (++_frame % 15 == 0)
        {
            _a.Priority = _a.Priority == 20 ? 5 : 20;
            // On multiples of 15 the index is only 0 or 15: frame 15 gives driver 15 speed 3,
            // frame 30 gives driver 0 speed 2, frame 45 gives driver 15 speed 1, and frame 60
            // gives driver 0 speed 0.
            _drivers[_frame % 30].SetFloat("Speed", _frame % 4);
        }
        _runtime.Tick(1f / 60f);
    }
}
