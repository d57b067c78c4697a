/*
 * Loads valid content and checks the objects that come out: templates nested in templates,
 * overrides, references, value kinds and type names. The Gun, Soldier and Level texts build on
 * each other, and one muzzle value is changed at each level to show which override wins. Tests of
 * single values ask a ContentLoader directly. Tests of scenes, instances and the resource store
 * first mount the folder on a TestWorld's runtime and then go through Runtime.Scenes and
 * Runtime.Resources.
 */
using Bulwark.Tests.Core;

namespace Bulwark.Tests.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// The innermost template, with a muzzle Hp of 10. Its first line is a comment, which the
    /// loader has to accept in JSON.
    /// </summary>
    private const string Gun = """
        // a gun: the muzzle is where shots leave
        { "root": { "id": "gun", "components": [ { "type": "Marker", "note": "gun" } ],
            "children": [ { "id": "muzzle", "position": [0, 0, 0.5], "components": [ { "type": "Hp", "_maxValue": 10 } ] } ] } }
        """;

    private const string Soldier = """
        { "root": { "id": "soldier", "name": "Soldier", "layer": "Units",
            "components": [
              { "type": "Hp" },
              { "type": "Spotter", "Target": "@gun/muzzle", "TargetHp": "@gun/muzzle:Hp" },
            ],
            "children": [ { "id": "hand", "position": [0.3, 1, 0], "children": [
              { "id": "gun", "template": "res:Weapons/Gun", "overrides": { "muzzle:Hp": { "_maxValue": 20 } } } ] } ] } }
        """;

    private const string Level = """
        { "nodes": [
          { "id": "player", "template": "res:Characters/Soldier", "position": [1, 0, 2],
            "overrides": { ":Hp": { "_maxValue": 150 }, "gun/muzzle:Hp": { "_maxValue": 30 }, "hand": { "position": [0, 2, 0] } },
            "components": [ { "type": "Marker", "note": "extra" } ],
            "children": [ { "id": "badge", "name": "Badge" } ] },
          { "id": "watcher", "components": [ { "type": "Spotter",
              "Target": "@player/gun/muzzle", "TargetHp": "@player:Hp", "Posts": ["@post:Post"],
              "Points": ["@player/hand", "@badge"], "Labelled": "@player" } ] },
          { "id": "post", "active": false, "components": [ { "type": "Post", "_point": "@post/point", "_stance": "STAND_LEFT" } ],
            "children": [ { "id": "point", "position": [0, 0, -0.6] } ] },
        ] }
        """;

    /// <summary>
    /// The caller owns the folder and disposes it.
    /// </summary>
    private static ContentFolder NestedContent() => new ContentFolder()
        .WithLayers("Units")
        .With("Resources/Weapons/Gun.json", Gun)
        .With("Resources/Characters/Soldier.json", Soldier)
        .With("Scenes/Level.scene.json", Level);

    /// <summary>
    /// Follows the nested content from file to live scene: first the values after overrides, then
    /// the references, which must point at the clones in this scene and not at nodes of the
    /// templates, and last the templates themselves.
    /// </summary>
    [Fact]
    public void NestedTemplateInstancesTakeOverridesAndReferencesResolveToTheClones()
    {
        using var folder = NestedContent();
        using var world = new TestWorld();
        // From here on, the runtime's scene and resource lookups read from the folder.
        ContentLoader.Mount(world.Runtime, folder.Root, ContentFolder.Types);

        var scene = world.Runtime.Scenes.Load("Level");

        Assert.Empty(world.Errors);
        var roots = scene.Roots;
        // The player takes its name from the template's "name", while the other two have none and
        // fall back to their ids.
        Assert.Equal(new[] { "Soldier", "watcher", "post" }, roots.Select(r => r.Name));
        var player = roots[0];
        // The layer is set on the template's root and must survive instancing.
        Assert.Equal(world.Runtime.Layers.IndexOf("Units"), player.Layer);
        Assert.Equal(new Vec3(1, 0, 2), player.LocalPosition);
        // Replaces the default of 100, as the Soldier file gives its Hp no value.
        Assert.Equal(150f, player.GetComponent<Hp>()!.MaxValue);
        // Single also proves that the component added by the scene appears once.
        Assert.Equal("extra", player.Components.OfType<Marker>().Single().Note);
        Assert.NotNull(player.FindChild("Badge"));

        var hand = player.FindChild("hand")!;
        Assert.Equal(new Vec3(0, 2, 0), hand.LocalPosition);
        // Find walks node names, where the gun is "Gun", while references in content use ids,
        // where it is "gun".
        var muzzle = player.Find("hand/Gun/muzzle")!;
        // The outermost override wins: Gun says 10, Soldier 20 and Level 30.
        Assert.Equal(30f, muzzle.GetComponent<Hp>()!.MaxValue);
        // Templates are kept as prototypes; a node in a loaded scene must not be one.
        Assert.False(muzzle.IsPrototype);
        Assert.Same(scene, muzzle.Scene);

        // the template's own reference, remapped into this instance
        var own = player.GetComponent<Spotter>()!;
        Assert.Same(muzzle, own.Target);
        Assert.Same(muzzle.GetComponent<Hp>(), own.TargetHp);

        var watcher = roots[1].GetComponent<Spotter>()!;
        Assert.Same(muzzle, watcher.Target);
        Assert.Same(player.GetComponent<Hp>(), watcher.TargetHp);
        Assert.Same(roots[2].GetComponent<Post>(), Assert.Single(watcher.Posts));
        Assert.Equal(new[] { hand, player.FindChild("Badge")! }, watcher.Points);
        Assert.Same(player.GetComponent<Marker>(), watcher.Labelled);

        var post = roots[2].GetComponent<Post>()!;
        // An inactive node is still loaded, and its component can still be referred to and have
        // references of its own.
        Assert.False(roots[2].ActiveSelf);
        Assert.Same(roots[2].FindChild("point"), post.Point);
        Assert.Equal(Stance.STAND_LEFT, post.Stance);

        // the templates themselves are untouched by the instances' overrides
        var soldier = world.Runtime.Resources.Load<Template>("Characters/Soldier")!;
        // 100 is the default of Hp, 20 is Soldier's own override and 10 is Gun's value; the
        // level's 150 and 30 must not show up in any of them.
        Assert.Equal(100f, soldier.Root.GetComponent<Hp>()!.MaxValue);
        Assert.Equal(20f, soldier.Root.Find("hand/Gun/muzzle")!.GetComponent<Hp>()!.MaxValue);
        Assert.Equal(10f, world.Runtime.Resources.Load<Template>("Weapons/Gun")!.Root.Find("muzzle")!.GetComponent<Hp>()!.MaxValue);
    }

    /// <summary>
    /// Here the root of a template is itself an instance. The scene's "gun/muzzle:Hp" reaches
    /// through Elite into ids declared by Soldier, without naming the extra layer.
    /// </summary>
    [Fact]
    public void ATemplateMadeOfAnInstanceExposesTheInnerIdsAndInstantiatesWithItsOwnReferences()
    {
        // Starts from the nested content and replaces its level file with a smaller one.
        using var folder = NestedContent()
            .With("Resources/Characters/Elite.json", """
                { "root": { "template": "res:Characters/Soldier", "name": "Elite", "overrides": { ":Hp": { "_maxValue": 400 } } } }
                """)
            .With("Scenes/Level.scene.json", """
                { "nodes": [ { "id": "elite", "template": "res:Characters/Elite", "overrides": { "gun/muzzle:Hp": { "_maxValue": 5 } } },
                             { "components": [ { "type": "Spotter", "Target": "@elite/gun/muzzle" } ] } ] }
                """);
        using var world = new TestWorld();
        ContentLoader.Mount(world.Runtime, folder.Root, ContentFolder.Types);

        var roots = world.Runtime.Scenes.Load("Level").Roots;
        var muzzle = roots[0].Find("hand/Gun/muzzle")!;
        // Elite sets the name and the 400, and the scene sets the 5, which replaces the 20 that
        // Soldier gives the muzzle.
        Assert.Equal(("Elite", 400f, 5f), (roots[0].Name, roots[0].GetComponent<Hp>()!.MaxValue, muzzle.GetComponent<Hp>()!.MaxValue));
        Assert.Same(muzzle, roots[1].GetComponent<Spotter>()!.Target);

        // Asking for a SceneNode returns the template's root. The clone made from code must have
        // its Spotter aimed at its own muzzle, just like one made by a scene load.
        var spawned = SceneComponent.Instantiate(world.Runtime.Resources.Load<SceneNode>("Characters/Elite")!);
        Assert.Same(spawned.Find("hand/Gun/muzzle"), spawned.GetComponent<Spotter>()!.Target);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Separates the two halves of a load: the parsed scene is kept by the loader, and each Load
    /// makes new nodes from it.
    /// </summary>
    [Fact]
    public void ScenesAreParsedOnceAndEveryLoadClonesAfresh()
    {
        using var folder = NestedContent();
        using var world = new TestWorld();
        var loader = ContentLoader.Mount(world.Runtime, folder.Root, ContentFolder.Types);

        var first = world.Runtime.Scenes.Load("Level").Roots[0];
        // With the file gone, the second load can succeed only from what was kept in memory.
        File.Delete(Path.Combine(folder.Root, "Scenes/Level.scene.json"));
        var second = world.Runtime.Scenes.Load("Level").Roots[0];

        Assert.Same(loader.FindScene("Level"), loader.FindScene("Level"));
        Assert.NotSame(first, second);
        // Loading the scene again destroys the nodes of the previous load.
        Assert.True(first.IsDestroyed);
        Assert.Same(second.Find("hand/Gun/muzzle"), second.GetComponent<Spotter>()!.Target);
        // A scene that does not exist gives null, not an exception.
        Assert.Null(loader.FindScene("Elsewhere"));
    }

    /// <summary>
    /// The component is written with nothing but its type, so a value that differs from a newly
    /// constructed Everything means the loader touched a field it was not given.
    /// </summary>
    [Fact]
    public void OmittedFieldsKeepTheirCodeDefaults()
    {
        using var folder = new ContentFolder()
            .With("Scenes/Level.scene.json", """{ "nodes": [ { "components": [ { "type": "Everything" } ] } ] }""");

        var loaded = folder.Loader().FindScene("Level")!.Roots[0].GetComponent<Everything>()!;

        var fresh = new Everything();
        Assert.Equal(fresh.Count, loaded.Count);
        Assert.Equal(fresh.Speed, loaded.Speed);
        Assert.Equal(fresh.Flag, loaded.Flag);
        Assert.Equal(fresh.Label, loaded.Label);
        Assert.Equal(fresh.Stance, loaded.Stance);
        Assert.Equal(fresh.Offset, loaded.Offset);
        Assert.Equal(fresh.Turn, loaded.Turn);
        Assert.Equal(fresh.Mask, loaded.Mask);
        // The curve is compared by its result: a constant curve of 7 gives 7 at any point, 3
        // included.
        Assert.Equal(7f, loaded.Curve.Evaluate(3f));
        Assert.Equal(fresh.Numbers, loaded.Numbers);
        Assert.Equal(fresh.Stances, loaded.Stances);
        Assert.Equal(4, loaded.Span.Steps);
        Assert.Equal(1f, loaded.Maybe);
        Assert.True(loaded.IsOn);
    }

    /// <summary>
    /// Nearly all the values differ from the defaults in Everything, so a field that was silently
    /// skipped shows up as a mismatch.
    /// </summary>
    [Fact]
    public void EveryValueKindReadsFromContent()
    {
        using var folder = new ContentFolder()
            .WithLayers("Enemy", "Position")
            .With("Scenes/Level.scene.json", """
                { "nodes": [ { "name": "Thing", "rotation": [0, 90, 0], "scale": [2, 2, 2], "components": [ { "type": "Everything",
                  "Count": -4, "Speed": 1e-1, "Flag": false, "Label": "hello", "Stance": "CROUCH", "Senses": ["Sight", "Hearing"],
                  "Offset": [3, 4], "Size": [1, 2, 3], "Turn": [0, 90, 0], "Tint": "#ff000080",
                  "Mask": ["Enemy", "Position"], "Curve": [[0, 0], [1, 2, 0, 0]], "Numbers": [5, 6, 7],
                  "Stances": ["STAND_LEFT", "STAND_RIGHT"], "Span": { "From": -1, "_steps": 9 }, "Maybe": null, "isOn": false } ] } ] }
                """);
        var loader = folder.Loader();
        // The mask names two layers, so the names have to be in place before FindScene reads the
        // scene.
        ContentLoader.ApplyLayerNames(loader.Layers, (PhysicsSettings)loader.Load("Settings/PhysicsSettings")!);

        var node = loader.FindScene("Level")!.Roots[0];
        var e = node.GetComponent<Everything>()!;

        Assert.Equal("Thing", node.Name);
        // Rotations are compared by the angle between them, because rounding may change the
        // components and a quaternion and its negative are the same rotation.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0), node.LocalRotation) < 0.01f);
        Assert.Equal(new Vec3(2, 2, 2), node.LocalScale);
        Assert.Equal((-4, 0.1f, false, "hello"), (e.Count, e.Speed, e.Flag, e.Label));
        Assert.Equal(Stance.CROUCH, e.Stance);
        Assert.Equal(Senses.Sight | Senses.Hearing, e.Senses);
        Assert.Equal(new Vec2(3, 4), e.Offset);
        Assert.Equal(new Vec3(1, 2, 3), e.Size);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0), e.Turn) < 0.01f);
        // The last two digits are the alpha: hexadecimal 80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(new Rgba(1, 0, 0, 128 / 255f), e.Tint);
        Assert.Equal(loader.Layers.SetOf("Enemy", "Position"), e.Mask);
        // Halfway between the keys (0, 0) and (1, 2) the curve gives 1.
        Assert.Equal(1f, e.Curve.Evaluate(0.5f), 3);
        Assert.Equal(new[] { 5, 6, 7 }, e.Numbers);
        Assert.Equal(new[] { Stance.STAND_LEFT, Stance.STAND_RIGHT }, e.Stances);
        // "To" is not written in the nested object and keeps its default of 2, so nested data is
        // filled field by field.
        Assert.Equal((-1f, 2f, 9), (e.Span.From, e.Span.To, e.Span.Steps));
        // A written null clears the default of 1 and is not treated as an omitted field.
        Assert.Null(e.Maybe);
        Assert.False(e.IsOn);
    }

    /// <summary>
    /// The same path, "res:Weapons/Gun", is given to four fields of different types, and each must
    /// receive the matching part of one loaded template. The data assets then cover shared, cyclic
    /// and inline references.
    /// </summary>
    [Fact]
    public void ResourceReferencesTakeTheTypeOfTheirField()
    {
        using var folder = new ContentFolder()
            .With("Resources/Weapons/Gun.json", Gun)
            .With("Resources/Weapons/Rifle.json", """{ "type": "Tuning", "Damage": 25, "Next": "res:Weapons/Heavy" }""")
            .With("Resources/Weapons/Heavy.json", """
                { "type": "HeavyTuning", "Recoil": 3, "Next": "res:Weapons/Rifle",
                  "Parts": [ "res:Weapons/Rifle", { "Shots": 2 }, { "type": "HeavyTuning", "Recoil": 5 }, "res:Weapons/Rifle" ] }
                """)
            .With("Scenes/Level.scene.json", """
                { "nodes": [ { "components": [ { "type": "Spotter", "Tuning": "res:Weapons/Rifle", "Prefab": "res:Weapons/Gun",
                  "PrefabTemplate": "res:Weapons/Gun", "PrefabMarker": "res:Weapons/Gun", "Labelled": "res:Weapons/Gun" } ] } ] }
                """);
        var loader = folder.Loader();

        var spotter = loader.FindScene("Level")!.Roots[0].GetComponent<Spotter>()!;
        var gun = (Template)loader.Load("Weapons/Gun")!;

        Assert.Same(gun, spotter.PrefabTemplate);
        Assert.Same(gun.Root, spotter.Prefab);
        Assert.Same(gun.Root.GetComponent<Marker>(), spotter.PrefabMarker);
        Assert.Same(spotter.PrefabMarker, spotter.Labelled);
        Assert.Equal("Gun", gun.AssetName);

        var rifle = spotter.Tuning!;
        // Damage is written in the file, while Shots keeps its default of 5. The asset name is the
        // last part of the resource path.
        Assert.Equal(("Weapons/Rifle", "Rifle", 25f, 5), (rifle.ResourcePath, rifle.AssetName, rifle.Damage, rifle.Shots));
        // The field is declared as Tuning, but the asset's own "type" decides the class that is
        // created.
        var heavy = Assert.IsType<HeavyTuning>(rifle.Next);
        Assert.Same(rifle, heavy.Next);   // assets may refer to each other in a cycle
        Assert.Equal(3f, heavy.Recoil);
        Assert.Equal(4, heavy.Parts.Count);
        Assert.Same(rifle, heavy.Parts[0]);
        // The same path twice in a list gives one shared object, not two copies.
        Assert.Same(heavy.Parts[0], heavy.Parts[3]);
        // An inline asset without a "type" takes the list's element type, and it has no resource
        // path because it is no file of its own.
        Assert.Equal((2, null), (heavy.Parts[1].Shots, heavy.Parts[1].ResourcePath));
        Assert.Equal(5f, Assert.IsType<HeavyTuning>(heavy.Parts[2]).Recoil);
    }

    /// <summary>
    /// Uses the runtime's resource store after mounting, so it covers listing and conversion as
    /// game code sees them.
    /// </summary>
    [Fact]
    public void MountedResourcesAreListedAndConvertedByTheStore()
    {
        using var folder = new ContentFolder()
            .With("Resources/Weapons/Gun.json", Gun)
            .With("Resources/Weapons/Rifle.json", """{ "type": "Tuning" }""")
            .With("Resources/Weapons/Old/Pistol.json", """{ "type": "Tuning", "Shots": 1 }""");
        using var world = new TestWorld();
        ContentLoader.Mount(world.Runtime, folder.Root, ContentFolder.Types);

        // Counts Rifle and the Pistol in the subfolder. Gun lies in the same folder but is a
        // template, so it is left out.
        Assert.Equal(2, world.Runtime.Resources.LoadAll<Tuning>("Weapons").Length);
        // For a component type, the store returns that component from the template's root.
        Assert.Equal("gun", world.Runtime.Resources.Load<Marker>("Weapons/Gun")!.Note);
        // Repeated loads return the same object, so a change made to a loaded asset is seen by
        // everyone who loads it.
        Assert.Same(world.Runtime.Resources.Load<Tuning>("Weapons/Old/Pistol"), world.Runtime.Resources.Load<Tuning>("Weapons/Old/Pistol"));
        // A missing resource is null here, whereas a missing resource named inside content is an
        // error.
        Assert.Null(world.Runtime.Resources.Load<Tuning>("Weapons/Missing"));

        var clone = SceneComponent.Instantiate(world.Runtime.Resources.Load<SceneNode>("Weapons/Gun")!);
        Assert.Equal(10f, clone.Find("muzzle")!.GetComponent<Hp>()!.MaxValue);
    }

    /// <summary>
    /// The simple name CoverUser fits two types and is refused as ambiguous. A name with some of
    /// its namespace in front settles it, and it need not start at the root: "Moving.CoverUser" and
    /// "Content.Covers.CoverUser" both work.
    /// </summary>
    [Fact]
    public void QualifiedNamesPickBetweenTypesThatShareASimpleName()
    {
        using var folder = new ContentFolder()
            .With("Scenes/Level.scene.json", """
                { "nodes": [ { "components": [ { "type": "Moving.CoverUser" }, { "type": "Content.Covers.CoverUser" }, { "type": "BoxCollider", "size": [1, 2, 3], "isTrigger": true } ] } ] }
                """);

        var node = folder.Loader().FindScene("Level")!.Roots[0];

        // Components keep the order in which they are written, so the index shows which name led
        // to which type.
        Assert.IsType<Moving.CoverUser>(node.Components[0]);
        Assert.IsType<Covers.CoverUser>(node.Components[1]);
        // An engine type is found by its simple name, and its properties Size and IsTrigger are
        // written as "size" and "isTrigger".
        var box = Assert.IsType<BoxCollider>(node.Components[2]);
        Assert.Equal((new Vec3(1, 2, 3), true), (box.Size, box.IsTrigger));
    }
}
