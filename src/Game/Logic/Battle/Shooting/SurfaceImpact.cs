namespace CodeBase.Logic.Battle.Shooting;

/// <summary>
/// The look of a hit, picked by what was hit: each time it wakes (a bullet mark spawned or reused), it feels
/// back into the surface it faces and switches on the variant for that surface's kind, or the default one.
/// The variants are kept inactive in the template, so only the chosen one plays its effects and sound.
/// </summary>
public class SurfaceImpact : SceneComponent
{
    [Export] private LayerSet _probeMask = LayerSet.Everything;
    [Export, Min(0)] private float _probeDepth = 0.3f;
    [Export] private SceneNode? _default;
    [Export] private List<SurfaceImpactVariant> _variants = new();

    private SceneNode? _shown;

    /// <summary>The kind of surface found when it last woke.</summary>
    public SurfaceKind Surface { get; private set; }

    /// <summary>The variant switched on now, if any.</summary>
    public SceneNode? Shown => _shown;

    protected override void OnEnable()
    {
        Surface = Probe();
        _shown = VariantFor(Surface);
        _shown?.SetActive(true);
    }

    protected override void OnDisable()
    {
        _shown?.SetActive(false);
        _shown = null;
    }

    private SurfaceKind Probe()
    {
        // the mark stands a little off the surface, facing out of it
        var node = Node;
        return Physics.Raycast(node.Position, -node.Forward, out var hit, _probeDepth, _probeMask, includeTriggers: false)
            ? hit.Collider!.ResolveSurface()
            : SurfaceKind.Unspecified;
    }

    private SceneNode? VariantFor(SurfaceKind surface)
    {
        for (int i = 0; i < _variants.Count; i++)
            if (_variants[i].Surface == surface && _variants[i].Fx != null) return _variants[i].Fx;
        return _default;
    }
}

/// <summary>The variant of a <see cref="SurfaceImpact"/> shown on one kind of surface.</summary>
public class SurfaceImpactVariant
{
    public SurfaceKind Surface;
    public SceneNode? Fx;
}
