using Bulwark.Sandbox;
using BenchmarkDotNet.Attributes;

namespace Bulwark.Bench;

/// <summary>
/// The UI's share of a frame with the sandbox UI (30 graphics, 5 controls): the input step (layout,
/// hit-testing four pointers, control events, the stick layer) and the second layout before drawing,
/// with a finger dragging the on-screen stick.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class UiBenchmarks
{
    private EngineRuntime _runtime = null!;
    private SandboxUi _ui = null!;
    private Vec2 _stick;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        _runtime.Log.ToConsole = false;
        _runtime.Screen.SetSize(1080, 1920);
        _ui = SandboxUi.Build(null);
        _ui.StickReadout = null;   // its label formats new text as the stick moves
        _ui.DialText = null;
        _stick = _ui.Joystick!.Node.GetComponent<UiRect>()!.ScreenCenter;
        _runtime.Input.Feed.PointerDown(_stick);
        _runtime.Run(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public void InputStep()
    {
        _runtime.Input.Feed.PointerMove(_stick + new Vec2(MathF.Sin(_frame++ * 0.1f) * 60f, 0f));
        _runtime.Input.BeginFrame();
        _runtime.Input.AfterPoll();
        _runtime.Ui.ProcessInput();
    }

    [Benchmark]
    public void LayoutForDrawing() => _runtime.Ui.PrepareDraw();

    [Benchmark]
    public UiGraphic? HitTest() => _runtime.Ui.HitTest(_stick);
}
