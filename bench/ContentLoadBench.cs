/*
 * Compares reading a generated scene from disk with cloning node trees that are already in memory.
 * Setup writes two templates and a scene into a temporary folder, then loads the scene once to
 * keep its roots for CloneCached. ParseAndBuild goes back to the same files on each call, so the
 * folder has to stay until Cleanup deletes it.
 */
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Bulwark.Bench;

/// <summary>
/// What a level load costs: parsing and building a scene from its files (first load) against cloning the
/// cached prototypes (every later load). The scene is level-sized: 60 soldier instances with nested guns,
/// 120 covers with colliders and points, and waves referring to them.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ContentLoadBench
{
    /// <summary>
    /// The process id in the folder name keeps benchmark processes that run at the same time from
    /// sharing or deleting each other's files.
    /// </summary>
    private string _root = "";
    private SceneAsset _cached = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bulwark-bench-content-" + Environment.ProcessId);
        Write("Resources/Weapons/Gun.json", """
            { "root": { "components": [ { "type": "BoxCollider", "size": [0.1, 0.1, 0.6] } ],
              "children": [ { "id": "muzzle", "position": [0, 0, 0.5], "components": [ { "type": "SphereCollider", "radius": 0.05, "isTrigger": true } ] } ] } }
            """);
        Write("Resources/Characters/Soldier.json", """
            { "root": { "components": [ { "type": "CapsuleCollider", "radius": 0.4, "height": 1.8 }, { "type": "RigidBody", "isKinematic": true, "mass": 70 } ],
              "children": [ { "id": "hand", "position": [0.3, 1.2, 0.2], "children": [ { "id": "gun", "template": "res:Weapons/Gun" } ] },
                            { "id": "head", "position": [0, 1.7, 0], "components": [ { "type": "SphereCollider", "radius": 0.15 } ] } ] } }
            """);
        var scene = new StringBuilder("{ \"nodes\": [\n");
        // Covers stand in rows of twelve: number 25 is at x 1, z 2, turned by 75. Each entry ends
        // with a comma, the last enemy too, so the loader has to accept a trailing comma.
        for (int i = 0; i < 120; i++)
            scene.Append($$"""  { "id": "cover{{i}}", "position": [{{i % 12}}, 0, {{i / 12}}], "rotation": [0, {{i * 3}}, 0], "components": [ { "type": "BoxCollider", "size": [1.2, 1, 0.6], "isTrigger": true } ], "children": [ { "id": "point{{i}}", "position": [0, 0, -0.6] } ] },""").Append('\n');
        // An override key is a path of node ids, a colon and a component type. An empty path means
        // the instance's own root, so the body's mass goes from 70 to 80 and the nested muzzle's
        // radius from 0.05 to 0.07.
        for (int i = 0; i < 60; i++)
            scene.Append($$"""  { "id": "enemy{{i}}", "template": "res:Characters/Soldier", "position": [{{i}}, 0, 20], "overrides": { "gun/muzzle:SphereCollider": { "radius": 0.07 }, ":RigidBody": { "mass": 80 } } },""").Append('\n');
        scene.Append("] }");
        Write("Scenes/Level.scene.json", scene.ToString());
        _cached = new ContentLoader(_root).FindScene("Level")!;
    }

    private void Write(string relative, string text)
    {
        var full = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A new loader per call means that nothing held by an earlier loader instance is reused.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int ParseAndBuild() => new ContentLoader(_root).FindScene("Level")!.Roots.Count;

    [Benchmark]
    public int CloneCached() => NodeCloner.CloneTrees(_cached.Roots).Count;
}
