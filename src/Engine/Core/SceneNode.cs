namespace Bulwark.Engine;

/// <summary>
/// An object of the scene graph. World pose values are cached and invalidated on change; detaching
/// to the root keeps the world pose. A node is either live (in a scene of a runtime, hooks run) or a
/// prototype (part of a template or a scene asset: never runs hooks, only cloned).
/// </summary>
public sealed class SceneNode
{
    private static readonly List<SceneNode> EmptyChildren = new(0);

    internal EngineRuntime? Runtime;

    /// <summary>The runtime this node lives in (null for prototypes).</summary>
    public EngineRuntime? OwnerRuntime => Runtime;
    internal Scene? SceneRef;
    private SceneNode? _parent;
    private List<SceneNode>? _children;
    internal readonly List<SceneComponent> ComponentList = new(2);

    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;

    private bool _worldDirty = true;
    private Vec3 _worldPosition;
    private Quat _worldRotation = Quat.Identity;
    private Vec3 _lossyScale = Vec3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Creates a live root node in the current runtime's active scene.</summary>
    public SceneNode(string name = "Node") : this(name, EngineRuntime.Current, prototype: false, parent: null)
    {
    }

    /// <summary>Creates a live node under <paramref name="parent"/> (or a prototype node under a prototype), in its runtime.</summary>
    public SceneNode(string name, SceneNode parent)
        : this(name, parent?.Runtime, parent?.IsPrototype ?? throw new ArgumentNullException(nameof(parent)), parent)
    {
    }

    private SceneNode(string name, EngineRuntime? runtime, bool prototype, SceneNode? parent)
    {
        _name = name;
        Runtime = runtime;
        IsPrototype = prototype;
        if (parent != null)
        {
            if (!prototype) parent.CheckCanAdopt(name);
            _parent = parent;
            (parent._children ??= new List<SceneNode>(4)).Add(this);
            SceneRef = parent.SceneRef;
            _activeInHierarchy = !prototype && parent._activeInHierarchy;
            return;
        }
        if (!prototype)
        {
            if (runtime == null) throw new InvalidOperationException("a live node needs a runtime");
            SceneRef = runtime.Scenes.ActiveScene;
            SceneRef.RootList.Add(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>A detached prototype node: part of a template or scene asset, never live.</summary>
    public static SceneNode CreatePrototype(string name) => new(name, null, prototype: true, parent: null);

    /// <summary>Refuses a new child (or component) while this node is being destroyed.</summary>
    private void CheckCanAdopt(string what)
    {
        if (_gone) throw new InvalidOperationException($"'{Path}' is being destroyed: '{what}' cannot be added to it");
    }

    /// <summary>Turns a detached prototype tree into live nodes of <paramref name="runtime"/> (no hooks run here).</summary>
    internal void MakeLiveRecursive(EngineRuntime runtime, Scene scene)
    {
        Runtime = runtime;
        IsPrototype = false;
        SceneRef = scene;
        _activeInHierarchy = false;
        if (_children == null) return;
        foreach (var c in _children) c.MakeLiveRecursive(runtime, scene);
    }

    /// <summary>Hooks a freshly made-live clone into place without running any hook (the caller awakens it).</summary>
    internal void AttachDormant(SceneNode? parent, Scene scene)
    {
        _parent = parent;
        if (parent != null) (parent._children ??= new List<SceneNode>(4)).Add(this);
        else scene.RootList.Add(this);
        MarkWorldDirty();
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public bool IsPrototype { get; internal set; }

    /// <summary>True once destruction has taken effect (at the end of the frame of the request, or after its delay).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the moment destruction of this node or of a node above it was requested, until it takes effect.</summary>
    public bool IsDestroyPending => _gone && !IsDestroyed;

    /// <summary>The node is gone for gameplay purposes: destroyed, or its destruction (or that of a node above) requested.</summary>
    public bool IsGone => _gone;

    private bool _gone;

    /// <summary>Its own destruction was requested (not only that of a node above).</summary>
    internal bool DestroyRequested;

    /// <summary>An end-of-frame destroy is disabling the components on and below it.</summary>
    internal bool IsDying;

    /// <summary>The destroy has moved on to the OnDestroy calls.</summary>
    internal bool IsFinishing;

    /// <summary>Not destroyed nor being destroyed: can be active in the hierarchy.</summary>
    internal bool CanBeActive => !IsDestroyed && !IsDying;

    /// <summary>Recomputes the gone marks of this node and the nodes below it.</summary>
    internal void RefreshGone() => SetGone(_parent?._gone ?? false);

    private void SetGone(bool parentGone)
    {
        bool gone = IsDestroyed || DestroyRequested || parentGone;
        if (gone == _gone) return;
        _gone = gone;
        var comps = ComponentList;
        for (int i = 0; i < comps.Count; i++) comps[i].RefreshDispatch();
        if (_children == null) return;
        for (int i = 0; i < _children.Count; i++) _children[i].SetGone(gone);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _gone = true;
    }

    public Scene? Scene => SceneRef;

    public SceneNode? Parent => _parent;

    public IReadOnlyList<SceneNode> Children => _children ?? EmptyChildren;

    public int ChildCount => _children?.Count ?? 0;

    public SceneNode GetChild(int index) => (_children ?? EmptyChildren)[index];

    public IReadOnlyList<SceneComponent> Components => ComponentList;

    public SceneNode Root
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return n;
        }
    }

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            _layer = value;
        }
    }

    /// <summary>Incremented whenever the world pose of this node may have changed.</summary>
    public int PoseVersion { get; private set; }

    // ----- activation -----

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and through all its ancestors (and live).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (IsPrototype || !CanBeActive) return;
        Runtime!.Lifecycle.Refresh(this);
    }

    internal bool ComputeActiveInHierarchy() =>
        !IsPrototype && CanBeActive && _activeSelf && (_parent == null || _parent._activeInHierarchy);

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    /// <summary>Marks this node's root to survive scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (IsPrototype || _gone) return;
        var root = Root;
        if (root.SceneRef == null || root.SceneRef.IsPersistent) return;
        root.SceneRef.RootList.Remove(root);
        var persistent = Runtime!.Scenes.PersistentScene;
        persistent.RootList.Add(root);
        root.SetSceneRecursive(persistent);
    }

    public bool IsKeptAcrossLoads => Root.SceneRef?.IsPersistent == true;

    private void SetSceneRecursive(Scene? scene)
    {
        SceneRef = scene;
        if (_children == null) return;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    // ----- hierarchy -----

    /// <summary>
    /// Re-parents the node; with <paramref name="keepWorldPose"/> the world placement stays as it was. A node may not
    /// move under a node that is being destroyed. A child of a node being destroyed that moves away survives, unless
    /// its own components have already begun their OnDestroy; then it goes with the rest and the move does nothing.
    /// </summary>
    public void SetParent(SceneNode? parent, bool keepWorldPose = true)
    {
        if (parent == _parent || IsDestroyed) return;
        if (parent != null)
        {
            for (var p = parent; p != null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
            if (parent.IsPrototype != IsPrototype)
                throw new InvalidOperationException("cannot mix prototype and live nodes in one hierarchy");
            if (!IsPrototype && parent.Runtime != Runtime)
                throw new InvalidOperationException($"cannot parent '{Name}' under '{parent.Name}': they belong to different runtimes");
            if (!IsPrototype) parent.CheckCanAdopt(Name);
        }
        if (IsDying)
        {
            if (DestroyRequested || !CanLeaveDestroy()) return;
            LeaveDestroy();
        }

        Vec3 wp = default; Quat wr = default; Vec3 ws = default;
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }

        if (_parent != null) _parent._children!.Remove(this);
        else SceneRef?.RootList.Remove(this);

        _parent = parent;
        if (parent != null)
        {
            (parent._children ??= new List<SceneNode>(4)).Add(this);
            SetSceneRecursive(parent.SceneRef);
        }
        else if (!IsPrototype)
        {
            var scene = SceneRef ?? Runtime!.Scenes.ActiveScene;
            if (scene.IsUnloaded) scene = Runtime!.Scenes.ActiveScene;
            scene.RootList.Add(this);
            SetSceneRecursive(scene);
        }

        if (keepWorldPose)
        {
            SetWorldPoseRaw(wp, wr);
            var ps = parent?.LossyScale ?? Vec3.One;
            _localScale = new Vec3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkWorldDirty();

        if (IsPrototype) return;
        RefreshGone();
        Runtime!.Lifecycle.Refresh(this);
    }

    private bool CanLeaveDestroy()
    {
        foreach (var c in ComponentList)
            if (c.Stage is LifeStage.Destroying or LifeStage.Destroyed) return false;
        if (_children == null) return true;
        foreach (var child in _children)
            if (!child.CanLeaveDestroy()) return false;
        return true;
    }

    private void LeaveDestroy()
    {
        IsDying = false;
        IsFinishing = false;
        foreach (var c in ComponentList) c.Dying = false;
        if (_children == null) return;
        foreach (var child in _children) child.LeaveDestroy();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int SiblingIndex => _parent?._children!.IndexOf(this) ?? SceneRef?.RootList.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? SceneRef?.RootList;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>A direct child by name.</summary>
    public SceneNode? FindChild(string name)
    {
        if (_children == null) return null;
        foreach (var c in _children)
            if (c._name == name) return c;
        return null;
    }

    /// <summary>A descendant by a path of child names separated by '/'.</summary>
    public SceneNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>First descendant (depth-first, not this node) with the given name.</summary>
    public SceneNode? FindDescendant(string name)
    {
        if (_children == null) return null;
        foreach (var c in _children)
        {
            if (c._name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsDescendantOf(SceneNode other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Names from the root down, for messages.</summary>
    public string Path
    {
        get
        {
            if (_parent == null) return _name;
            return _parent.Path + "/" + _name;
        }
    }

    // ----- components -----

    public T AddComponent<T>() where T : SceneComponent, new() => (T)AttachComponent(new T());

    public SceneComponent AddComponent(Type type)
    {
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete scene component", nameof(type));
        return AttachComponent((SceneComponent)Activator.CreateInstance(type)!);
    }

    internal SceneComponent AttachComponent(SceneComponent component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
        if (component.NodeRef != null) throw new InvalidOperationException("component already belongs to a node");
        if (!IsPrototype) CheckCanAdopt(component.GetType().Name);
        component.NodeRef = this;
        ComponentList.Add(component);
        if (!IsPrototype) Runtime!.Lifecycle.Attached(component);
        return component;
    }

    internal void DetachComponent(SceneComponent component) => ComponentList.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public SceneComponent? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>This node first, then descendants depth-first; inactive nodes only when asked (prototypes always count).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsPrototype && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        if (_children == null) return null;
        foreach (var child in _children)
        {
            var c = child.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive, append: true);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false, bool append = false) where T : class
    {
        if (!append) results.Clear();
        if (!includeInactive && !IsPrototype && !_activeInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        if (_children == null) return;
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive, append: true);
    }

    /// <summary>This node first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ----- pose -----

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quat.Normalize(value); MarkWorldDirty(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    /// <summary>Local rotation as Euler degrees.</summary>
    public Vec3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vec3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkWorldDirty();
        }
    }

    public Quat Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            var r = Quat.Normalize(value);
            _localRotation = _parent == null ? r : Quat.Normalize(Quat.Inverse(_parent.Rotation) * r);
            MarkWorldDirty();
        }
    }

    public Vec3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vec3 LossyScale
    {
        get { UpdateWorld(); return _lossyScale; }
    }

    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    public Vec3 Forward
    {
        get => Vec3.Transform(Vec3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vec3.UnitY);
    }

    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        SetWorldPoseRaw(position, Quat.Normalize(rotation));
        MarkWorldDirty();
    }

    private void SetWorldPoseRaw(Vec3 position, Quat rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quat.Normalize(Quat.Inverse(_parent.Rotation) * rotation);
        }
    }

    /// <summary>Turns the node so that its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vec3 target) => LookAt(target, Vec3.UnitY);

    public void LookAt(Vec3 target, Vec3 up)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(d, up);
    }

    public void Translate(Vec3 worldDelta) => Position += worldDelta;

    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, LocalToWorld);

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        UpdateWorld();
        var p = Vec3.Transform(world - _worldPosition, Quat.Inverse(_worldRotation));
        return new Vec3(SafeDiv(p.X, _lossyScale.X), SafeDiv(p.Y, _lossyScale.Y), SafeDiv(p.Z, _lossyScale.Z));
    }

    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, Rotation);

    public Vec3 InverseTransformDirection(Vec3 world) => Vec3.Transform(world, Quat.Inverse(Rotation));

    /// <summary>Direction with scale, as for offsets and extents.</summary>
    public Vec3 TransformVector(Vec3 local) => Vec3.TransformNormal(local, LocalToWorld);

    private void MarkWorldDirty()
    {
        PoseVersion++;
        if (_worldDirty) return;   // descendants are already dirty
        _worldDirty = true;
        if (_children == null) return;
        foreach (var c in _children) c.MarkWorldDirtyFromParent();
    }

    private void MarkWorldDirtyFromParent()
    {
        PoseVersion++;
        if (_worldDirty) return;
        _worldDirty = true;
        if (_children == null) return;
        foreach (var c in _children) c.MarkWorldDirtyFromParent();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.UpdateWorld();
            _localToWorld = local * _parent._localToWorld;
            _worldPosition = new Vec3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
            _worldRotation = Quat.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldDirty = false;
    }

    // ----- destruction -----

    /// <summary>
    /// Destroys the node at the end of this frame, or after <paramref name="delay"/> scaled seconds. Without a delay,
    /// the node and everything below it report <see cref="IsGone"/> from this call on.
    /// </summary>
    public static void Destroy(SceneNode? node, float delay = 0f)
    {
        if (node == null || node.IsDestroyed) return;
        if (node.IsPrototype) throw new InvalidOperationException($"'{node.Name}' is a template or asset node and cannot be destroyed");
        node.Runtime!.Destroys.Request(node, delay);
    }

    public void Destroy(float delay = 0f) => Destroy(this, delay);

    internal void RemoveFromParentForDestroy()
    {
        if (_parent != null) _parent._children!.Remove(this);
        else SceneRef?.RootList.Remove(this);
        _parent = null;
    }

    internal List<SceneNode>? ChildListOrNull => _children;

    internal void SetLocalPoseRaw(Vec3 position, Quat rotation, Vec3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkWorldDirty();
    }

    internal void SetActiveSelfRaw(bool active) => _activeSelf = active;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
