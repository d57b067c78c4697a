namespace Bulwark.Engine;

/// <summary>The pattern a decal prints: a cell of the decal atlas the window draws from.</summary>
public enum DecalShape
{
    /// <summary>A soft round stain.</summary>
    Stain,
    /// <summary>A dark hole with a torn rim.</summary>
    BulletHole,
    /// <summary>A splash with droplets.</summary>
    Splat,
    /// <summary>A ragged burn mark.</summary>
    Scorch,
    /// <summary>Painted stripes, arrows and marks on the ground.</summary>
    Marking,
}

/// <summary>
/// A see-through print on a surface: a quad at its node facing along the node's forward axis (place it a
/// little off the surface, with forward along the surface normal). Lit and fogged like the surface under it.
/// It can fade out by itself; removing it stays with whoever placed it.
/// </summary>
public sealed class Decal : SceneComponent, IRegistryItem
{
    private double _bornAt;

    [Export] public DecalShape Shape { get; set; } = DecalShape.Stain;

    /// <summary>Width and height in world units.</summary>
    [Export] public Vec2 Size { get; set; } = new(0.3f, 0.3f);

    [Export] public Rgba Colour { get; set; } = new(0.08f, 0.07f, 0.06f, 0.85f);

    /// <summary>Turns the print about the surface normal by a random angle when it appears.</summary>
    [Export] public bool RandomRoll { get; set; } = true;

    /// <summary>Seconds until the fade starts; negative never fades.</summary>
    [Export] public float FadeDelay { get; set; } = -1f;

    [Export, Min(0)] public float FadeDuration { get; set; } = 1f;

    /// <summary>The random roll in radians, chosen on creation.</summary>
    public float Roll { get; private set; }

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    /// <summary>Alpha now, after any fade (scaled time).</summary>
    public float CurrentAlpha
    {
        get
        {
            if (FadeDelay < 0f || NodeRef?.Runtime == null) return Colour.A;
            float age = (float)(NodeRef.Runtime.Time.Elapsed - _bornAt);
            if (age <= FadeDelay) return Colour.A;
            if (FadeDuration <= 0f) return 0f;
            return Colour.A * MathF.Max(0f, 1f - (age - FadeDelay) / FadeDuration);
        }
    }

    protected override void OnCreate()
    {
        var p = Node.Runtime!.Presentation;
        if (RandomRoll)
        {
            var r = new EffectRandom(p.NextSeed());
            Roll = r.Value() * MathF.Tau;
        }
    }

    protected override void OnEnable()
    {
        var rt = Node.Runtime!;
        _bornAt = rt.Time.Elapsed;
        rt.Presentation.Decals.Add(this);
    }

    protected override void OnDisable() => Node.Runtime!.Presentation.Decals.Remove(this);
}

/// <summary>
/// An outline and a soft rim glow around every mesh renderer on its node and below, while it is on. The outline
/// traces the silhouette of them all together, not each part: a limb across the body draws no line over it.
/// The width is in pixels of the 1080 × 1920 reference screen and scales with the window.
/// </summary>
public sealed class OutlineHighlight : SceneComponent, IRegistryItem
{
    [Export] public bool IsOn { get; set; }

    [Export] public Rgba Colour { get; set; } = new(1f, 0.22f, 0.16f);

    [Export, Range(0, 32)] public float Width { get; set; } = 6f;

    /// <summary>Strength of the rim glow on the highlighted surfaces, 0 to 1.</summary>
    [Export, Range(0, 1)] public float Glow { get; set; } = 0.35f;

    public void SwitchOn() => IsOn = true;

    /// <summary>How far along the camera's view its farthest highlighted surface lies, as the window last drew it.</summary>
    internal float FarDepth;

    public void SwitchOff() => IsOn = false;

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    protected override void OnEnable() => Node.Runtime!.Presentation.Outlines.Add(this);

    protected override void OnDisable() => Node.Runtime!.Presentation.Outlines.Remove(this);
}
