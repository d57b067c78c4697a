namespace Bulwark.Engine;

/// <summary>
/// Owns time, the random generator, scenes, physics, navigation, input, audio, presentation and the log,
/// and runs the frame order. Static facades (<see cref="Time"/>, <see cref="Rng"/>, <see cref="Log"/>, ...)
/// reach the runtime made current on this thread; each test creates its own.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    [ThreadStatic] private static EngineRuntime? t_current;

    private readonly List<SceneComponent> _updates = new(256);
    private readonly List<SceneComponent> _lateUpdates = new(64);
    private readonly List<SceneComponent> _fixedUpdates = new(64);
    private readonly List<SceneComponent> _pendingRegistration = new(64);
    private List<SceneComponent> _startQueue = new(64);
    private List<SceneComponent> _startProcessing = new(64);
    private bool _listsDirty;
    private readonly List<(SceneNode? node, SceneComponent? component, double due)> _destroyQueue = new();
    private readonly Stack<List<SceneComponent>> _listPool = new();
    private double _fixedAccumulator;
    private bool _disposed;

    public EngineRuntime(int seed = 1, string? contentRoot = null, string? dataDirectory = null)
    {
        Time = new EngineTime();
        Random = new SharedRandom(seed);
        Log = new EngineLog(this);
        Scenes = new SceneManagement(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenScheduler(this);
        Screen = new ScreenInfo();
        Input = new InputSystem(this);
        Ui = new UiSystem(this);
        Presentation = new Presentation(this);
        Cameras = new CameraSystem(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Resources = new ResourceStore(this);
        ContentRoot = contentRoot;
        DataDirectory = dataDirectory ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bulwark-data");
        MakeCurrent();
    }

    /// <summary>The runtime made current on this thread.</summary>
    public static EngineRuntime Current => t_current ?? throw new InvalidOperationException("no engine runtime is current on this thread");

    public static EngineRuntime? CurrentOrNull => t_current;

    public void MakeCurrent() => t_current = this;

    public EngineTime Time { get; }
    public SharedRandom Random { get; }
    public EngineLog Log { get; }
    public SceneManagement Scenes { get; }
    internal RoutineScheduler Routines { get; }
    internal TweenScheduler Tweens { get; }
    public ScreenInfo Screen { get; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public Presentation Presentation { get; }
    public CameraSystem Cameras { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public ResourceStore Resources { get; }
    public LayerTable Layers { get; } = new();

    /// <summary>The folder holding Scenes/ and Resources/, if content is loaded from files.</summary>
    public string? ContentRoot { get; }

    /// <summary>Saves, logs, analytics and screenshots go here.</summary>
    public string DataDirectory { get; set; }

    private PrefsStore? _prefs;
    private AnalyticsSinks? _analytics;

    /// <summary>The preference store in the data directory, opened on first use.</summary>
    public PrefsStore Prefs => _prefs ??= new PrefsStore(System.IO.Path.Combine(DataDirectory, PrefsStore.FileName), Log);

    /// <summary>The analytics sinks in the data directory, opened on first use.</summary>
    public AnalyticsSinks Analytics => _analytics ??= new AnalyticsSinks(DataDirectory, Log);

    /// <summary>The window side of the frame; null when headless.</summary>
    public IFrameHost? Host { get; set; }

    /// <summary>Developer mode (the editor input variant, debug keys, overlays).</summary>
    public bool DevMode { get; set; }

    public int RunningRoutines => Routines.RunningCount;

    public bool IsRoutineRunning(RoutineHandle handle) => Routines.IsRunning(handle);
    public int ActiveTweens => Tweens.ActiveCount;
    public int UpdateListCount => _updates.Count;

    /// <summary>Raised at the very end of each frame.</summary>
    public event Action? FrameEnded;

    // ================= frame =================

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> real seconds (clamped to 0.1 s).</summary>
    public void Tick(float realDeltaTime)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        MakeCurrent();
        var time = Time;
        time.FrameCount++;

        // 1. input
        Input.BeginFrame();
        Host?.PollInput(this);
        Input.AfterPoll();
        Ui.ProcessInput();

        // 2. time
        if (!float.IsFinite(realDeltaTime) || realDeltaTime < 0f) realDeltaTime = 0f;
        if (realDeltaTime > EngineTime.MaxFrameTime) realDeltaTime = EngineTime.MaxFrameTime;
        time.UnscaledDeltaTime = realDeltaTime;
        time.FrameDeltaTime = realDeltaTime * time.TimeScale;
        time.Elapsed += time.FrameDeltaTime;
        time.UnscaledElapsed += realDeltaTime;

        // 3. physics steps
        _fixedAccumulator += time.FrameDeltaTime;
        float step = time.FixedDeltaTime;
        if (step > 0f)
        {
            int steps = 0;
            while (_fixedAccumulator + 1e-7 >= step && steps < EngineTime.MaxFixedStepsPerFrame)
            {
                _fixedAccumulator -= step;
                steps++;
                RunStarts();
                time.InFixedStep = true;
                RunList(_fixedUpdates, HookMask.FixedUpdate);
                Physics.Step(step);
                time.FixedElapsed += step;
                Physics.DispatchEvents();
                time.InFixedStep = false;
                step = time.FixedDeltaTime;
                if (step <= 0f) break;
            }
            // a backlog beyond the step cap is dropped rather than carried into later frames
            if (steps == EngineTime.MaxFixedStepsPerFrame && _fixedAccumulator > step) _fixedAccumulator = step;
        }
        else
        {
            _fixedAccumulator = 0;
        }

        // 4. starts, updates, routines, tweens, late updates, conditions
        RunStarts();
        RunList(_updates, HookMask.Update);
        Navigation.Advance(time.FrameDeltaTime);
        Routines.ResumeTimed();
        Tweens.Advance();
        Animation.Evaluate();
        RunList(_lateUpdates, HookMask.LateUpdate);
        Routines.ResumeConditions();

        // 5. cameras and drawing
        Cameras.PlaceMainCamera();
        Presentation.PrepareFrame();
        if (Host != null)
        {
            Host.Render(this);
        }
        else
        {
            Presentation.ComputeHeadlessVisibility();
            Screen.DropCaptures(Log);
        }

        // 6. end of frame
        ProcessDestroys();
        Scenes.ProcessPending();
        FrameEnded?.Invoke();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Tick(dt);
    }

    private void RunStarts()
    {
        int guard = 0;
        while (_startQueue.Count > 0 && guard++ < 64)
        {
            (_startQueue, _startProcessing) = (_startProcessing, _startQueue);
            var list = _startProcessing;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                c.StartQueued = false;
                if (!c.IsEnabledActive || c.Stage != LifeStage.Created) continue;
                c.Stage = LifeStage.Started;
                if (c.Hooks.Has(HookMask.Start))
                {
                    try
                    {
                        c.CallStart();
                    }
                    catch (Exception e)
                    {
                        LogHookException(e, c, "OnStart");
                    }
                }
            }
            list.Clear();
        }
    }

    private void RunList(List<SceneComponent> list, int hook)
    {
        ApplyPendingRegistration();
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                switch (hook)
                {
                    case HookMask.Update:
                        for (; i < n; i++)
                        {
                            var c = list[i];
                            if (c.IsEnabledActive) c.CallUpdate();
                        }
                        break;
                    case HookMask.LateUpdate:
                        for (; i < n; i++)
                        {
                            var c = list[i];
                            if (c.IsEnabledActive) c.CallLateUpdate();
                        }
                        break;
                    default:
                        for (; i < n; i++)
                        {
                            var c = list[i];
                            if (c.IsEnabledActive) c.CallFixedUpdate();
                        }
                        break;
                }
            }
            catch (Exception e)
            {
                var name = hook switch { HookMask.Update => "OnUpdate", HookMask.LateUpdate => "OnLateUpdate", _ => "OnFixedUpdate" };
                LogHookException(e, list[i], name);
                i++;
            }
        }
    }

    private void ApplyPendingRegistration()
    {
        if (_listsDirty)
        {
            _listsDirty = false;
            Compact(_updates);
            Compact(_lateUpdates);
            Compact(_fixedUpdates);
        }
        if (_pendingRegistration.Count == 0) return;
        int w = 0;
        for (int r = 0; r < _pendingRegistration.Count; r++)
        {
            var c = _pendingRegistration[r];
            if (!c.IsEnabledActive)
            {
                c.Registered = false;
                continue;
            }
            if (c.Stage != LifeStage.Started)
            {
                _pendingRegistration[w++] = c;   // joins the lists once it has started
                continue;
            }
            var hooks = c.Hooks;
            if (hooks.Has(HookMask.Update)) _updates.Add(c);
            if (hooks.Has(HookMask.LateUpdate)) _lateUpdates.Add(c);
            if (hooks.Has(HookMask.FixedUpdate)) _fixedUpdates.Add(c);
        }
        _pendingRegistration.RemoveRange(w, _pendingRegistration.Count - w);
    }

    private static void Compact(List<SceneComponent> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.IsEnabledActive) list[w++] = c;
            else c.Registered = false;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ================= lifecycle =================

    internal void OnComponentAttached(SceneComponent c)
    {
        var node = c.Node;
        if (!node.ActiveInHierarchy) return;
        DoCreate(c);
        if (c.Enabled && node.ActiveInHierarchy && !c.IsEnabledActive && c.IsCreated) DoEnable(c);
    }

    internal void OnEnabledChanged(SceneComponent c)
    {
        if (c.IsDestroyed || c.NodeRef == null || c.NodeRef.IsPrototype) return;
        if (c.Enabled)
        {
            if (c.IsCreated && c.NodeRef.ActiveInHierarchy && !c.IsEnabledActive) DoEnable(c);
        }
        else if (c.IsEnabledActive)
        {
            DoDisable(c);
        }
    }

    /// <summary>Brings freshly attached live trees to life: every OnCreate, then every OnEnable.</summary>
    internal void Awaken(IReadOnlyList<SceneNode> roots)
    {
        var comps = RentList();
        foreach (var root in roots)
        {
            if (root.ComputeActiveInHierarchy()) FlipActive(root, true, comps);
        }
        CreateAndEnable(comps);
        ReturnList(comps);
    }

    /// <summary>A node's own active flag or parent changed: deliver OnCreate/OnEnable or OnDisable below it.</summary>
    internal void RefreshActivation(SceneNode node)
    {
        bool target = node.ComputeActiveInHierarchy();
        if (target == node.ActiveInHierarchy) return;
        var comps = RentList();
        FlipActive(node, target, comps);
        if (target)
        {
            CreateAndEnable(comps);
        }
        else
        {
            foreach (var c in comps)
            {
                if (c.IsEnabledActive) DoDisable(c);
                if (c.RoutineCount > 0) Routines.StopAllOf(c);
            }
        }
        ReturnList(comps);
    }

    private void CreateAndEnable(List<SceneComponent> comps)
    {
        // cameras come alive ahead of their tree, so that creation hooks find the scene's main camera
        foreach (var c in comps)
        {
            if (c is not Camera || c.Stage != LifeStage.Attached || !c.NodeRef!.ActiveInHierarchy) continue;
            DoCreate(c);
            if (c.Enabled && !c.IsEnabledActive) DoEnable(c);
        }
        foreach (var c in comps)
            if (c.Stage == LifeStage.Attached && c.NodeRef!.ActiveInHierarchy) DoCreate(c);
        foreach (var c in comps)
            if (c.Enabled && c.IsCreated && !c.IsEnabledActive && c.NodeRef!.ActiveInHierarchy) DoEnable(c);
    }

    private static void FlipActive(SceneNode node, bool value, List<SceneComponent> comps)
    {
        node.SetActiveInHierarchyFlag(value);
        comps.AddRange(node.ComponentList);
        var children = node.ChildListOrNull;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            bool childValue = value && child.ActiveSelf && !child.IsDestroyed;
            if (child.ActiveInHierarchy != childValue) FlipActive(child, childValue, comps);
        }
    }

    private void DoCreate(SceneComponent c)
    {
        c.Stage = LifeStage.Created;
        try
        {
            c.CallCreate();
        }
        catch (Exception e)
        {
            LogHookException(e, c, "OnCreate");
        }
    }

    private void DoEnable(SceneComponent c)
    {
        c.IsEnabledActive = true;
        var hooks = c.Hooks;
        if (!c.Registered && (hooks.Bits & (HookMask.Update | HookMask.LateUpdate | HookMask.FixedUpdate)) != 0)
        {
            c.Registered = true;
            _pendingRegistration.Add(c);
        }
        if (c.Stage == LifeStage.Created && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        try
        {
            c.CallEnable();
        }
        catch (Exception e)
        {
            LogHookException(e, c, "OnEnable");
        }
    }

    private void DoDisable(SceneComponent c)
    {
        c.IsEnabledActive = false;
        _listsDirty = true;
        try
        {
            c.CallDisable();
        }
        catch (Exception e)
        {
            LogHookException(e, c, "OnDisable");
        }
    }

    internal void LogHookException(Exception e, SceneComponent? c, string hook)
    {
        var where = c == null ? hook : $"{hook} of {c.GetType().Name} on '{c.NodeRef?.Path}'";
        Log.Exception(e, where);
    }

    private List<SceneComponent> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<SceneComponent>(32);

    private void ReturnList(List<SceneComponent> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    // ================= instantiate =================

    /// <summary>Clones <paramref name="original"/> and brings the clone to life before returning.</summary>
    public SceneNode Instantiate(SceneNode original, SceneNode? parent, Vec3? position, Quat? rotation)
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "the object to instantiate is null");
        if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' is destroyed and cannot be instantiated", nameof(original));
        var clone = NodeCloner.CloneTree(original);
        Place(clone, original, parent, position, rotation);
        return clone;
    }

    public T InstantiateComponent<T>(T original, SceneNode? parent, Vec3? position, Quat? rotation) where T : SceneComponent
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "the object to instantiate is null");
        var (root, component) = NodeCloner.CloneTreeOf(original);
        Place(root, original.Node, parent, position, rotation);
        return component;
    }

    private void Place(SceneNode clone, SceneNode original, SceneNode? parent, Vec3? position, Quat? rotation)
    {
        if (parent != null && (parent.IsPrototype || parent.IsDestroyed))
            throw new ArgumentException("the parent must be a live node", nameof(parent));
        var scene = parent?.Scene ?? Scenes.ActiveScene;
        clone.MakeLiveRecursive(this, scene);
        clone.AttachDormant(parent, scene);
        if (position.HasValue)
        {
            clone.SetPositionAndRotation(position.Value, rotation ?? Quat.Identity);
        }
        else if (parent == null && !original.IsPrototype)
        {
            // a live original cloned to the root keeps its world placement
            clone.SetPositionAndRotation(original.Position, original.Rotation);
        }
        var roots = new SceneNode[] { clone };
        Awaken(roots);
    }

    // ================= destroy =================

    internal void ScheduleDestroy(SceneNode node, float delay)
    {
        if (delay <= 0f)
        {
            if (node.IsDestroyPending) return;
            node.IsDestroyPending = true;
        }
        _destroyQueue.Add((node, null, Time.Elapsed + Math.Max(0f, delay)));
    }

    internal void ScheduleDestroy(SceneComponent component)
    {
        component.DestroyPending = true;
        _destroyQueue.Add((null, component, Time.Elapsed));
    }

    private void ProcessDestroys()
    {
        int guard = 0;
        bool any = true;
        while (any && guard++ < 16)
        {
            any = false;
            double now = Time.Elapsed + 1e-6;
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var (node, comp, due) = _destroyQueue[i];
                if (due > now) continue;
                _destroyQueue.RemoveAt(i--);
                any = true;
                if (node != null) DestroyNodeNow(node);
                else if (comp != null) DestroyComponentNow(comp);
            }
        }
    }

    /// <summary>Destroys a node and everything below it at once (scene unloads, end-of-frame destroys).</summary>
    internal void DestroyNodeNow(SceneNode node)
    {
        if (node.IsDestroyed || node.IsPrototype) return;
        var comps = RentList();
        var nodes = new List<SceneNode>();
        CollectSubtree(node, nodes, comps);
        foreach (var c in comps)
            if (c.IsEnabledActive) DoDisable(c);
        foreach (var c in comps) FinishComponent(c);
        foreach (var n in nodes)
        {
            n.IsDestroyed = true;
            n.IsDestroyPending = true;
            n.SetActiveInHierarchyFlag(false);
        }
        node.RemoveFromParentForDestroy();
        ReturnList(comps);
    }

    private static void CollectSubtree(SceneNode node, List<SceneNode> nodes, List<SceneComponent> comps)
    {
        nodes.Add(node);
        comps.AddRange(node.ComponentList);
        var children = node.ChildListOrNull;
        if (children == null) return;
        foreach (var c in children) CollectSubtree(c, nodes, comps);
    }

    private void DestroyComponentNow(SceneComponent c)
    {
        if (c.IsDestroyed) return;
        if (c.IsEnabledActive) DoDisable(c);
        FinishComponent(c);
        c.NodeRef?.DetachComponent(c);
    }

    private void FinishComponent(SceneComponent c)
    {
        if (c.IsDestroyed) return;
        if (c.RoutineCount > 0) Routines.StopAllOf(c);
        bool created = c.IsCreated;
        c.Stage = LifeStage.Destroyed;
        c.DestroyPending = true;
        _listsDirty = true;
        if (!created) return;
        try
        {
            c.CallDestroy();
        }
        catch (Exception e)
        {
            LogHookException(e, c, "OnDestroy");
        }
    }

    internal void UnloadScene(Scene scene)
    {
        // nodes made by OnDestroy hooks while unloading land in this scene too: take them as well
        for (int pass = 0; pass < 8 && scene.RootList.Count > 0; pass++)
        {
            var roots = scene.RootList.ToArray();
            foreach (var r in roots) DestroyNodeNow(r);
        }
        scene.RootList.Clear();
        scene.IsUnloaded = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            MakeCurrent();
            UnloadScene(Scenes.ActiveScene);
            UnloadScene(Scenes.PersistentScene);
            Routines.StopAll();
            Tweens.KillAll();
            Physics.Dispose();
        }
        finally
        {
            Log.Dispose();
            if (t_current == this) t_current = null;
        }
    }
}
