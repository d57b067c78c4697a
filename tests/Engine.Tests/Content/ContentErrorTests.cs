/*
 * Feeds faulty content to the loader and checks that each fault ends in a ContentException that
 * tells an author where to look. The case table plants one fault at a time in a scene or in a
 * resource it refers to, and a single theory loads the scene and compares file, line, field and
 * message. Node and Component wrap the JSON snippets with fixed line breaks, and the expected line
 * numbers depend on them. The remaining tests cover resource paths and scene names that lead
 * elsewhere, symbolic links, and a failed load seen from a running world.
 */
namespace Bulwark.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// Errors name files relative to the content root with forward slashes, so this serves both as
    /// the path to write and as the expected text.
    /// </summary>
    private const string SceneFile = "Scenes/Level.scene.json";

    /// <summary>Resources every case may refer to; each case plants one fault in the scene or in "Resources/Bad.json".</summary>
    private static ContentFolder Folder(string scene, string? badResource)
    {
        // Crate gives the template cases a child id, "lid", to hit or miss, and Good is a valid
        // Tuning for cases that need a data asset where something else belongs.
        var folder = new ContentFolder()
            .WithLayers("Units")
            .With("Resources/Props/Crate.json", """{ "root": { "id": "crate", "children": [ { "id": "lid" } ] } }""")
            .With("Resources/Settings/Good.json", """{ "type": "Tuning" }""")
            .With(SceneFile, scene);
        // With writes into the same folder and returns it, so the result can be dropped here.
        // Cases without a bad resource leave the file out.
        if (badResource != null) folder.With("Resources/Bad.json", badResource);
        return folder;
    }

    private static string Node(string body) => "{ \"nodes\": [\n" + body + "\n] }";

    private static string Component(string json) => Node("{ \"id\": \"a\", \"components\": [\n" + json + "\n] }");

    // case name, scene text, bad resource text, expected file, line, field, a piece of the message
    public static TheoryData<string, string, string?, string, int, string?, string> Cases => new()
    {
        { "malformed JSON", Node("{ \"id\": \"a\",\n  \"position\": [1, 2 3] }"), null, SceneFile, 3, null, "malformed JSON" },
        { "malformed JSON in a resource", Component("""{ "type": "Spotter", "Tuning": "res:Bad" }"""), "{ \"type\": \"Tuning\",\n\n \"Shots\": }", "Resources/Bad.json", 3, null, "malformed" },
        { "unknown component type", Component("""{ "type": "Turret" }"""), null, SceneFile, 3, "type", "unknown component type \"Turret\"" },
        { "type outside the allow-list", Component("""{ "type": "System.IO.FileInfo" }"""), null, SceneFile, 3, "type", "unknown component type" },
        { "assembly-qualified type", Component("""{ "type": "Bulwark.Tests.Content.Hp, Engine.Tests" }"""), null, SceneFile, 3, "type", "unknown component type" },
        { "data asset as a component", Component("""{ "type": "Tuning" }"""), null, SceneFile, 3, "type", "is a data asset, not a component" },
        { "abstract component", Component("""{ "type": "Collider" }"""), null, SceneFile, 3, "type", "abstract" },
        { "ambiguous simple name", Component("""{ "type": "CoverUser" }"""), null, SceneFile, 3, "type", "write one of Covers.CoverUser, Moving.CoverUser" },
        { "unknown field", Component("""{ "type": "Hp", "_maxValu": 3 }"""), null, SceneFile, 3, "Hp._maxValu", "its fields are _maxValue, _regen" },
        { "unknown node field", Node("{ \"id\": \"a\",\n \"positon\": [0, 0, 0] }"), null, SceneFile, 3, "positon", "a node has no field" },
        { "wrong value type", Component("""{ "type": "Everything", "Count": "three" }"""), null, SceneFile, 3, "Everything.Count", "expects a whole number, not the string \"three\"" },
        { "fraction for a whole number", Component("""{ "type": "Everything", "Count": 1.5 }"""), null, SceneFile, 3, "Everything.Count", "whole number" },
        { "short vector", Component("""{ "type": "Everything", "Size": [1, 2] }"""), null, SceneFile, 3, "Everything.Size", "[x, y, z]" },
        { "enum by number", Component("""{ "type": "Everything", "Stance": 1 }"""), null, SceneFile, 3, "Everything.Stance", "Stance name" },
        { "bad colour", Component("""{ "type": "Everything", "Tint": "red" }"""), null, SceneFile, 3, "Everything.Tint", "#rrggbb" },
        { "below [Min]", Component("""{ "type": "Hp", "_maxValue": 0 }"""), null, SceneFile, 3, "Hp._maxValue", "at least 1" },
        { "outside [Range]", Component("{ \"type\": \"Hp\",\n \"_regen\": 1.5 }"), null, SceneFile, 4, "Hp._regen", "between 0 and 1" },
        { "missing [Required]", Component("""{ "type": "Guarded" }"""), null, SceneFile, 3, "Guarded._anchor", "required" },
        { "null [Required]", Component("""{ "type": "Guarded", "_anchor": null }"""), null, SceneFile, 3, "Guarded._anchor", "required" },
        { "dangling reference", Component("""{ "type": "Spotter", "Target": "@nobody" }"""), null, SceneFile, 3, "Spotter.Target", "no id \"nobody\"" },
        { "missing component", Component("""{ "type": "Spotter", "TargetHp": "@a:Hp" }"""), null, SceneFile, 3, "Spotter.TargetHp", "has no Hp" },
        { "path into a plain node", Component("""{ "type": "Spotter", "Target": "@a/lid" }"""), null, SceneFile, 3, "Spotter.Target", "no id \"lid\" below \"a\"" },
        { "path into a template", Node("{ \"id\": \"c\", \"template\": \"res:Props/Crate\" },\n{ \"components\": [ { \"type\": \"Spotter\", \"Target\": \"@c/hinge\" } ] }"), null, SceneFile, 3, "Spotter.Target", "no id \"hinge\" in Resources/Props/Crate.json" },
        { "missing resource", Component("""{ "type": "Spotter", "Tuning": "res:Settings/Nope" }"""), null, SceneFile, 3, "Spotter.Tuning", "no resource \"Settings/Nope\"" },
        { "resource of the wrong kind", Component("""{ "type": "Spotter", "Tuning": "res:Props/Crate" }"""), null, SceneFile, 3, "Spotter.Tuning", "is a template" },
        { "resources path with ..", Component("""{ "type": "Spotter", "Tuning": "res:../Scenes/Level" }"""), null, SceneFile, 3, "Spotter.Tuning", "contains \"..\"" },
        { "resources path with .. inside", Component("""{ "type": "Spotter", "Tuning": "res:Settings/../../x" }"""), null, SceneFile, 3, "Spotter.Tuning", "contains \"..\"" },
        { "absolute resources path", Component("""{ "type": "Spotter", "Tuning": "res:/etc/passwd" }"""), null, SceneFile, 3, "Spotter.Tuning", "absolute" },
        { "drive letter", Component("""{ "type": "Spotter", "Tuning": "res:C:/Windows/x" }"""), null, SceneFile, 3, "Spotter.Tuning", "drive" },
        { "backslash", Component("""{ "type": "Spotter", "Tuning": "res:Settings\\Good" }"""), null, SceneFile, 3, "Spotter.Tuning", "backslash" },
        { "template path with ..", Node("{ \"id\": \"c\",\n \"template\": \"res:../Props/Crate\" }"), null, SceneFile, 3, "template", "contains \"..\"" },
        { "node reference in a data asset", Component("""{ "type": "Spotter", "Tuning": "res:Bad" }"""), "{ \"type\": \"Tuning\",\n \"Next\": \"@a\" }", "Resources/Bad.json", 2, "Next", "comes from resources" },
        { "data asset rule", Component("""{ "type": "Spotter", "Tuning": "res:Bad" }"""), "{ \"type\": \"Tuning\",\n\n \"Shots\": 500 }", "Resources/Bad.json", 3, "Shots", "at most 100 shots" },
        { "missing [Required] in a data asset", Component("""{ "type": "Spotter", "Tuning": "res:Bad" }"""), "{ \"type\": \"Named\" }", "Resources/Bad.json", 1, "Id", "required" },
        { "inline asset of another type", Component("""{ "type": "Spotter", "Tuning": { "type": "Named", "Id": "x" } }"""), null, SceneFile, 3, "Spotter.Tuning.type", "is not a Tuning" },
        { "duplicate id", Node("{ \"id\": \"a\" },\n{ \"id\": \"a\" }"), null, SceneFile, 3, "id", "used twice" },
        { "unknown layer", Node("{ \"id\": \"a\",\n \"layer\": \"Nowhere\" }"), null, SceneFile, 3, "layer", "no layer named \"Nowhere\"" },
        { "unknown override target", Node("{ \"id\": \"c\", \"template\": \"res:Props/Crate\",\n \"overrides\": { \"hinge:Hp\": {} } }"), null, SceneFile, 3, "hinge:Hp", "no id \"hinge\"" },
        { "override of a missing component", Node("{ \"id\": \"c\", \"template\": \"res:Props/Crate\",\n \"overrides\": { \"lid:Hp\": {} } }"), null, SceneFile, 3, "lid:Hp", "has no Hp" },
        { "template that is a data asset", Node("{ \"id\": \"c\",\n \"template\": \"res:Settings/Good\" }"), null, SceneFile, 3, "template", "not a template" },
        { "template instancing itself", Node("{ \"template\": \"res:Bad\" }"), "{ \"root\": { \"children\": [\n { \"template\": \"res:Bad\" } ] } }", "Resources/Bad.json", 2, "template", "refers back to itself" },
    };

    /// <summary>
    /// The expected field depends on where the fault sits: a component's field is written as type
    /// and field ("Hp._regen"), a node's or data asset's field stands alone ("layer", "Shots"), an
    /// override is named by its key ("hinge:Hp"), and malformed JSON has no field. Text in Bad.json
    /// is not wrapped, so its lines count from 1, and the error must name that file and not the
    /// scene that refers to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachBadInputIsOneErrorNamingFileLineAndField(string name, string scene, string? badResource, string file, int line, string? field, string message)
    {
        using var folder = Folder(scene, badResource);
        var loader = folder.Loader();
        // Layer names must be known before the scene is read; otherwise "Nowhere" would not be the
        // only unknown name. Bad.json plays no part yet, as it is reached only through the scene.
        ContentLoader.ApplyLayerNames(loader.Layers, (PhysicsSettings)loader.Load("Settings/PhysicsSettings")!);

        var e = Assert.Throws<ContentException>(() => loader.FindScene("Level"));

        // One combined check with its own text, so that a failure shows the case name and the
        // whole expected position next to the message that came back.
        Assert.True(file == e.File && line == e.Line && field == e.Field && e.Reason.Contains(message),
            $"{name}: expected {file}:{line} ({field}) \"{message}\", got {e.Message}");
        // the same error again, without parsing the file a second time
        Assert.Same(e, Assert.Throws<ContentException>(() => loader.FindScene("Level")));
    }

    /// <summary>
    /// Covers paths passed in by code, where no content file is involved. Besides parent steps,
    /// absolute paths, drive letters and backslashes, it also refuses "Settings//Good" and
    /// "Settings/./Good", although a file system would resolve both to the existing Good.json.
    /// </summary>
    [Theory]
    [InlineData("../Secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("Settings\\Good")]
    [InlineData("Settings//Good")]
    [InlineData("Settings/./Good")]
    [InlineData("")]
    public void PathsFromCodeThatLeaveResourcesAreRefused(string path)
    {
        // An empty node list is enough, since these tests never get as far as reading the scene.
        using var folder = Folder(Node(""), null);
        var loader = folder.Loader();

        var e = Assert.Throws<ContentException>(() => loader.Load(path));

        // No JSON field holds the path here, so the error names the argument as "path".
        Assert.Equal("path", e.Field);
    }

    /// <summary>
    /// The link paths themselves look harmless, with no ".." in them, so only a check of where they
    /// really lead can refuse them.
    /// </summary>
    [Fact]
    public void SymbolicLinksThatLeadOutOfTheContentFolderAreRefused()
    {
        // Both outside files are valid Tuning assets, which leaves their location as the reason
        // for the refusal. This folder is declared first and so is deleted last, after the one
        // holding the links.
        using var outside = new ContentFolder().With("Secret.json", "{ \"type\": \"Tuning\" }").With("Dir/Inner.json", "{ \"type\": \"Tuning\" }");
        using var folder = Folder(Node(""), null);
        // On Windows, creating a symbolic link needs a special right or developer mode; without it
        // the test stops here with an exception.
        File.CreateSymbolicLink(Path.Combine(folder.Root, "Resources/Leak.json"), Path.Combine(outside.Root, "Secret.json"));
        // Here the link is a directory on the way to the file, while "Inner.json" itself is an
        // ordinary file.
        Directory.CreateSymbolicLink(Path.Combine(folder.Root, "Resources/Away"), Path.Combine(outside.Root, "Dir"));
        File.CreateSymbolicLink(Path.Combine(folder.Root, "Resources/Alias.json"), Path.Combine(folder.Root, "Resources/Settings/Good.json"));
        var loader = folder.Loader();

        Assert.Throws<ContentException>(() => loader.Load("Leak"));
        Assert.Throws<ContentException>(() => loader.Load("Away/Inner"));
        // A link that stays inside the content folder is still followed, so links as such are not
        // forbidden.
        Assert.IsType<Tuning>(loader.Load("Alias"));
    }

    /// <summary>
    /// A scene name is a plain name, not a path: even "Sub/Level", which would stay below Scenes,
    /// is refused. The exception matters, because a well-formed name without a file gives null
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("../Resources/Settings/Good")]
    [InlineData("/tmp/Level")]
    [InlineData("Sub/Level")]
    public void SceneNamesThatLeaveScenesAreRefused(string name)
    {
        using var folder = Folder(Node(""), null);
        Assert.Throws<ContentException>(() => folder.Loader().FindScene(name));
    }

    /// <summary>
    /// Goes through the world's scene manager instead of the loader, to check that the failure is
    /// both thrown to the caller and logged, and that the active scene stays as it was.
    /// </summary>
    [Fact]
    public void ASceneThatFailsToLoadIsLoggedAndNeverActivated()
    {
        using var folder = Folder(Component("""{ "type": "Turret" }"""), null);
        using var world = new TestWorld();
        // Announced before the load, since the error is logged while Load runs.
        world.ExpectError("\"Level\" cannot be loaded");
        ContentLoader.Mount(world.Runtime, folder.Root, ContentFolder.Types);

        var e = Assert.Throws<ContentException>(() => world.Runtime.Scenes.Load("Level"));

        Assert.Equal((SceneFile, 3), (e.File, e.Line));
        Assert.Contains(world.Errors, line => line.Contains("Scenes/Level.scene.json:3 (type)"));
        // "Untitled" is the scene the world had before the attempt.
        Assert.Equal("Untitled", world.Runtime.Scenes.ActiveSceneName);
    }
}
