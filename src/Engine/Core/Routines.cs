namespace Bulwark.Engine;

/// <summary>A handle to a running routine. Stopping a finished or recycled routine through a stale handle does nothing.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly int Index;
    internal readonly int Generation;

    internal RoutineHandle(int index, int generation)
    {
        Index = index;
        Generation = generation;
    }

    public static readonly RoutineHandle None = default;

    /// <summary>The handle names a routine (running or not); <see cref="None"/> does not.</summary>
    public bool IsValid => Generation != 0;

    public bool Equals(RoutineHandle other) => Index == other.Index && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is RoutineHandle o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Index, Generation);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

public enum WaitKind : byte
{
    NextFrame,
    Seconds,
    RealSeconds,
    While,
    Until,
    Routine,
}

/// <summary>
/// What a routine waits for: <c>yield return Wait.Seconds(0.5f)</c>. A readonly struct, so that
/// <c>IEnumerator&lt;Wait&gt;</c> iterators yield without allocating. <c>default</c> waits one frame.
/// </summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Func<bool>? Condition;
    public readonly RoutineHandle Routine;

    private Wait(WaitKind kind, float duration, Func<bool>? condition, RoutineHandle routine)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Routine = routine;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many scaled seconds have passed (0 still resumes on a later frame).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null, default);

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null, default);

    /// <summary>Resume once the condition is false; tested once per frame after the updates.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0f, condition ?? throw new ArgumentNullException(nameof(condition)), default);

    /// <summary>Resume once the condition is true; tested once per frame after the updates.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition ?? throw new ArgumentNullException(nameof(condition)), default);

    /// <summary>Resume once another routine has finished or been stopped.</summary>
    public static Wait ForRoutine(RoutineHandle routine) => new(WaitKind.Routine, 0f, null, routine);
}

/// <summary>Runs the routines of one runtime. Slots are recycled; handles carry a generation.</summary>
internal sealed class RoutineScheduler
{
    private const double TimeTolerance = 1e-6;

    private sealed class Slot
    {
        public IEnumerator<Wait>? Iterator;
        public SceneComponent? Owner;
        public int Generation = 1;
        public bool Running;
        public bool Stepping;
        public WaitKind Kind;
        public double ResumeAt;
        public Func<bool>? Condition;
        public RoutineHandle Awaited;
        public long YieldFrame;
    }

    private readonly EngineRuntime _runtime;
    private Slot[] _slots = new Slot[64];
    private int _slotCount;
    private readonly Stack<int> _free = new();
    private readonly List<int> _order = new(64);
    private bool _orderDirty;

    public RoutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    public int RunningCount { get; private set; }

    public RoutineHandle Start(SceneComponent? owner, IEnumerator<Wait> iterator)
    {
        int index = Allocate();
        var slot = _slots[index];
        slot.Iterator = iterator;
        slot.Owner = owner;
        slot.Running = true;
        if (owner != null) owner.RoutineCount++;
        RunningCount++;
        _order.Add(index);
        var handle = new RoutineHandle(index, slot.Generation);
        Step(slot);
        return handle;
    }

    public bool IsRunning(RoutineHandle handle)
    {
        if (!handle.IsValid || (uint)handle.Index >= (uint)_slotCount) return false;
        var s = _slots[handle.Index];
        return s.Running && s.Generation == handle.Generation;
    }

    public void Stop(RoutineHandle handle)
    {
        if (!IsRunning(handle)) return;
        End(_slots[handle.Index]);
    }

    public void StopAllOf(SceneComponent owner)
    {
        for (int i = 0; i < _order.Count && owner.RoutineCount > 0; i++)
        {
            var s = _slots[_order[i]];
            if (s.Running && s.Owner == owner) End(s);
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < _order.Count; i++)
        {
            var s = _slots[_order[i]];
            if (s.Running) End(s);
        }
    }

    /// <summary>Resumes routines waiting for a frame, for time, or for another routine.</summary>
    public void ResumeTimed()
    {
        var time = _runtime.Time;
        long frame = time.FrameCount;
        int count = _order.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _slots[_order[i]];
            if (!s.Running || s.Stepping || s.YieldFrame >= frame || OwnerGone(s)) continue;
            bool resume = s.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => time.Elapsed + TimeTolerance >= s.ResumeAt,
                WaitKind.RealSeconds => time.UnscaledElapsed + TimeTolerance >= s.ResumeAt,
                WaitKind.Routine => !IsRunning(s.Awaited),
                _ => false,
            };
            if (resume) Step(s);
        }
        Compact();
    }

    /// <summary>Tests the conditions of routines waiting while (or until) a condition holds.</summary>
    public void ResumeConditions()
    {
        int count = _order.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _slots[_order[i]];
            if (!s.Running || s.Stepping || (s.Kind != WaitKind.While && s.Kind != WaitKind.Until) || OwnerGone(s)) continue;
            bool holds;
            try
            {
                holds = s.Condition!();
            }
            catch (Exception e)
            {
                GameCode.Failed(_runtime, e, s.Owner, Hook.RoutineCondition);
                End(s);
                continue;
            }
            bool resume = s.Kind == WaitKind.While ? !holds : holds;
            if (resume) Step(s);
        }
        Compact();
    }

    // a component whose destruction was requested takes no more steps; its routines stop when it is destroyed
    private static bool OwnerGone(Slot s) => s.Owner != null && !s.Owner.Dispatch && s.Owner.IsGone;

    private void Step(Slot s)
    {
        bool alive;
        s.Stepping = true;
        try
        {
            alive = s.Iterator!.MoveNext();
        }
        catch (Exception e)
        {
            GameCode.Failed(_runtime, e, s.Owner, Hook.Routine);
            alive = false;
        }
        s.Stepping = false;
        if (!s.Running)
        {
            // stopped from inside its own step
            Release(s);
            return;
        }
        if (!alive)
        {
            End(s);
            return;
        }
        var w = s.Iterator!.Current;
        var time = _runtime.Time;
        s.Kind = w.Kind;
        s.YieldFrame = time.FrameCount;
        s.Condition = w.Condition;
        s.Awaited = w.Routine;
        s.ResumeAt = w.Kind switch
        {
            WaitKind.Seconds => time.Elapsed + w.Duration,
            WaitKind.RealSeconds => time.UnscaledElapsed + w.Duration,
            _ => 0,
        };
    }

    private void End(Slot s)
    {
        if (!s.Running) return;
        s.Running = false;
        s.Generation++;
        if (s.Generation == 0) s.Generation = 1;
        RunningCount--;
        if (s.Owner != null) s.Owner.RoutineCount--;
        _orderDirty = true;
        if (!s.Stepping) Release(s);
    }

    private void Release(Slot s)
    {
        var it = s.Iterator;
        var owner = s.Owner;
        s.Iterator = null;
        s.Owner = null;
        s.Condition = null;
        if (it != null)
        {
            try
            {
                it.Dispose();
            }
            catch (Exception e)
            {
                GameCode.Failed(_runtime, e, owner, Hook.RoutineCleanup);
            }
        }
    }

    private void Compact()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        int w = 0;
        for (int r = 0; r < _order.Count; r++)
        {
            int idx = _order[r];
            var s = _slots[idx];
            if (s.Running) _order[w++] = idx;
            else if (!s.Stepping) _free.Push(idx);
            else
            {
                _order[w++] = idx;   // still unwinding; free it on a later pass
                _orderDirty = true;
            }
        }
        _order.RemoveRange(w, _order.Count - w);
    }

    private int Allocate()
    {
        if (_free.Count > 0) return _free.Pop();
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[_slotCount] = new Slot();
        return _slotCount++;
    }
}
