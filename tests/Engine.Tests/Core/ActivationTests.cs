/*
 * Checks that changing activation from inside an activation hook leaves components, their last
 * hook and their routines in agreement. Each theory case starts from the same small tree, plants a
 * one-off action on a Reactor, sets off the change and ticks three frames. One loop at the end
 * then holds every Reactor in the list to the same rules, whatever the case did. A clone cannot be
 * given an action before its OnCreate runs, so the Instantiate case passes it through a
 * thread-static field.
 */
namespace Bulwark.Tests.Core;

/// <summary>Runs a one-off action from inside a hook, records its last lifecycle call, and counts frames with a routine started in OnEnable.</summary>
public class Reactor : SceneComponent
{
    public Action<Reactor>? InCreate, InEnable, InDisable;

    /// <summary>Given to the first Reactor created while it is set (clones get no per-instance actions).</summary>
    [ThreadStatic] public static Action<Reactor>? CreateHook;
    public string LastCall = "";
    public RoutineHandle Routine;
    public int RoutineFrames;

    /// <summary>
    /// Clears the field before calling the action. An action that toggles the node can bring the
    /// same hook round again, and that nested call then finds null instead of running the action a
    /// second time.
    /// </summary>
    private static void Once(ref Action<Reactor>? action, Reactor self)
    {
        var a = action;
        action = null;
        a?.Invoke(self);
    }

    protected override void OnCreate()
    {
        LastCall = "Create";
        if (CreateHook != null)
        {
            // Taking the hook over and clearing it first leaves nothing for the Reactors created
            // after this one: of the three in the Enemy clone, only the first acts.
            InCreate = CreateHook;
            CreateHook = null;
        }
        Once(ref InCreate, this);
    }

    protected override void OnEnable()
    {
        // Written before the action runs, so a hook that the action sets off has the last word and
        // is not overwritten on return.
        LastCall = "Enable";
        // Each enable replaces the handle, so the final checks look at the routine of the last
        // OnEnable. It starts before the one-off action, which may therefore deactivate the node
        // while the routine is already running.
        Routine = StartRoutine(Count());
        Once(ref InEnable, this);
    }

    protected override void OnDisable()
    {
        LastCall = "Disable";
        Once(ref InDisable, this);
    }

    private IEnumerator<Wait> Count()
    {
        while (true)
        {
            // The loop has no end of its own, so only the engine can stop it. Counting after the
            // wait means a value above 0 proves that the routine was resumed, not merely started.
            yield return Wait.NextFrame;
            RoutineFrames++;
        }
    }
}

public class ActivationTests
{
    public static TheoryData<string> Changes => new()
    {
        "SetActive(true) in OnDisable of a node being deactivated",
        "SetActive(false) in OnEnable of a node being activated",
        "a child deactivates its parent in OnEnable",
        "Enabled = false in its own OnEnable",
        "Enabled = true in its own OnDisable",
        "SetActive(false) in OnCreate inside Instantiate",
        "moved under an inactive node in OnEnable",
        "a sibling re-activates the node in OnDisable",
    };

    /// <summary>
    /// Whatever a hook changes, every component ends enabled-and-active exactly when its last call was OnEnable,
    /// the routine its last OnEnable started runs, and no routine runs on an inactive node.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Activation_changed_from_inside_an_activation_hook_leaves_every_component_consistent(string change)
    {
        using var w = new TestWorld();
        var squad = new SceneNode("Squad");
        var a = squad.AddComponent<Reactor>();
        var b = squad.AddComponent<Reactor>();
        var unit = new SceneNode("Unit", squad);
        var c = unit.AddComponent<Reactor>();
        var shelf = new SceneNode("Shelf");
        shelf.SetActive(false);
        var all = new List<Reactor> { a, b, c };
        w.Tick();

        switch (change)
        {
            case "SetActive(true) in OnDisable of a node being deactivated":
                a.InDisable = r => r.Node.SetActive(true);
                squad.SetActive(false);
                Assert.True(squad.ActiveInHierarchy);
                break;
            case "SetActive(false) in OnEnable of a node being activated":
                squad.SetActive(false);
                // The node is already inactive here, because OnEnable, where the action waits,
                // comes only when it goes from inactive to active.
                a.InEnable = r => r.Node.SetActive(false);
                squad.SetActive(true);
                Assert.False(squad.ActiveInHierarchy);
                break;
            case "a child deactivates its parent in OnEnable":
                squad.SetActive(false);
                c.InEnable = r => r.Node.Parent!.SetActive(false);
                squad.SetActive(true);
                break;
            case "Enabled = false in its own OnEnable":
                squad.SetActive(false);
                b.InEnable = r => r.Enabled = false;
                squad.SetActive(true);
                Assert.False(b.Enabled);
                break;
            case "Enabled = true in its own OnDisable":
                b.InDisable = r => r.Enabled = true;
                b.Enabled = false;
                Assert.True(b.IsActiveAndEnabled);
                break;
            case "SetActive(false) in OnCreate inside Instantiate":
            {
                var proto = SceneNode.CreatePrototype("Enemy");
                proto.AddComponent<Reactor>();
                proto.AddComponent<Reactor>();
                new SceneNode("Head", proto).AddComponent<Reactor>();
                Reactor.CreateHook = r => r.Node.Root.SetActive(false);
                var made = SceneComponent.Instantiate(proto);
                // Clears the hook in case no Reactor took it, so that it cannot act on a Reactor
                // made later on this thread.
                Reactor.CreateHook = null;
                Assert.False(made.ActiveInHierarchy);
                // The clone is inactive by now, hence includeInactive. Appending keeps a, b and c
                // in the list, so the untouched squad is checked along with the three clones, six
                // Reactors in all.
                made.GetComponentsInChildren<Reactor>(all, includeInactive: true, append: true);
                break;
            }
            case "moved under an inactive node in OnEnable":
                unit.SetActive(false);
                c.InEnable = r => r.Node.SetParent(shelf);
                unit.SetActive(true);
                Assert.Same(shelf, unit.Parent);
                break;
            case "a sibling re-activates the node in OnDisable":
                b.InDisable = r => r.Node.SetActive(true);
                squad.SetActive(false);
                break;
        }
        w.Tick(3);

        foreach (var r in all)
        {
            // Worked out from its two parts so that IsActiveAndEnabled is compared with something
            // other than itself. When b disables itself in OnEnable, this is false && true, so b
            // counts as off and its last call must not be Enable.
            bool on = r.Enabled && r.Node.ActiveInHierarchy;
            string who = $"{r.Node.Name}[{r.Node.ComponentList.IndexOf(r)}]";
            Assert.True(on == r.IsActiveAndEnabled, $"{who}: enabled-and-active is {r.IsActiveAndEnabled}, expected {on}");
            Assert.True(on == (r.LastCall == "Enable"), $"{who}: last call {r.LastCall} while {(on ? "on" : "off")}");
            // disabling a component leaves its routines alone; deactivating its node stops them
            if (on) Assert.True(w.Runtime.IsRoutineRunning(r.Routine) && r.RoutineFrames > 0, $"{who}: the routine of its last OnEnable is not running");
            if (!r.Node.ActiveInHierarchy) Assert.False(w.Runtime.IsRoutineRunning(r.Routine), $"{who}: a routine runs on an inactive node");
        }
    }
}
