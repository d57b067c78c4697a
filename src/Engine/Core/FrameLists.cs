using System.Runtime.CompilerServices;

namespace Bulwark.Engine;

/// <summary>
/// The flat lists of components that get OnFixedUpdate, OnUpdate and OnLateUpdate: only components whose type
/// overrides the hook, only once they have started, and the lists change only at the start of a pass.
/// </summary>
internal sealed class FrameLists
{
    private readonly EngineRuntime _runtime;
    private readonly Pass _updates = new(256);
    private readonly Pass _lateUpdates = new(64);
    private readonly Pass _fixedUpdates = new(64);
    private readonly List<SceneComponent> _waiting = new(64);
    private bool _dirty;
    private int _at;

    public FrameLists(EngineRuntime runtime) => _runtime = runtime;

    public int UpdateCount => _updates.Count;

    /// <summary>A component can take calls again: it is queued for OnStart and waits to join its lists.</summary>
    public void Join(SceneComponent c)
    {
        if (!c.Started && !c.StartQueued) _runtime.Starts.Add(c);
        if (c.Registered || (c.Hooks.Bits & HookInfo.FrameHooks) == 0) return;
        c.Registered = true;
        _waiting.Add(c);
    }

    /// <summary>Some component stopped taking calls: the lists drop it at the next pass.</summary>
    public void MarkDirty() => _dirty = true;

    public void RunFixedUpdates() => Run(_fixedUpdates, Hook.OnFixedUpdate);
    public void RunUpdates() => Run(_updates, Hook.OnUpdate);
    public void RunLateUpdates() => Run(_lateUpdates, Hook.OnLateUpdate);

    private void Run(Pass pass, Hook hook)
    {
        Apply();
        var items = pass.Items;
        int n = pass.Count;
        int i = 0;
        // the guard sits outside the calling loop, which stays free of exception handling and as tight as a plain
        // loop of virtual calls; a throw logs, skips that component and resumes the pass after it
        while (i < n)
        {
            try
            {
                Call(items, n, i, hook);
                i = n;
            }
            catch (Exception e)
            {
                GameCode.Failed(_runtime, e, items[_at], hook);
                i = _at + 1;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Call(SceneComponent[] items, int n, int from, Hook hook)
    {
        var span = new ReadOnlySpan<SceneComponent>(items, 0, n);
        switch (hook)
        {
            case Hook.OnUpdate:
                for (int i = from; i < span.Length; i++)
                {
                    var c = span[i];
                    if (!c.Dispatch) continue;
                    _at = i;
                    c.CallUpdate();
                }
                break;
            case Hook.OnLateUpdate:
                for (int i = from; i < span.Length; i++)
                {
                    var c = span[i];
                    if (!c.Dispatch) continue;
                    _at = i;
                    c.CallLateUpdate();
                }
                break;
            default:
                for (int i = from; i < span.Length; i++)
                {
                    var c = span[i];
                    if (!c.Dispatch) continue;
                    _at = i;
                    c.CallFixedUpdate();
                }
                break;
        }
    }

    private void Apply()
    {
        if (_dirty)
        {
            _dirty = false;
            _updates.Compact();
            _lateUpdates.Compact();
            _fixedUpdates.Compact();
        }
        if (_waiting.Count == 0) return;
        int w = 0;
        for (int r = 0; r < _waiting.Count; r++)
        {
            var c = _waiting[r];
            if (!c.Dispatch)
            {
                c.Registered = false;
                continue;
            }
            if (!c.Started)
            {
                _waiting[w++] = c;   // joins once it has started
                continue;
            }
            var hooks = c.Hooks;
            if (hooks.Has(HookInfo.Update)) _updates.Add(c);
            if (hooks.Has(HookInfo.LateUpdate)) _lateUpdates.Add(c);
            if (hooks.Has(HookInfo.FixedUpdate)) _fixedUpdates.Add(c);
        }
        _waiting.RemoveRange(w, _waiting.Count - w);
    }

    /// <summary>The components of one pass, in a plain array so that the calling loop is a plain loop.</summary>
    private sealed class Pass(int capacity)
    {
        public SceneComponent[] Items = new SceneComponent[capacity];
        public int Count;

        public void Add(SceneComponent c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = c;
        }

        public void Compact()
        {
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                var c = Items[r];
                if (c.Dispatch) Items[w++] = c;
                else c.Registered = false;
            }
            Array.Clear(Items, w, Count - w);
            Count = w;
        }
    }
}

/// <summary>Components waiting for their OnStart, which runs before their first update or physics step.</summary>
internal sealed class StartQueue
{
    private List<SceneComponent> _queue = new(64);
    private List<SceneComponent> _running = new(64);

    public void Add(SceneComponent c)
    {
        c.StartQueued = true;
        _queue.Add(c);
    }

    public void Run()
    {
        // components made by an OnStart start in this same call
        for (int pass = 0; _queue.Count > 0 && pass < 64; pass++)
        {
            (_queue, _running) = (_running, _queue);
            for (int i = 0; i < _running.Count; i++)
            {
                var c = _running[i];
                c.StartQueued = false;
                if (c.Started || !c.Dispatch) continue;
                c.Started = true;
                if (c.Hooks.Has(HookInfo.Start)) c.Run(Hook.OnStart);
            }
            _running.Clear();
        }
    }
}
