/*
 * Registers scenes as small builder callbacks and loads them by name, checking when an
 * asynchronous load takes over and what it leaves alive.
 */
namespace Bulwark.Tests.Core;

public class SceneLoadTests
{
    [Fact]
    public void A_held_back_load_waits_for_permission_then_replaces_all_but_kept_nodes()
    {
        using var w = new TestWorld();
        w.Runtime.Scenes.Register("A", _ => new SceneNode("in A"));
        w.Runtime.Scenes.Register("B", _ => new SceneNode("in B"));
        w.Runtime.Scenes.Load("A");
        var kept = new SceneNode("kept");
        kept.KeepAcrossLoads();
        // Fetched while A is active, since a lookup after the switch would search B.
        var dropped = w.Runtime.Scenes.ActiveScene.FindNode("in A")!;

        var op = w.Runtime.Scenes.LoadAsync("B");
        // Set before the first tick, so the load has no frame in which to activate by itself.
        op.AllowSceneActivation = false;
        w.Tick(5);
        Assert.False(op.IsDone);
        Assert.Equal("A", w.Runtime.Scenes.ActiveSceneName);
        op.AllowSceneActivation = true;
        w.Tick();
        Assert.True(op.IsDone);
        Assert.Equal("B", w.Runtime.Scenes.ActiveSceneName);
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(w.Runtime.Scenes.ActiveScene.FindNode("in B"));
    }

    [Fact]
    public void Loading_a_scene_that_does_not_exist_is_an_error_naming_it()
    {
        using var w = new TestWorld();
        // Declared up front, because TestWorld fails the frame on an error nobody expected.
        w.ExpectError("\"Nowhere\" cannot be loaded");
        var op = w.Runtime.Scenes.LoadAsync("Nowhere");
        w.Tick(2);
        // A failed load does not report completion, so code waiting on IsDone alone would wait on.
        Assert.False(op.IsDone);
        Assert.Contains(w.Errors, e => e.Contains("Nowhere"));
    }
}
