namespace Bulwark.Engine;

internal enum LifeStage : byte
{
    Attached,   // on a node, no hook yet
    Created,    // OnCreate ran
    Started,    // OnStart ran
    Destroyed,
}

/// <summary>
/// A behaviour attached to a scene node. Hook order:
/// <list type="number">
/// <item><c>OnCreate</c>: once, the first time its node is active in the hierarchy: at scene load, inside
/// <c>Instantiate</c>, inside <c>AddComponent</c> on an active node, or on first activation. A tree created at once
/// (scene, template) gets every <c>OnCreate</c> before any <c>OnEnable</c>.</item>
/// <item><c>OnEnable</c> / <c>OnDisable</c>: each time it becomes enabled-and-active, or stops being so.</item>
/// <item><c>OnStart</c>: once, before its first <c>OnUpdate</c> or <c>OnFixedUpdate</c>.</item>
/// <item><c>OnFixedUpdate</c> each physics step (then the physics step, then trigger and collision hooks);
/// <c>OnUpdate</c> each frame, then routines and tweens, then <c>OnLateUpdate</c>.</item>
/// <item><c>OnDestroy</c>: at the end of the frame of the destroy request (only if <c>OnCreate</c> ran).</item>
/// </list>
/// Components on inactive nodes get nothing until activated. Deactivating a node stops the routines of the
/// components below it; disabling a component does not. A hook that throws is logged and the frame goes on.
/// </summary>
public abstract class SceneComponent
{
    internal SceneNode? NodeRef;
    private bool _enabled = true;
    internal LifeStage Stage;
    internal bool IsEnabledActive;
    internal bool Registered;
    internal bool StartQueued;
    internal int RoutineCount;
    internal bool DestroyPending;
    private HookMask _hooks = HookMask.Unknown;

    /// <summary>The node this component is attached to.</summary>
    public SceneNode Node => NodeRef ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            NodeRef?.Runtime?.OnEnabledChanged(this);
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>Enabled, on a node active in the hierarchy, and OnEnable has run.</summary>
    public bool IsActiveAndEnabled => IsEnabledActive;

    /// <summary>True once destruction took effect (the component's own or its node's).</summary>
    public bool IsDestroyed => Stage == LifeStage.Destroyed;

    /// <summary>Destroyed, or its destruction (or its node's) requested.</summary>
    public bool IsGone => Stage == LifeStage.Destroyed || DestroyPending || (NodeRef?.IsGone ?? true);

    internal bool IsCreated => Stage is LifeStage.Created or LifeStage.Started;

    internal HookMask Hooks
    {
        get
        {
            if (_hooks == HookMask.Unknown) _hooks = HookMask.For(GetType());
            return _hooks;
        }
    }

    public string Name => NodeRef?.Name ?? "";

    // ----- hooks -----

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerLeave(Collider other) { }
    protected virtual void OnCollision(Collision collision) { }

    // the runtime calls the hooks through these (the hooks stay protected for game code)
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerLeave(Collider other) => OnTriggerLeave(other);
    internal void CallCollision(Collision collision) => OnCollision(collision);

    // ----- routines -----

    /// <summary>Starts a routine on this component; its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var rt = NodeRef?.Runtime;
        if (rt == null || IsGone || NodeRef!.IsPrototype || !NodeRef.ActiveInHierarchy)
        {
            (rt ?? EngineRuntime.CurrentOrNull)?.Log.Warning($"routine not started: {GetType().Name} on '{NodeRef?.Path}' is not active");
            routine.Dispose();
            return RoutineHandle.None;
        }
        return rt.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine started by this component; a finished or stale handle is ignored.</summary>
    public void StopRoutine(RoutineHandle handle) => NodeRef?.Runtime?.Routines.Stop(handle);

    public void StopAllRoutines()
    {
        if (RoutineCount > 0) NodeRef?.Runtime?.Routines.StopAllOf(this);
    }

    // ----- convenience -----

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>Destroys a component at the end of this frame.</summary>
    public static void Destroy(SceneComponent? component)
    {
        if (component == null || component.IsDestroyed || component.DestroyPending) return;
        var rt = component.NodeRef?.Runtime;
        if (rt == null) throw new InvalidOperationException("a template or asset component cannot be destroyed");
        rt.ScheduleDestroy(component);
    }

    public static void Destroy(SceneNode? node, float delay = 0f) => SceneNode.Destroy(node, delay);

    public static SceneNode Instantiate(SceneNode original) => EngineRuntime.Current.Instantiate(original, null, null, null);

    public static SceneNode Instantiate(SceneNode original, Vec3 position, Quat rotation) =>
        EngineRuntime.Current.Instantiate(original, null, position, rotation);

    public static SceneNode Instantiate(SceneNode original, SceneNode? parent) =>
        EngineRuntime.Current.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original) where T : SceneComponent =>
        EngineRuntime.Current.InstantiateComponent(original, null, null, null);

    public static T Instantiate<T>(T original, Vec3 position, Quat rotation) where T : SceneComponent =>
        EngineRuntime.Current.InstantiateComponent(original, null, position, rotation);

    public static T Instantiate<T>(T original, SceneNode? parent) where T : SceneComponent =>
        EngineRuntime.Current.InstantiateComponent(original, parent, null, null);

    public override string ToString() => $"{GetType().Name} on {NodeRef?.Path ?? "(detached)"}";
}

/// <summary>Which per-frame hooks a component type overrides; found once per type.</summary>
internal readonly struct HookMask : IEquatable<HookMask>
{
    private const int UnknownBit = 1 << 30;
    public const int Update = 1, LateUpdate = 2, FixedUpdate = 4, Start = 8;
    public static readonly HookMask Unknown = new(UnknownBit);
    private static readonly Dictionary<Type, HookMask> Cache = new();
    private static readonly object Gate = new();

    public readonly int Bits;
    private HookMask(int bits) => Bits = bits;

    public bool Has(int bit) => (Bits & bit) != 0;

    public static HookMask For(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var m)) return m;
            int bits = 0;
            if (Overrides(type, "OnUpdate")) bits |= Update;
            if (Overrides(type, "OnLateUpdate")) bits |= LateUpdate;
            if (Overrides(type, "OnFixedUpdate")) bits |= FixedUpdate;
            if (Overrides(type, "OnStart")) bits |= Start;
            m = new HookMask(bits);
            Cache[type] = m;
            return m;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var mi = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(SceneComponent) && mi.DeclaringType != typeof(SceneComponent);
    }

    public bool Equals(HookMask other) => Bits == other.Bits;
    public override bool Equals(object? obj) => obj is HookMask o && Equals(o);
    public override int GetHashCode() => Bits;
    public static bool operator ==(HookMask a, HookMask b) => a.Bits == b.Bits;
    public static bool operator !=(HookMask a, HookMask b) => a.Bits != b.Bits;
}
