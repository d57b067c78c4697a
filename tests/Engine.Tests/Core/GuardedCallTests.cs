/*
 * Checks that an exception from game code is contained at the point where the engine called it.
 * One theory covers hooks, routines, tweens and event handlers: it sets up something that throws
 * and something beside it that must still run, brings the call about and ticks a frame. It then
 * expects a single error that names the source, and proof that the other party ran. The case name
 * picks the set-up and is also handed to ThrowingProbe as the hook to throw from.
 */
namespace Bulwark.Tests.Core;

/// <summary>A component that throws from the one hook it is told to.</summary>
public class ThrowingProbe : SceneComponent
{
    /// <summary>
    /// Compared with the exact hook name, so a value that names no hook, such as "tween", leaves
    /// every hook of the probe quiet.
    /// </summary>
    public string ThrowIn = "";

    private void Maybe(string hook)
    {
        if (ThrowIn == hook) throw new InvalidOperationException("planted in " + hook);
    }

    protected override void OnCreate() => Maybe("OnCreate");
    protected override void OnEnable() => Maybe("OnEnable");
    protected override void OnStart() => Maybe("OnStart");
    protected override void OnUpdate() => Maybe("OnUpdate");
    protected override void OnLateUpdate() => Maybe("OnLateUpdate");
    protected override void OnFixedUpdate() => Maybe("OnFixedUpdate");
    protected override void OnDisable() => Maybe("OnDisable");
    protected override void OnDestroy() => Maybe("OnDestroy");
    protected override void OnTriggerEnter(Collider other) => Maybe("OnTriggerEnter");
}

public class GuardedCallTests
{
    public static TheoryData<string> Calls => new()
    {
        "OnCreate", "OnEnable", "OnStart", "OnUpdate", "OnLateUpdate", "OnFixedUpdate", "OnDisable", "OnDestroy",
        "OnTriggerEnter", "routine", "tween", "tween completion", "ClickEvent", "ValueChangedEvent",
        "SceneActivated", "FrameEnded",
    };

    /// <summary>
    /// Game code that throws from any call the engine makes is logged once with the hook, the component and the
    /// node, and the frame, the other hooks and the other handlers of the same signal go on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void A_throw_from_game_code_is_logged_once_with_its_names_and_everything_else_goes_on(string call)
    {
        using var w = new TestWorld();
        w.ExpectError("planted");
        w.Runtime.Screen.SetSize(1080, 1920);
        var log = new List<string>();
        int framesEnded = 0;
        w.Runtime.FrameEnded += () => framesEnded++;
        // a neighbour on the same node whose hooks must all still come
        var node = new SceneNode("Thrower");
        // Kept inactive while it is put together. On an active node AddComponent would run
        // OnCreate and OnEnable at once, before ThrowIn and the neighbour's log are set.
        node.SetActive(false);
        var thrower = node.AddComponent<ThrowingProbe>();
        var neighbour = node.AddComponent<Recorder>();
        neighbour.Log = log;
        bool otherHandlerRan = false;
        // The type name the error must contain. Cases where the throw comes from a widget or from
        // a runtime event change it below.
        string component = nameof(ThrowingProbe);
        // These additions must be in place before the node is activated; the second switch holds
        // what needs it active.
        switch (call)
        {
            case "routine":
            case "tween":
            case "tween completion":
                node.AddComponent<ActionProbe>().OnUpdateAction = () => { };
                break;
            case "OnTriggerEnter":
                var box = node.AddComponent<BoxCollider>();
                // Neither node is moved, so the two boxes overlap from the start and the first
                // physics step can raise the trigger.
                box.IsTrigger = true;
                new SceneNode("Visitor").AddComponent<BoxCollider>();
                break;
        }
        thrower.ThrowIn = call;
        // For OnCreate and OnEnable the throw happens inside this call, not in the tick, and must
        // not come out of it into the test.
        node.SetActive(true);

        switch (call)
        {
            case "routine":
                thrower.StartRoutine(Throws());
                thrower.StartRoutine(Counts(() => otherHandlerRan = true));
                break;
            case "tween":
                // The link ties the tween to thrower, whose type and node the error is expected to
                // name. The second tween has no link and must still be stepped.
                Tween.To(() => 0f, _ => throw new InvalidOperationException("planted in a tween"), 1f, 0.5f).SetLink(thrower);
                Tween.To(() => 0f, _ => otherHandlerRan = true, 1f, 0.5f);
                break;
            case "tween completion":
                // At 0.01 s both tweens are shorter than the 0.02 s tick below, so they complete
                // within that one frame.
                Tween.To(() => 0f, _ => { }, 1f, 0.01f).SetLink(thrower).OnComplete(() => throw new InvalidOperationException("planted in a completion"));
                Tween.To(() => 0f, _ => { }, 1f, 0.01f).OnComplete(() => otherHandlerRan = true);
                break;
            case "ClickEvent":
            {
                var button = UiBuild.Button(UiBuild.Canvas(null, "Canvas").Node, "Start", "START", new Vec2(0.5f), new Vec2(0.5f), Vec2.Zero, new Vec2(200, 100), Rgba.White);
                button.ClickEvent += () => throw new InvalidOperationException("planted in a click");
                // Added after the throwing handler. A plain delegate call stops at the first
                // exception, so this one runs only if the handlers are called separately.
                button.ClickEvent += () => otherHandlerRan = true;
                component = nameof(UiButton);
                w.Tick();
                // The click still reports success although one of its handlers threw.
                Assert.True(button.Click());
                break;
            }
            case "ValueChangedEvent":
            {
                var slider = UiBuild.Slider(UiBuild.Canvas(null, "Canvas").Node, "Volume", new Vec2(0.5f), new Vec2(0.5f), Vec2.Zero, new Vec2(400, 40), Rgba.White);
                slider.ValueChangedEvent += _ => throw new InvalidOperationException("planted in a value change");
                slider.ValueChangedEvent += _ => otherHandlerRan = true;
                component = nameof(UiSlider);
                slider.Value = 0.7f;
                break;
            }
            case "SceneActivated":
                w.Runtime.Scenes.Register("Next", _ => new SceneNode("Marker"));
                w.Runtime.Scenes.SceneActivated += _ => throw new InvalidOperationException("planted in SceneActivated");
                w.Runtime.Scenes.SceneActivated += _ => otherHandlerRan = true;
                w.Runtime.Scenes.LoadAsync("Next");
                component = "";
                break;
            case "FrameEnded":
                w.Runtime.FrameEnded += () => throw new InvalidOperationException("planted in FrameEnded");
                w.Runtime.FrameEnded += () => otherHandlerRan = true;
                component = "";
                break;
            case "OnDisable":
                // Runs a full frame first, so that the node is disabled after it has started; the
                // OnDestroy case does the same.
                w.Tick();
                node.SetActive(false);
                break;
            case "OnDestroy":
                w.Tick();
                // This is only the request; the OnDestroy hook runs during the tick below.
                node.Destroy();
                break;
        }
        w.Tick(1, 0.02f);   // one frame, one physics step

        var error = Assert.Single(w.Errors);
        Assert.Contains(call, error);
        Assert.Contains(component, error);
        if (component == nameof(ThrowingProbe)) Assert.Contains("'Thrower'", error);
        // The click, OnDisable and OnDestroy cases tick once during set-up and once above, which
        // makes 2; the others tick once. A frame cut short by the throw would not be counted.
        Assert.Equal(call is "ClickEvent" or "OnDisable" or "OnDestroy" ? 2 : 1, framesEnded);
        // Only the hook cases have names that start with "On". They are judged by the neighbour's
        // log, the rest by otherHandlerRan.
        bool hookCall = call.StartsWith("On");
        if (hookCall)
        {
            // What the neighbour must have logged in spite of the throw. Each entry is looked up
            // by itself, so other entries and their order do not matter.
            string[] expected = call switch
            {
                "OnDisable" => new[] { "r.Disable" },
                "OnDestroy" => new[] { "r.Disable", "r.Destroy" },
                _ => new[] { "r.Create", "r.Enable", "r.Start" },
            };
            foreach (var e in expected) Assert.Contains(e, log);
            // One tick gives exactly one update, even when the component next to it threw in that
            // frame.
            if (call is not ("OnDisable" or "OnDestroy")) Assert.Single(log, l => l == "r.Update");
        }
        else
        {
            Assert.True(otherHandlerRan, "the other callback ran");
        }
    }

    private static IEnumerator<Wait> Throws()
    {
        // Waiting first makes the throw happen when the engine resumes the routine, so it has to
        // be caught there.
        yield return Wait.NextFrame;
        throw new InvalidOperationException("planted in a routine");
    }

    private static IEnumerator<Wait> Counts(Action after)
    {
        // Waits exactly as long as Throws, so both routines are due in the same frame and the
        // failure of one could stop the other.
        yield return Wait.NextFrame;
        after();
    }
}
