/*
 * Provides the content folder and the small types that the content tests load. ContentFolder
 * writes files below a fresh temp directory, hands out loaders for it and deletes it on Dispose.
 * The components and data assets cover the ways a value can be declared: public or private fields,
 * properties, nested data, limits and references. Test JSON and expected messages spell out their
 * names, defaults and limits, so a change here has to be matched there.
 */
namespace Bulwark.Tests.Content;

/// <summary>A throw-away content root in the temp folder; tests write the files they need into it.</summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>The engine's types plus the test components and data assets below.</summary>
    public static readonly ContentTypes Types = new ContentTypes().Register(typeof(ContentFolder).Assembly);

    /// <summary>
    /// The GUID gives each instance its own directory, so tests running at the same time do not
    /// touch each other's files.
    /// </summary>
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "bulwark-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// Creates missing directories and overwrites an existing file, which lets a test replace one
    /// file of a prepared folder. Returns this for chaining.
    /// </summary>
    public ContentFolder With(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentFolder WithLayers(params string[] extra)
    {
        // Six entries come first, so the first extra layer lands at index 6.
        var names = new List<string> { "\"Default\"", "\"TransparentFX\"", "\"IgnoreRaycast\"", "\"\"", "\"Water\"", "\"UI\"" };
        foreach (var n in extra) names.Add($"\"{n}\"");
        return With("Resources/Settings/PhysicsSettings.json", $"{{ \"type\": \"PhysicsSettings\", \"Layers\": [{string.Join(", ", names)}] }}");
    }

    /// <summary>
    /// A new loader on each call, so a test about caching must keep one and reuse it.
    /// </summary>
    public ContentLoader Loader() => new(Root, Types);

    public void Dispose()
    {
        // Runs at the end of a using block, where an IOException, such as from a file still open,
        // would hide the test's real result.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public enum Stance
{
    STAND_LEFT,
    STAND_RIGHT,
    CROUCH,
}

[Flags]
public enum Senses
{
    None = 0,
    Sight = 1,
    Hearing = 2,
}

public interface ILabelled
{
    string Note { get; }
}

public sealed class Marker : SceneComponent, ILabelled
{
    /// <summary>
    /// Content writes this property as "note", with a small first letter, while exported fields
    /// keep their exact spelling.
    /// </summary>
    [Export] public string Note { get; set; } = "";
}

public sealed class Hp : SceneComponent
{
    /// <summary>
    /// The limit includes 1: a value of 0 is refused with "at least 1".
    /// </summary>
    [Export, Min(1)] private float _maxValue = 100f;
    [Export, Range(0, 1)] private float _regen = 0.5f;

    public float MaxValue => _maxValue;
    public float Regen => _regen;
}

public sealed class Post : SceneComponent
{
    [Export] private SceneNode? _point = null;
    [Export] private Stance _stance = Stance.CROUCH;

    public SceneNode? Point => _point;
    public Stance Stance => _stance;
}

/// <summary>Holds a reference of every kind content can write.</summary>
public sealed class Spotter : SceneComponent
{
    [Export] public SceneNode? Target;
    [Export] public Hp? TargetHp;
    [Export] public Post[] Posts = Array.Empty<Post>();
    [Export] public List<SceneNode> Points = new();
    [Export] public ILabelled? Labelled;
    [Export] public Tuning? Tuning;
    /// <summary>
    /// This field and the next two can be given the same path; the field's type decides whether the
    /// root node, the template or the root's Marker is stored.
    /// </summary>
    [Export] public SceneNode? Prefab;
    [Export] public Template? PrefabTemplate;
    [Export] public Marker? PrefabMarker;
}

public sealed class Guarded : SceneComponent
{
    /// <summary>
    /// Leaving the field out and writing null are both errors.
    /// </summary>
    [Export, Required] private SceneNode? _anchor = null;

    public SceneNode? Anchor => _anchor;
}

/// <summary>Plain data nested in a component.</summary>
public sealed class Span
{
    /// <summary>
    /// Public fields of plain data are read without [Export]; the private one below needs it.
    /// </summary>
    public float From = 1f;
    public float To = 2f;
    [Export] private int _steps = 4;

    public int Steps => _steps;
}

/// <summary>One field of every value kind, each with a default that differs from its type's zero.</summary>
public sealed class Everything : SceneComponent
{
    [Export] public int Count = 3;
    [Export] public float Speed = 2.5f;
    [Export] public bool Flag = true;
    [Export] public string Label = "x";
    [Export] public Stance Stance = Stance.STAND_RIGHT;
    [Export] public Senses Senses = Senses.Sight;
    [Export] public Vec2 Offset = new(1, 2);
    [Export] public Vec3 Size = Vec3.One;
    [Export] public Quat Turn = MathUtil.Euler(0, 45, 0);
    [Export] public Rgba Tint = Rgba.White;
    [Export] public LayerSet Mask = LayerSet.Everything;
    [Export] public ValueCurve Curve = ValueCurve.Constant(7f);
    [Export] public int[] Numbers = { 1 };
    [Export] public List<Stance> Stances = new() { Stance.CROUCH };
    [Export] public Span Span = new();
    /// <summary>
    /// The default is not null, so a test can tell a written null from an omitted field.
    /// </summary>
    [Export] public float? Maybe = 1f;
    [Export] public bool IsOn { get; set; } = true;
}

public class Tuning : DataAsset
{
    public float Damage = 10f;
    public int Shots = 5;
    public Tuning? Next;
    public List<Tuning> Parts = new();

    protected internal override void OnLoaded()
    {
        if (Shots > 100) throw new ContentException("a burst has at most 100 shots", ResourcePath, field: "Shots");
    }
}

public sealed class HeavyTuning : Tuning
{
    public float Recoil = 1f;
}

/// <summary>
/// Not related to Tuning, so it can also serve as the wrong type for a Tuning field.
/// </summary>
public sealed class Named : DataAsset
{
    [Required] public string Id = "";
}
