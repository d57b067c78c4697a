/*
 * Checks that runtimes living side by side stay apart, both in their data directories and in the
 * nodes they own. In these tests the world made last is the current one and receives new root
 * nodes, while work on an existing node is done in that node's own runtime. A probe reads the
 * current runtime from inside OnCreate, because the switch lasts only as long as the call.
 */
namespace Bulwark.Tests.Core;

/// <summary>Notes which runtime was current while its OnCreate ran.</summary>
public class CurrentProbe : SceneComponent
{
    public EngineRuntime? SeenOnCreate;
    protected override void OnCreate() => SeenOnCreate = EngineRuntime.CurrentOrNull;
}

public class EngineRuntimeTests
{
    [Fact]
    public void A_runtime_made_without_a_data_directory_gets_its_own_and_removes_it_on_dispose()
    {
        string firstDir, secondDir;
        using (var first = new TestWorld())
        using (var second = new TestWorld())
        {
            firstDir = first.Runtime.DataDirectory;
            secondDir = second.Runtime.DataDirectory;
            Assert.NotEqual(firstDir, secondDir);
            Assert.True(Directory.Exists(firstDir) && Directory.Exists(secondDir));
            first.Runtime.Prefs.SetInt("LevelNumber", 4);
            // A key never set reads as 0, so this shows that the 4 saved in the first store did
            // not reach the second.
            Assert.Equal(0, second.Runtime.Prefs.GetInt("LevelNumber"));
        }
        Assert.False(Directory.Exists(firstDir) || Directory.Exists(secondDir));

        var given = Path.Combine(Path.GetTempPath(), "bulwark-given-" + Guid.NewGuid().ToString("N"));
        using (var w = new TestWorld(dataDirectory: given))
        {
            w.Runtime.Prefs.SetInt("LevelNumber", 1);
            w.Runtime.Prefs.Save();
        }
        // A directory passed in by the caller outlives the runtime, so the test has to delete it
        // itself.
        Assert.True(File.Exists(Path.Combine(given, PrefsStore.FileName)));
        Directory.Delete(given, recursive: true);
    }

    [Fact]
    public void Nodes_and_components_stay_with_the_runtime_they_were_made_in()
    {
        using var a = new TestWorld();
        var squad = new SceneNode("Squad");
        using var b = new TestWorld();   // now the current one
        var other = new SceneNode("Other");

        var e = Assert.Throws<InvalidOperationException>(() => other.SetParent(squad));
        Assert.Contains("different runtimes", e.Message);

        // instantiating a node of A, or under one, happens in A with A current for the hooks, whoever is current
        var proto = SceneNode.CreatePrototype("Enemy");
        proto.AddComponent<CurrentProbe>();
        var underSquad = SceneComponent.Instantiate(proto, squad).GetComponent<CurrentProbe>()!;
        // The source here is a live node of A, not a prototype, and without a parent its copy
        // becomes part of A's active scene although B is current.
        var copy = SceneComponent.Instantiate(squad);
        Assert.Same(a.Runtime, underSquad.SeenOnCreate);
        Assert.Same(a.Runtime, copy.OwnerRuntime);
        Assert.Same(a.Runtime.Scenes.ActiveScene, copy.Scene);
        // Both calls above made A current for their hooks; B must be back once they return.
        Assert.Same(b.Runtime, EngineRuntime.Current);
        var added = new SceneNode("Late", squad).AddComponent<CurrentProbe>();
        Assert.Same(a.Runtime, added.SeenOnCreate);
    }
}
