namespace Bulwark.Engine;

/// <summary>
/// Creates, enables and disables components as their nodes become active or inactive in the hierarchy, as they
/// are attached, and as their own enabled flag changes. A change made from inside OnCreate, OnEnable or OnDisable
/// takes effect in order: components not in a hook are brought up to date at once, and the one whose hook is running
/// catches up as soon as its hook returns. So every component ends enabled-and-active exactly when its last call
/// was OnEnable, and routines started by that last OnEnable keep running.
/// </summary>
internal sealed class Lifecycle
{
    // a component whose OnEnable and OnDisable keep undoing each other is left alone after this many turns
    private const int MaxTurns = 16;

    private readonly EngineRuntime _runtime;
    private readonly Stack<List<SceneComponent>> _pool = new();

    public Lifecycle(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>A component was added to a live node.</summary>
    public void Attached(SceneComponent c)
    {
        if (!c.NodeRef!.ActiveInHierarchy) return;
        using var scope = _runtime.Enter();
        Create(c);
        Settle(c);
    }

    /// <summary>A component's own enabled flag changed.</summary>
    public void EnabledChanged(SceneComponent c)
    {
        if (c.NodeRef == null || c.NodeRef.IsPrototype) return;
        using var scope = _runtime.Enter();
        Settle(c);
    }

    /// <summary>Brings freshly attached live trees to life: every OnCreate, then every OnEnable.</summary>
    public void Awaken(IReadOnlyList<SceneNode> roots)
    {
        using var scope = _runtime.Enter();
        var comps = Rent();
        foreach (var root in roots)
            if (root.ComputeActiveInHierarchy()) Flip(root, true, comps);
        CreateAndSettle(comps);
        Return(comps);
    }

    public void Awaken(SceneNode root)
    {
        using var scope = _runtime.Enter();
        var comps = Rent();
        if (root.ComputeActiveInHierarchy()) Flip(root, true, comps);
        CreateAndSettle(comps);
        Return(comps);
    }

    /// <summary>A node's own active flag or its parent changed: brings the components below it up to date.</summary>
    public void Refresh(SceneNode node)
    {
        bool target = node.ComputeActiveInHierarchy();
        if (target == node.ActiveInHierarchy) return;
        using var scope = _runtime.Enter();
        var comps = Rent();
        Flip(node, target, comps);
        if (target) CreateAndSettle(comps);
        else
            for (int i = 0; i < comps.Count; i++) Settle(comps[i]);
        Return(comps);
    }

    /// <summary>Marks a node and the nodes below it inactive for a destroy, gathering their components.</summary>
    public void FlipForDestroy(SceneNode node, List<SceneComponent> comps) => Flip(node, false, comps);

    private void CreateAndSettle(List<SceneComponent> comps)
    {
        // cameras come alive ahead of their tree, so that creation hooks find the scene's main camera
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not Camera || c.Stage != LifeStage.Attached || c.Dying || c.NodeRef is not { ActiveInHierarchy: true }) continue;
            Create(c);
            Settle(c);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Stage == LifeStage.Attached && !c.Dying && c.NodeRef is { ActiveInHierarchy: true }) Create(c);
        }
        for (int i = 0; i < comps.Count; i++) Settle(comps[i]);
    }

    private static void Flip(SceneNode node, bool value, List<SceneComponent> comps)
    {
        node.SetActiveInHierarchyFlag(value);
        comps.AddRange(node.ComponentList);
        var children = node.ChildListOrNull;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            bool childValue = value && child.ActiveSelf && child.CanBeActive;
            if (child.ActiveInHierarchy != childValue) Flip(child, childValue, comps);
        }
    }

    /// <summary>
    /// Brings one component up to date with its node and its flag: OnEnable or OnDisable as needed, and its routines
    /// stopped while its node is inactive. A component whose hook is running is left to the call that runs it.
    /// </summary>
    public void Settle(SceneComponent c)
    {
        for (int turn = 0; ; turn++)
        {
            var stage = c.Stage;
            if (stage is LifeStage.Attached or LifeStage.Destroyed || LifeStages.InTransition(stage)) return;
            if (c.DestroyWhenSettled)
            {
                _runtime.Destroys.Finish(c);
                return;
            }
            var node = c.NodeRef!;
            bool active = node.ActiveInHierarchy;
            if (!active && c.RoutineCount > 0) _runtime.Routines.StopAllOf(c);
            bool want = active && c.Enabled && !c.Dying;
            bool enabled = stage == LifeStage.Enabled;
            if (want == enabled) return;
            if (turn == MaxTurns)
            {
                _runtime.Log.Error($"{c.GetType().Name} on '{node.Path}' keeps switching itself on and off from OnEnable and OnDisable; left {(enabled ? "enabled" : "disabled")}");
                return;
            }
            if (want) Enable(c);
            else Disable(c);
        }
    }

    private void Create(SceneComponent c)
    {
        LifeStages.Expect(c, LifeStage.Attached);
        c.Stage = LifeStage.Creating;
        c.Run(Hook.OnCreate);
        if (c.Stage == LifeStage.Creating) c.Stage = LifeStage.Created;
    }

    private void Enable(SceneComponent c)
    {
        LifeStages.Expect(c, LifeStage.Created);
        c.Stage = LifeStage.Enabling;
        c.Run(Hook.OnEnable);
        if (c.Stage != LifeStage.Enabling) return;
        c.Stage = LifeStage.Enabled;
        c.RefreshDispatch();
    }

    /// <summary>OnDisable for an enabled component (also used by destroys).</summary>
    public void Disable(SceneComponent c)
    {
        LifeStages.Expect(c, LifeStage.Enabled);
        c.Stage = LifeStage.Disabling;
        c.RefreshDispatch();
        c.Run(Hook.OnDisable);
        if (c.Stage == LifeStage.Disabling) c.Stage = LifeStage.Created;
    }

    public List<SceneComponent> Rent() => _pool.Count > 0 ? _pool.Pop() : new List<SceneComponent>(32);

    public void Return(List<SceneComponent> list)
    {
        list.Clear();
        _pool.Push(list);
    }
}
