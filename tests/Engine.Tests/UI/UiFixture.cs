using Bulwark.Tests.Core;

namespace Bulwark.Tests.UI;

/// <summary>A runtime with a screen of a chosen size and one canvas to build on.</summary>
public sealed class UiWorld : IDisposable
{
    public readonly TestWorld World;
    public readonly UiCanvas Canvas;

    public UiWorld(int width = 1080, int height = 1920, UiScaleMode mode = UiScaleMode.Expand)
    {
        World = new TestWorld();
        Runtime.Screen.SetSize(width, height);
        Canvas = UiBuild.Canvas(null, "Canvas");
        Canvas.ScaleMode = mode;
        Runtime.Ui.Layout();
    }

    public EngineRuntime Runtime => World.Runtime;
    public SceneNode Root => Canvas.Node;
    public InputFeed Feed => Runtime.Input.Feed;

    public void Tick(int frames = 1) => World.Tick(frames);

    /// <summary>Press at a point, hold one frame, release there.</summary>
    public void Click(Vec2 at)
    {
        Feed.Tap(at);
        Tick(2);
    }

    public void Dispose()
    {
        Assert.Empty(World.Errors);
        World.Dispose();
    }
}
