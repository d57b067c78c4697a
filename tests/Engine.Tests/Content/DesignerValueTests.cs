/*
 * Checks which designer values content can set and SceneComponent.Instantiate can copy. A scene
 * with a Loadout on its rifle node is loaded and cloned, and one theory case per member compares
 * the original with the clone. The Holds and KeyedByPoint components carry member types that the
 * value model refuses, and both cloning and loading must say so with the same text. Two smaller
 * tests cover errors in dictionary keys and the inspector's text form.
 */
namespace Bulwark.Tests.Content;

/// <summary>
/// Content writes these names as dictionary keys, and the key error below expects them listed in
/// this order.
/// </summary>
public enum Slot
{
    Head,
    Body,
}

/// <summary>A plain struct that holds a reference.</summary>
public struct Aim
{
    public float Spread;
    /// <summary>
    /// Copying the struct by value would leave this pointing into the source tree, so the clone has
    /// to redirect it as well.
    /// </summary>
    public SceneNode? Point;
}

/// <summary>Nested plain data with references into the tree and to another burst.</summary>
public sealed class Burst
{
    /// <summary>
    /// The scene writes only counts other than 3, so a burst that was created but not filled would
    /// show up in the assertions.
    /// </summary>
    public int Shots = 3;
    public List<SceneNode> Muzzles = new();
    /// <summary>
    /// Not set by the scene text; the test links two bursts in code before it clones.
    /// </summary>
    public Burst? Next;
}

/// <summary>One designer member of each container and nesting that content can write.</summary>
public sealed class Loadout : SceneComponent
{
    [Export] public Dictionary<string, int> Ammo = new();
    [Export] public Dictionary<Slot, Burst> BySlot = new();
    /// <summary>
    /// Integer keys arrive as JSON strings, including a negative one, and each value is itself a
    /// list of references.
    /// </summary>
    [Export] public Dictionary<int, List<SceneNode>> Waypoints = new();
    [Export] public List<Burst> Bursts = new();
    [Export] public Burst[] Spare = Array.Empty<Burst>();
    [Export] public Aim Aim;
    [Export] public float[] Stages = Array.Empty<float>();
    [Export] public Marker? Inner;
    [Export] public SceneNode? Outside;
    [Export] public ILabelled? Labelled;
    [Export] public Tuning? Tuning;
    [Export] public ValueCurve Curve = new();
}

public sealed class HoldsASet : SceneComponent
{
    /// <summary>
    /// Content writes no value for this and the type is refused all the same. The non-empty default
    /// means a silently empty copy would lose data.
    /// </summary>
    [Export] public HashSet<int> Tags = new() { 1, 2 };
}

public sealed class HoldsACallback : SceneComponent
{
    /// <summary>
    /// Null by default and still refused, so the declared type decides and not the value held.
    /// </summary>
    [Export] public Action? Done;
}

public sealed class HoldsAnything : SceneComponent
{
    [Export] public object? Anything;
}

public sealed class KeyedByPoint : SceneComponent
{
    /// <summary>
    /// The expected message calls the key type Vector3, not Vec3 as written here.
    /// </summary>
    [Export] public Dictionary<Vec3, int> ByPoint = new();
}

public sealed class QueueHolder
{
    /// <summary>
    /// The unsupported member sits two steps below the component, inside a list element, so the
    /// refusal has to search nested plain types and spell out the path to it.
    /// </summary>
    public Queue<int> Pending = new();
}

public sealed class HoldsAQueueDeepDown : SceneComponent
{
    [Export] public List<QueueHolder> Holders = new();
}

public class DesignerValueTests
{
    /// <summary>
    /// Muzzle and stock are children of rifle and are cloned with it, while range is a sibling and
    /// is not. Lists such as Waypoints 1 mix both kinds, so one value shows a redirected and an
    /// untouched reference side by side.
    /// </summary>
    private const string Scene = """
        { "nodes": [
          { "id": "rifle", "components": [ { "type": "Loadout",
              "Ammo": { "rifle": 30, "pistol": 12 },
              "BySlot": { "Head": { "Shots": 1, "Muzzles": ["@muzzle"] }, "Body": { "Shots": 5 } },
              "Waypoints": { "1": ["@muzzle", "@range"], "-2": [] },
              "Bursts": [ { "Shots": 2, "Muzzles": ["@muzzle", "@range"] }, { "Shots": 4 } ],
              "Spare": [ { "Shots": 9, "Muzzles": ["@stock"] } ],
              "Aim": { "Spread": 0.5, "Point": "@muzzle" },
              "Stages": [0.25, 0.75],
              "Inner": "@muzzle:Marker", "Outside": "@range", "Labelled": "@muzzle",
              "Tuning": "res:Tuning", "Curve": [[0, 1], [1, 3]] } ],
            "children": [
              { "id": "muzzle", "components": [ { "type": "Marker", "note": "muzzle" } ] },
              { "id": "stock" } ] },
          { "id": "range" } ] }
        """;

    /// <summary>
    /// A name added here needs its own case in the switch below, which has no default branch to
    /// reject it.
    /// </summary>
    public static TheoryData<string> Members => new()
    {
        "Ammo", "BySlot", "Waypoints", "Bursts", "Spare", "Aim", "Stages", "Inner", "Outside", "Labelled", "Tuning", "Curve",
    };

    /// <summary>
    /// Whatever content can set survives Instantiate: containers and plain data are new copies with equal contents,
    /// references into the cloned tree point at the clone, references out of it and assets stay as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void Every_value_content_sets_survives_instantiate(string member)
    {
        using var folder = new ContentFolder()
            .With("Scenes/Level.scene.json", Scene)
            .With("Resources/Tuning.json", """{ "type": "Tuning", "Damage": 4 }""");
        using var w = new TestWorld();
        ContentLoader.Mount(w.Runtime, folder.Root, ContentFolder.Types);
        var scene = w.Runtime.Scenes.Load("Level");
        var rifle = scene.FindNode("rifle")!;
        var range = scene.FindNode("range")!;
        // one burst feeding the next, to see the clone keep the link between its own copies
        rifle.GetComponent<Loadout>()!.Bursts[0].Next = rifle.GetComponent<Loadout>()!.Bursts[1];

        // Cloning has to follow the Next link set above, or the Bursts case would have nothing to
        // compare.
        var cloneRoot = SceneComponent.Instantiate(rifle);
        var a = rifle.GetComponent<Loadout>()!;
        var b = cloneRoot.GetComponent<Loadout>()!;
        SceneNode muzzle = rifle.FindChild("muzzle")!, cloneMuzzle = cloneRoot.FindChild("muzzle")!, cloneStock = cloneRoot.FindChild("stock")!;

        switch (member)
        {
            case "Ammo":
                Assert.NotSame(a.Ammo, b.Ammo);
                Assert.Equal(new Dictionary<string, int> { ["rifle"] = 30, ["pistol"] = 12 }, b.Ammo);
                break;
            case "BySlot":
                // Comparing the keys as a sequence also pins their order to the one written in the
                // scene.
                Assert.Equal(new[] { Slot.Head, Slot.Body }, b.BySlot.Keys);
                Assert.NotSame(a.BySlot[Slot.Head], b.BySlot[Slot.Head]);
                Assert.Equal((1, 5), (b.BySlot[Slot.Head].Shots, b.BySlot[Slot.Body].Shots));
                Assert.Same(cloneMuzzle, Assert.Single(b.BySlot[Slot.Head].Muzzles));
                break;
            case "Waypoints":
                // The inner node becomes the clone's own, while range lies outside the cloned tree
                // and stays the original.
                Assert.Equal(new[] { cloneMuzzle, range }, b.Waypoints[1]);
                Assert.Empty(b.Waypoints[-2]);
                Assert.NotSame(a.Waypoints[1], b.Waypoints[1]);
                break;
            case "Bursts":
                Assert.Equal(new[] { 2, 4 }, b.Bursts.Select(x => x.Shots));
                Assert.Equal(new[] { cloneMuzzle, range }, b.Bursts[0].Muzzles);
                Assert.NotSame(a.Bursts[1], b.Bursts[1]);
                // The second burst is reached twice, through the list and through Next. Both ways
                // must lead to one copy, so the cloner has to remember what it has already copied.
                Assert.Same(b.Bursts[1], b.Bursts[0].Next);
                break;
            case "Spare":
                Assert.NotSame(a.Spare, b.Spare);
                Assert.Equal(9, Assert.Single(b.Spare).Shots);
                Assert.Same(cloneStock, Assert.Single(b.Spare[0].Muzzles));
                break;
            case "Aim":
                Assert.Equal(0.5f, b.Aim.Spread);
                Assert.Same(cloneMuzzle, b.Aim.Point);
                break;
            case "Stages":
                Assert.NotSame(a.Stages, b.Stages);
                Assert.Equal(new[] { 0.25f, 0.75f }, b.Stages);
                break;
            case "Inner":
                Assert.Same(cloneMuzzle.GetComponent<Marker>(), b.Inner);
                break;
            case "Outside":
                Assert.Same(range, b.Outside);
                break;
            case "Labelled":
                Assert.Same(cloneMuzzle.GetComponent<Marker>(), b.Labelled);
                Assert.NotSame(muzzle.GetComponent<Marker>(), b.Labelled);
                break;
            case "Tuning":
                // Assets are shared between original and clone, unlike plain data.
                Assert.Same(a.Tuning, b.Tuning);
                Assert.Equal(4f, b.Tuning!.Damage);
                break;
            case "Curve":
                Assert.NotSame(a.Curve, b.Curve);
                // Halfway between the keys (0, 1) and (1, 3) the value is 1 + 0.5 * 2 = 2.
                Assert.Equal(2f, b.Curve.Evaluate(0.5f), 3);
                break;
        }
    }

    /// <summary>
    /// These texts are the start of the message when cloning and a part of it when loading, so
    /// either may add more after them.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { nameof(HoldsASet), "HoldsASet.Tags cannot be a designer value: HashSet<Int32> is a collection" },
        { nameof(HoldsACallback), "HoldsACallback.Done cannot be a designer value: Action is code, not data" },
        { nameof(HoldsAnything), "HoldsAnything.Anything cannot be a designer value: Object says nothing of what it holds" },
        { nameof(KeyedByPoint), "KeyedByPoint.ByPoint cannot be a designer value: its keys are Vector3" },
        { nameof(HoldsAQueueDeepDown), "HoldsAQueueDeepDown.Holders cannot be a designer value: its elements are QueueHolder: its member Pending" },
    };

    /// <summary>A member the value model cannot copy is refused, naming it, by Instantiate and by content alike; never copied empty.</summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_member_that_cannot_be_copied_is_refused_with_its_name_by_instantiate_and_by_content(string type, string message)
    {
        using var w = new TestWorld();
        var proto = SceneNode.CreatePrototype("Holder");
        proto.AddComponent(ContentFolder.Types.Resolve(type, ContentTypeUse.CreateComponent));
        // The second round shows that the refusal is repeated and does not depend on being the
        // first use of the type.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var e = Assert.Throws<InvalidOperationException>(() => SceneComponent.Instantiate(proto));
            Assert.StartsWith(message, e.Message);
        }

        // The doubled dollar sign makes {{type}} the placeholder, so the single braces of the JSON
        // stay literal.
        using var folder = new ContentFolder().With("Scenes/Level.scene.json", $$"""{ "nodes": [ { "id": "n", "components": [ { "type": "{{type}}" } ] } ] }""");
        var loader = folder.Loader();
        var ce = Assert.Throws<ContentException>(() => loader.FindScene("Level"));
        Assert.Contains(message, ce.Message);
        Assert.Equal("Scenes/Level.scene.json", ce.File);
    }

    [Fact]
    public void Dictionary_keys_that_are_not_of_the_key_type_are_content_errors_naming_the_entry()
    {
        // Both "Legs" and "one" are bad keys, but loading stops at a single exception, and the
        // entry named is the first one written.
        using var folder = new ContentFolder().With("Scenes/Level.scene.json", """
            { "nodes": [ { "id": "n", "components": [ { "type": "Loadout", "BySlot": { "Legs": {} }, "Waypoints": { "one": [] } } ] } ] }
            """);
        var loader = folder.Loader();
        var e = Assert.Throws<ContentException>(() => loader.FindScene("Level"));
        Assert.Equal(("Loadout.BySlot.Legs", 1), (e.Field, e.Line));
        Assert.Contains("\"Legs\" is not a Slot name (one of Head, Body)", e.Message);
    }

    [Fact]
    public void The_inspector_text_shows_what_dictionaries_and_plain_data_hold()
    {
        var burst = new Burst { Shots = 2 };
        // Dictionaries show their count in curly braces and lists in square ones. Plain data lists
        // its fields by name, with [0] for an empty list and none for null.
        Assert.Equal("{2} \"rifle\": 30, \"pistol\": 12", DesignerValues.Format(new Dictionary<string, int> { ["rifle"] = 30, ["pistol"] = 12 }));
        Assert.Equal("{ Shots 2, Muzzles [0], Next none }", DesignerValues.Format(burst));
        Assert.Equal("[2] 0.25, 0.75", DesignerValues.Format(new[] { 0.25f, 0.75f }));
    }
}
