namespace Bulwark.Engine;

/// <summary>
/// A behaviour attached to a scene node. Hook order:
/// <list type="number">
/// <item><c>OnCreate</c>: once, the first time its node is active in the hierarchy: at scene load, inside
/// <c>Instantiate</c>, inside <c>AddComponent</c> on an active node, or on first activation. A tree created at once
/// (scene, template) gets every <c>OnCreate</c> before any <c>OnEnable</c>.</item>
/// <item><c>OnEnable</c> / <c>OnDisable</c>: each time it becomes enabled-and-active, or stops being so. A change
/// made from inside one of these hooks (or <c>OnCreate</c>) takes effect in order: the component whose hook is
/// running catches up as soon as its hook returns.</item>
/// <item><c>OnStart</c>: once, before its first <c>OnUpdate</c> or <c>OnFixedUpdate</c>.</item>
/// <item><c>OnFixedUpdate</c> each physics step (then the physics step, then trigger and collision hooks);
/// <c>OnUpdate</c> each frame, then routines and tweens, then <c>OnLateUpdate</c>.</item>
/// <item><c>OnDestroy</c>: at the end of the frame of the destroy request, after <c>OnDisable</c> (only if
/// <c>OnCreate</c> ran).</item>
/// </list>
/// Components on inactive nodes get nothing until activated. Deactivating a node stops the routines of the
/// components below it; disabling a component does not. From a destroy request on, the component and everything
/// on and below its node report <see cref="IsGone"/> and get no more per-frame, physics or routine calls. A hook
/// that throws is logged with its names and the frame goes on.
/// </summary>
public abstract class SceneComponent
{
    internal SceneNode? NodeRef;
    private bool _enabled = true;
    internal LifeStage Stage;
    internal readonly HookInfo Hooks;

    /// <summary>OnStart has run.</summary>
    internal bool Started;

    /// <summary>Per-frame, physics and routine calls go to it: enabled, active and not gone.</summary>
    internal bool Dispatch;

    /// <summary>In the per-frame lists, or waiting to join them.</summary>
    internal bool Registered;

    internal bool StartQueued;

    /// <summary>Its own destruction was requested.</summary>
    internal bool DestroyPending;

    /// <summary>Its destruction is under way: it is never enabled again.</summary>
    internal bool Dying;

    /// <summary>Destroyed while one of its hooks ran: the destruction finishes once the hook returns.</summary>
    internal bool DestroyWhenSettled;

    internal int RoutineCount;

    protected SceneComponent() => Hooks = HookInfo.For(GetType());

    /// <summary>The node this component is attached to.</summary>
    public SceneNode Node => NodeRef ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            NodeRef?.Runtime?.Lifecycle.EnabledChanged(this);
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>Enabled, on a node active in the hierarchy, and OnEnable has run (or is running).</summary>
    public bool IsActiveAndEnabled => Stage is LifeStage.Enabled or LifeStage.Enabling;

    /// <summary>True once destruction took effect (the component's own or its node's).</summary>
    public bool IsDestroyed => Stage == LifeStage.Destroyed;

    /// <summary>Destroyed, or its destruction (or that of its node or of a node above) requested.</summary>
    public bool IsGone => Stage == LifeStage.Destroyed || DestroyPending || (NodeRef?.IsGone ?? true);

    internal bool IsCreated => Stage is not (LifeStage.Attached or LifeStage.Destroyed);

    public string Name => NodeRef?.Name ?? "";

    /// <summary>Brings <see cref="Dispatch"/> up to date after a change of stage or of gone marks.</summary>
    internal void RefreshDispatch()
    {
        var node = NodeRef;
        bool dispatch = Stage == LifeStage.Enabled && !DestroyPending && node != null && !node.IsGone;
        if (dispatch == Dispatch) return;
        Dispatch = dispatch;
        var frame = node?.Runtime?.Frame;
        if (frame == null) return;
        if (dispatch) frame.Join(this);
        else frame.MarkDirty();
    }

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

    /// <summary>Runs one lifecycle hook, guarded: an exception is logged and the caller goes on.</summary>
    internal void Run(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.OnCreate: OnCreate(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.OnStart: OnStart(); break;
                case Hook.OnDisable: OnDisable(); break;
                case Hook.OnDestroy: OnDestroy(); break;
                default: throw new ArgumentOutOfRangeException(nameof(hook), hook, "not a lifecycle hook");
            }
        }
        catch (Exception e)
        {
            GameCode.Failed(NodeRef!.Runtime!, e, this, hook);
        }
    }

    /// <summary>Runs a trigger hook, guarded.</summary>
    internal void Run(Hook hook, Collider other)
    {
        try
        {
            if (hook == Hook.OnTriggerEnter) OnTriggerEnter(other);
            else OnTriggerLeave(other);
        }
        catch (Exception e)
        {
            GameCode.Failed(NodeRef!.Runtime!, e, this, hook);
        }
    }

    /// <summary>Runs the collision hook, guarded.</summary>
    internal void Run(in Collision collision)
    {
        try
        {
            OnCollision(collision);
        }
        catch (Exception e)
        {
            GameCode.Failed(NodeRef!.Runtime!, e, this, Hook.OnCollision);
        }
    }

    // the per-frame loops call these inside one guard per pass (see FrameLists)
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();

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

    /// <summary>Destroys a component at the end of this frame; it reports <see cref="IsGone"/> at once.</summary>
    public static void Destroy(SceneComponent? component)
    {
        if (component == null || component.IsDestroyed || component.DestroyPending) return;
        var rt = component.NodeRef?.Runtime;
        if (rt == null) throw new InvalidOperationException("a template or asset component cannot be destroyed");
        rt.Destroys.Request(component);
    }

    public static void Destroy(SceneNode? node, float delay = 0f) => SceneNode.Destroy(node, delay);

    public static SceneNode Instantiate(SceneNode original) => EngineRuntime.For(original, null).Instantiate(original, null, null, null);

    public static SceneNode Instantiate(SceneNode original, Vec3 position, Quat rotation) =>
        EngineRuntime.For(original, null).Instantiate(original, null, position, rotation);

    public static SceneNode Instantiate(SceneNode original, SceneNode? parent) =>
        EngineRuntime.For(original, parent).Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original) where T : SceneComponent =>
        EngineRuntime.For(original?.NodeRef, null).InstantiateComponent(original!, null, null, null);

    public static T Instantiate<T>(T original, Vec3 position, Quat rotation) where T : SceneComponent =>
        EngineRuntime.For(original?.NodeRef, null).InstantiateComponent(original!, null, position, rotation);

    public static T Instantiate<T>(T original, SceneNode? parent) where T : SceneComponent =>
        EngineRuntime.For(original?.NodeRef, parent).InstantiateComponent(original!, parent, null, null);

    public override string ToString() => $"{GetType().Name} on {NodeRef?.Path ?? "(detached)"}";
}
