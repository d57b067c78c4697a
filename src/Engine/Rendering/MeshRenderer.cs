namespace Bulwark.Engine;

/// <summary>
/// Draws a mesh (a built-in shape or a <see cref="Engine.Mesh"/> asset) at its node with one material per part.
/// <see cref="Offset"/>, <see cref="Size"/> and <see cref="Rotation"/> place the mesh inside the node, so a
/// character's bone node can carry a capsule limb without an extra child. Static renderers (scenery that
/// never moves) are merged by material when the scene is drawn; one that moves anyway is drawn on its own
/// from then on.
/// </summary>
public sealed class MeshRenderer : SceneComponent, IRegistryItem
{
    private Vec3 _offset;
    private Vec3 _size = Vec3.One;
    private Vec3 _rotation;
    private bool _localDirty = true;
    private Matrix4x4 _local = Matrix4x4.Identity;
    private int _cachedPose = int.MinValue;
    private Mesh? _cachedMesh;
    private int _cachedMeshVersion;
    private Matrix4x4 _meshToWorld;
    private Bounds _worldBounds;

    [Export] public MeshShape Shape { get; set; } = MeshShape.Box;

    /// <summary>A mesh asset; when set it replaces <see cref="Shape"/>.</summary>
    [Export] public Mesh? Mesh { get; set; }

    /// <summary>Material slots, one per mesh part; an empty or missing slot draws <see cref="Engine.Material.Default"/>.</summary>
    [Export] public List<Material> Materials { get; set; } = new(1);

    [Export]
    public Vec3 Offset
    {
        get => _offset;
        set { _offset = value; _localDirty = true; }
    }

    [Export]
    public Vec3 Size
    {
        get => _size;
        set { _size = value; _localDirty = true; }
    }

    /// <summary>Euler degrees of the mesh inside the node.</summary>
    [Export]
    public Vec3 Rotation
    {
        get => _rotation;
        set { _rotation = value; _localDirty = true; }
    }

    [Export] public bool CastShadows { get; set; } = true;

    /// <summary>Scenery that never moves: merged with others of its material for drawing.</summary>
    [Export] public bool IsStatic { get; set; }

    /// <summary>Inside the main camera's view when visibility was last recorded (and enabled).</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The mesh drawn: <see cref="Mesh"/>, or the built-in <see cref="Shape"/>.</summary>
    public Mesh SharedMesh => Mesh ?? PrimitiveMeshes.Get(Shape);

    /// <summary>Slot 0.</summary>
    public Material Material
    {
        get => GetMaterial(0);
        set
        {
            if (Materials.Count == 0) Materials.Add(value);
            else Materials[0] = value;
        }
    }

    public Material GetMaterial(int slot) =>
        (uint)slot < (uint)Materials.Count && Materials[slot] is { } m ? m : Engine.Material.Default;

    /// <summary>Mesh space to world space (row-vector convention, as <see cref="SceneNode.LocalToWorld"/>).</summary>
    public Matrix4x4 MeshToWorld
    {
        get
        {
            Refresh();
            return _meshToWorld;
        }
    }

    public Bounds WorldBounds
    {
        get
        {
            Refresh();
            return _worldBounds;
        }
    }

    /// <summary>Set when a static renderer moved after being merged; it is drawn on its own from then on.</summary>
    internal bool StaticDemoted;

    internal bool DrawsBatched => IsStatic && !StaticDemoted;

    /// <summary>Drawn as part of merged scenery this frame (the window's static batches).</summary>
    internal bool InStaticBatch;

    /// <summary>The outline drawn around this renderer this frame, set by the window's outline pass.</summary>
    internal OutlineHighlight? Highlight;

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    private void Refresh()
    {
        var node = Node;
        var mesh = SharedMesh;
        int pose = node.PoseVersion;
        if (!_localDirty && pose == _cachedPose && ReferenceEquals(mesh, _cachedMesh) && mesh.Version == _cachedMeshVersion) return;
        if (_localDirty)
        {
            _local = Matrix4x4.CreateScale(_size) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(_rotation)) * Matrix4x4.CreateTranslation(_offset);
            _localDirty = false;
        }
        _meshToWorld = _local * node.LocalToWorld;
        _worldBounds = mesh.Bounds.Transformed(_meshToWorld);
        _cachedPose = node.PoseVersion;
        _cachedMesh = mesh;
        _cachedMeshVersion = mesh.Version;
    }

    protected override void OnEnable()
    {
        var p = Node.Runtime!.Presentation;
        p.Renderers.Add(this);
        if (IsStatic) p.StaticSetVersion++;
    }

    protected override void OnDisable()
    {
        var p = Node.Runtime!.Presentation;
        p.Renderers.Remove(this);
        if (IsStatic) p.StaticSetVersion++;
        IsVisible = false;
    }
}
