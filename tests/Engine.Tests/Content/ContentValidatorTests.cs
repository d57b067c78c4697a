/*
 * Runs ContentValidator over small content folders that the tests write to disk, and compares the
 * problems it returns. The checks nested here implement IContentCheck and are passed to Validate,
 * which gives them a context with the scenes, assets and baked meshes. One test mixes many
 * mistakes and pins file, line and field for each; another expects silence on valid content. The
 * last takes the mesh a check sees and compares it with the one the running game builds from the
 * same folder.
 */
namespace Bulwark.Tests.Content;

public class ContentValidatorTests
{
    /// <summary>A game rule no single field shows: nobody stands left of a post.</summary>
    private sealed class NoLeftStance : IContentCheck
    {
        /// <summary>
        /// Covers both sources a check can read: components found scene by scene, and a data asset
        /// loaded by name. The pattern fails on null and at exactly 50, so a Damage of 80 is
        /// reported.
        /// </summary>
        public void Check(ContentCheckContext context)
        {
            foreach (var scene in context.Scenes)
                foreach (var post in context.ComponentsIn<Post>(scene))
                    if (post.Stance == Stance.STAND_LEFT) context.Report(post, "_stance", "no post may face left");
            if (context.Load<Tuning>("Rifle") is { Damage: > 50 } rifle) context.Report(rifle, "Damage", "the rifle hits too hard");
        }
    }

    private sealed class Broken : IContentCheck
    {
        public void Check(ContentCheckContext context) => throw new InvalidOperationException("oops");
    }

    [Fact]
    public void ListsEveryProblemWithFileLineAndField()
    {
        using var folder = new ContentFolder()
            .WithLayers("Units")
            .With("Resources/Bad.json", "{ \"type\": \"Tuning\", ]")
            .With("Resources/Rifle.json", "{ \"type\": \"Tuning\",\n \"Damage\": 80,\n \"Shots\": 500 }")
            .With("Resources/Pack.json", "{ \"type\": \"Tuning\", \"Parts\": [\n { \"Shots\": 500 },\n \"res:Nope\" ] }")
            .With("Resources/Post.json", """{ "root": { "components": [ { "type": "Post", "_stance": "STAND_LEFT" } ] } }""")
            .With("Scenes/One.scene.json", """
                { "nodes": [
                  { "id": "a", "components": [ { "type": "Turret" } ] },
                  { "id": "b", "components": [ { "type": "Hp", "_maxValu": 3 }, { "type": "Spotter", "Target": "@nobody", "Tuning": "res:Bad" } ] },
                  { "id": "c", "layer": "Nowhere", "components": [ { "type": "Post",
                      "_stance": "STAND_LEFT" } ] },
                  { "id": "d", "template": "res:Post" },
                ] }
                """)
            .With("Scenes/Two.scene.json", """{ "nodes": [ { "components": [ { "type": "Spotter", "Tuning": "res:Missing" } ] } ] }""")
            .With("Scenes/Old.json", "{}");

        var problems = ContentValidator.Validate(folder.Root, ContentFolder.Types, new IContentCheck[] { new NoLeftStance(), new Broken() });

        // Messages are left out here so that rewording one does not break the comparison; the few
        // that matter are asserted separately.
        var found = problems.Select(p => (p.File, p.Line, p.Field)).ToList();
        // Node b also refers to res:Bad, which exists but is malformed. No entry stands for that
        // reference, so a follow-up problem about it would fail the test.
        var expected = new List<(string, int, string?)>
        {
            ("Resources/Bad.json", 1, null),                          // malformed, and nothing more about it
            ("Resources/Pack.json", 2, "Parts[0].Shots"),             // an inline asset's rule, and the list goes on
            ("Resources/Pack.json", 3, "Parts[1]"),                   // missing resource
            ("Resources/Post.json", 1, "Post._stance"),               // the check, inside a template
            ("Resources/Rifle.json", 2, "Damage"),                    // the check, on a data asset
            ("Resources/Rifle.json", 3, "Shots"),                     // the asset's own rule
            ("Scenes/Old.json", 0, null),                             // misnamed scene file
            ("Scenes/One.scene.json", 2, "type"),                     // unknown component
            ("Scenes/One.scene.json", 3, "Hp._maxValu"),              // unknown field
            ("Scenes/One.scene.json", 3, "Spotter.Target"),           // dangling reference
            ("Scenes/One.scene.json", 4, "layer"),                    // unknown layer
            ("Scenes/One.scene.json", 5, "Post._stance"),             // the check, in a scene
            ("Scenes/Two.scene.json", 1, "Spotter.Tuning"),           // missing resource
            ("content", 0, null),                                     // the check that broke
        };
        Assert.Equal(expected.OrderBy(e => e.Item1, StringComparer.Ordinal).ThenBy(e => e.Item2), found.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line));
        // The type name tells which check failed and the exception text tells why, so both must
        // survive into the message.
        Assert.Contains(problems, p => p.Message.Contains("Broken") && p.Message.Contains("oops"));
        // the instance of the template reports where the template wrote the component
        Assert.Equal(2, problems.Count(p => p.Message == "no post may face left"));
    }

    [Fact]
    public void CleanContentHasNoProblems()
    {
        // Three things that could be mistaken for errors are valid here: an asset whose Next is
        // itself, resource names with a folder in them, and a reference to gun/muzzle, a node that
        // exists only once the template is instanced.
        using var folder = new ContentFolder()
            .WithLayers("Units")
            .With("Resources/Weapons/Gun.json", """{ "root": { "children": [ { "id": "muzzle", "components": [ { "type": "Hp" } ] } ] } }""")
            .With("Resources/Weapons/Rifle.json", """{ "type": "Tuning", "Next": "res:Weapons/Rifle" }""")
            .With("Scenes/Level.scene.json", """
                { "nodes": [ { "id": "gun", "template": "res:Weapons/Gun", "layer": "Units" },
                             { "components": [ { "type": "Spotter", "Target": "@gun/muzzle", "Tuning": "res:Weapons/Rifle" } ] } ] }
                """);

        // The check still runs, but finds no Post and no asset named plain "Rifle", as this one is
        // "Weapons/Rifle".
        Assert.Empty(ContentValidator.Validate(folder.Root, ContentFolder.Types, new IContentCheck[] { new NoLeftStance() }));
    }

    /// <summary>Keeps the mesh each scene would bake, as a check sees it.</summary>
    private sealed class MeshRecorder : IContentCheck
    {
        /// <summary>
        /// Keyed by scene name without folder or extension, so Scenes/Yard.scene.json is found
        /// under "Yard".
        /// </summary>
        public readonly Dictionary<string, NavMesh> Meshes = new();

        public void Check(ContentCheckContext context)
        {
            foreach (var scene in context.Scenes) Meshes[scene.Name] = context.NavMeshOf(scene);
        }
    }

    // a wall right across the floor cuts it in two, unless it is switched off
    [Theory]
    [InlineData("""{ "layer": "Obstacle", "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "size": [20, 2, 1] } ] }""", 2)]
    [InlineData("""{ "layer": "Obstacle", "active": false, "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "size": [20, 2, 1] } ] }""", 1)]
    [InlineData("""{ "layer": "Obstacle", "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "enabled": false, "size": [20, 2, 1] } ] }""", 1)]
    [InlineData("""{ "children": [ { "layer": "Obstacle", "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "size": [20, 2, 1] } ] } ], "active": false }""", 1)]
    public void A_check_sees_the_navigation_mesh_a_scene_bakes_when_it_loads(string wall, int islands)
    {
        // With boxes centred on their nodes, the floor's top is at height 0 and the wall stands on
        // it from 0 to 2. The wall is as long as the floor is wide, 20, so no way around is left
        // and the mesh has two islands. In the last case the wall is active itself and only its
        // parent is switched off.
        using var folder = new ContentFolder()
            .WithLayers("Ground", "Obstacle")
            .With("Scenes/Yard.scene.json", """
                { "nodes": [ { "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [20, 1, 20] } ] },
                """ + wall + " ] }");
        var recorder = new MeshRecorder();
        // This call also fills the recorder, so it must come before the lookup below.
        Assert.Empty(ContentValidator.Validate(folder.Root, ContentFolder.Types, new IContentCheck[] { recorder }));
        var stored = recorder.Meshes["Yard"];
        Assert.Equal(islands, stored.IslandCount);

        using var world = new TestWorld();
        // Mounting the same folder makes the live mesh come from the very text the validator read,
        // so a difference can only come from how the two are baked.
        ContentLoader.Mount(world.Runtime, folder.Root, ContentFolder.Types);
        world.Runtime.Scenes.Load("Yard");
        var live = world.Runtime.Navigation.Mesh;
        Assert.Equal(live.TriangleCount, stored.TriangleCount);
        // Area is a sum of floating-point values and is compared to three decimals, while the
        // triangle count must match exactly.
        Assert.Equal(live.Area, stored.Area, 3);
    }
}
