namespace Bulwark.Engine;

/// <summary>
/// Destroy requests and their end-of-frame execution, and scene unloads. A request marks the node and everything
/// below it gone at once; at the end of the frame (or once its delay has passed, in scaled seconds) every component
/// below gets OnDisable, then OnDestroy, and the nodes are removed. A child detached while its components are being
/// disabled survives as a root; one detached once the OnDestroy calls have begun goes with the rest.
/// </summary>
internal sealed class DestroyQueue
{
    private readonly EngineRuntime _runtime;
    private readonly List<(SceneNode? node, SceneComponent? component, double due)> _queue = new();
    private readonly Stack<List<SceneNode>> _nodeLists = new();

    public DestroyQueue(EngineRuntime runtime) => _runtime = runtime;

    public void Request(SceneNode node, float delay)
    {
        if (delay > 0f)
        {
            _queue.Add((node, null, _runtime.Time.Elapsed + delay));
            return;
        }
        if (node.DestroyRequested) return;
        node.DestroyRequested = true;
        node.RefreshGone();
        _queue.Add((node, null, _runtime.Time.Elapsed));
    }

    public void Request(SceneComponent component)
    {
        component.DestroyPending = true;
        component.RefreshDispatch();
        _queue.Add((null, component, _runtime.Time.Elapsed));
    }

    /// <summary>End of frame: everything due, including what the OnDestroy hooks asked for.</summary>
    public void ProcessDue()
    {
        for (int pass = 0; pass < 16; pass++)
        {
            bool any = false;
            double now = _runtime.Time.Elapsed + 1e-6;
            for (int i = 0; i < _queue.Count; i++)
            {
                var (node, comp, due) = _queue[i];
                if (due > now) continue;
                _queue.RemoveAt(i--);
                any = true;
                if (node != null) DestroyNow(node);
                else if (comp != null) DestroyNow(comp);
            }
            if (!any) return;
        }
    }

    /// <summary>Destroys a node and everything below it at once (end-of-frame destroys, scene unloads).</summary>
    public void DestroyNow(SceneNode node)
    {
        if (node.IsDestroyed || node.IsPrototype || node.IsDying) return;
        using var scope = _runtime.Enter();
        var lifecycle = _runtime.Lifecycle;
        node.DestroyRequested = true;
        node.RefreshGone();
        var nodes = _nodeLists.Count > 0 ? _nodeLists.Pop() : new List<SceneNode>(16);
        var comps = lifecycle.Rent();
        Collect(node, nodes);
        foreach (var n in nodes)
        {
            n.IsDying = true;
            n.SetActiveInHierarchyFlag(false);
            foreach (var c in n.ComponentList) c.Dying = true;
        }
        foreach (var n in nodes) comps.AddRange(n.ComponentList);

        // OnDisable first; a child that detaches itself now is rescued (no longer dying) and left out below
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Dying) lifecycle.Settle(c);
        }
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i].IsDying) nodes[i].IsFinishing = true;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Dying || c.NodeRef is not { IsFinishing: true }) continue;
            if (LifeStages.InTransition(c.Stage)) c.DestroyWhenSettled = true;
            else Finish(c);
        }
        foreach (var n in nodes)
            if (n.IsFinishing) n.MarkDestroyed();
        node.RemoveFromParentForDestroy();

        lifecycle.Return(comps);
        nodes.Clear();
        _nodeLists.Push(nodes);
    }

    private static void Collect(SceneNode node, List<SceneNode> nodes)
    {
        nodes.Add(node);
        var children = node.ChildListOrNull;
        if (children == null) return;
        foreach (var child in children)
            if (!child.IsDestroyed) Collect(child, nodes);
    }

    private void DestroyNow(SceneComponent c)
    {
        if (c.Stage == LifeStage.Destroyed || c.Dying) return;
        using var scope = _runtime.Enter();
        c.Dying = true;
        if (LifeStages.InTransition(c.Stage))
        {
            c.DestroyWhenSettled = true;
            return;
        }
        Finish(c);
    }

    /// <summary>OnDisable if it is enabled, then OnDestroy if it was ever created; then it is gone for good.</summary>
    public void Finish(SceneComponent c)
    {
        c.DestroyWhenSettled = false;
        c.Dying = true;
        for (int turn = 0; turn < 4 && c.Stage == LifeStage.Enabled; turn++) _runtime.Lifecycle.Disable(c);
        if (c.Stage == LifeStage.Destroyed || LifeStages.InTransition(c.Stage)) return;
        if (c.RoutineCount > 0) _runtime.Routines.StopAllOf(c);
        bool created = c.Stage != LifeStage.Attached;
        c.Stage = LifeStage.Destroying;
        c.DestroyPending = true;
        c.RefreshDispatch();
        if (created) c.Run(Hook.OnDestroy);
        if (c.RoutineCount > 0) _runtime.Routines.StopAllOf(c);
        c.Stage = LifeStage.Destroyed;
        var node = c.NodeRef;
        if (node != null && !node.IsFinishing) node.DetachComponent(c);
    }

    public void UnloadScene(Scene scene)
    {
        // children detached and nodes made by the hooks of an unload land in this scene too: take them as well
        for (int pass = 0; pass < 8 && scene.RootList.Count > 0; pass++)
        {
            var roots = scene.RootList.ToArray();
            foreach (var r in roots) DestroyNow(r);
        }
        scene.RootList.Clear();
        scene.IsUnloaded = true;
    }
}
