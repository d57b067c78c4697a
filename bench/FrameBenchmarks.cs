/*
 * Puts a price on two engine mechanisms: updating many small components in a frame, and raising an
 * event. FrameBenchmarks fills one set of components and drives it either directly through Step or
 * through the runtime's tick, which reaches OnUpdate. SignalBenchmarks needs no runtime and only
 * calls the handlers that its setup has subscribed.
 */
using BenchmarkDotNet.Attributes;

namespace Bulwark.Bench;

/// <summary>A component with a little per-frame work, also callable from a plain loop.</summary>
public class CountingComponent : SceneComponent
{
    public int Count;

    protected override void OnUpdate() => Count++;

    /// <summary>
    /// Does the same work as OnUpdate, which is protected and so out of reach for the plain loop.
    /// Keep the two alike in each class, or the comparison stops being fair.
    /// </summary>
    public virtual void Step() => Count++;
}

public sealed class CountingComponentB : CountingComponent
{
    protected override void OnUpdate() => Count += 2;
    public override void Step() => Count += 2;
}

/// <summary>One engine frame over 5,000 components on 1,000 nodes against a plain loop of virtual calls over the same objects.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private EngineRuntime _runtime = null!;
    private CountingComponent[] _components = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(1);
        _runtime.Log.ToConsole = false;
        var list = new List<CountingComponent>();
        for (int n = 0; n < 1000; n++)
        {
            var node = new SceneNode("n" + n);
            // Five components alternate between the types, three of the base and two of the
            // derived, so the loop's virtual call keeps changing its target. One pass of Step over
            // all nodes adds 3,000 + 2,000 * 2 = 7,000 to the counts.
            for (int c = 0; c < 5; c++)
                list.Add(c % 2 == 0 ? node.AddComponent<CountingComponent>() : node.AddComponent<CountingComponentB>());
        }
        _components = list.ToArray();
        _runtime.Run(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        // The local copy spares reading the field on each step and helps the JIT drop the bounds
        // check.
        var arr = _components;
        for (int i = 0; i < arr.Length; i++) arr[i].Step();
    }

    [Benchmark]
    public void EngineFrame() => _runtime.Tick(1f / 60f);
}

/// <summary>Raising a signal (a C# event) with eight handlers.</summary>
[MemoryDiagnoser]
public class SignalBenchmarks
{
    private sealed class Source
    {
        public event Action<int>? ValueChangedEvent;
        /// <summary>
        /// An event without subscribers is null, so the conditional call makes raising it do
        /// nothing.
        /// </summary>
        public void Raise(int v) => ValueChangedEvent?.Invoke(v);
        public void Add(Action<int> a) => ValueChangedEvent += a;
    }

    private sealed class Listener
    {
        public int Sum;
        public void OnValueChanged(int v) => Sum += v;
    }

    private readonly Source _source = new();
    private readonly Listener[] _listeners = new Listener[8];

    [GlobalSetup]
    public void Setup()
    {
        // Subscriptions add up on the same source, so a second run on this instance would leave
        // sixteen handlers.
        for (int i = 0; i < _listeners.Length; i++)
        {
            _listeners[i] = new Listener();
            _source.Add(_listeners[i].OnValueChanged);
        }
    }

    [Benchmark]
    public void RaiseWithEightHandlers() => _source.Raise(1);
}
