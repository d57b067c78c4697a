/*
 * Drives buttons, click bindings and sliders, mostly through a simulated pointer, and checks what
 * they report. The pointer tests build controls on a UiWorld canvas, queue input on Feed and tick
 * so that the UI handles it. At the default 1080 by 1920 screen one canvas unit is one pixel, so
 * control positions and pointer positions share the same numbers. Disposing a UiWorld also asserts
 * that no errors were logged.
 */
namespace Bulwark.Tests.UI;

public class UiControlTests
{
    private static UiButton MakeButton(UiWorld ui, SceneNode parent, string name, Vec2 position, Vec2 size, out int[] clicks)
    {
        var b = UiBuild.Button(parent, name, name, UiBuild.BottomLeft, UiBuild.BottomLeft, position, size, Rgba.White);
        // A lambda cannot capture an out parameter, so the count lives in a one-element array that
        // the handler and the caller share.
        var counter = new int[1];
        b.ClickEvent += () => counter[0]++;
        clicks = counter;
        return b;
    }

    [Fact]
    public void The_topmost_target_takes_the_press_and_the_press_still_counts_for_the_pointer()
    {
        using var ui = new UiWorld();
        MakeButton(ui, ui.Root, "under", new Vec2(100f, 100f), new Vec2(400f, 200f), out var under);
        MakeButton(ui, ui.Root, "over", new Vec2(300f, 100f), new Vec2(400f, 200f), out var over);
        // a label on top that does not take the pointer
        var label = UiBuild.Text(UiBuild.Rect(ui.Root, "label", UiBuild.BottomLeft, UiBuild.BottomLeft, new Vec2(0f, 0f), new Vec2(1080f, 400f)).Node,
            "t", "over everything", 40f, Rgba.White);
        Assert.False(label.RaycastTarget);

        // The buttons span x 100 to 500 and 300 to 700, so x = 350 lies in both, and the one added
        // later has to win.
        ui.Feed.PointerDown(new Vec2(350f, 150f));
        ui.Tick();
        Assert.True(ui.Runtime.Input.PointerDown);
        Assert.True(ui.Runtime.Ui.IsPressOnUi());
        Assert.True(ui.Runtime.Ui.IsPointerOverUi());
        ui.Feed.PointerUp();
        ui.Tick();
        Assert.True(ui.Runtime.Input.PointerUp);
        Assert.Equal(0, under[0]);
        Assert.Equal(1, over[0]);

        ui.Click(new Vec2(150f, 150f));   // only the lower one is there
        Assert.Equal(1, under[0]);

        ui.Click(new Vec2(900f, 900f));   // nothing there: the pointer press is not on the UI
        Assert.False(ui.Runtime.Ui.IsPressOnUi());
        Assert.Equal((1, 1), (under[0], over[0]));
    }

    [Fact]
    public void A_click_plays_the_game_wide_click_unless_the_button_has_its_own_or_is_silent()
    {
        using var ui = new UiWorld();
        var tick = AudioClip.Synthesize(AudioSynth.Click);
        var own = AudioClip.Synthesize(AudioSynth.Click, seed: 2);
        var sounds = new SceneNode("sounds");
        // The node is inactive while UiClickSound is added, so Clip is already set when the
        // component first becomes active.
        sounds.SetActive(false);
        sounds.AddComponent<UiClickSound>().Clip = tick;
        sounds.SetActive(true);
        MakeButton(ui, ui.Root, "plain", new Vec2(0f, 0f), new Vec2(100f, 100f), out _);
        MakeButton(ui, ui.Root, "own", new Vec2(200f, 0f), new Vec2(100f, 100f), out _).ClickSound = own;
        MakeButton(ui, ui.Root, "quiet", new Vec2(400f, 0f), new Vec2(100f, 100f), out var quiet).Silent = true;

        ui.Click(new Vec2(50f, 50f));
        ui.Click(new Vec2(250f, 50f));
        ui.Click(new Vec2(450f, 50f));
        Assert.Equal(1, quiet[0]);
        // Three clicks give two sounds: the plain button falls back to tick, the second plays its
        // own, and the silent one counts its click without a sound.
        Assert.Equal(new[] { tick, own }, ui.Runtime.Audio.Played.Select(p => p.Clip));

        sounds.SetActive(false);
        // With the UiClickSound node inactive the plain button has nothing to fall back to, so the
        // number of sounds stays at 2.
        ui.Click(new Vec2(50f, 50f));
        Assert.Equal(2, ui.Runtime.Audio.Played.Count);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_and_a_higher_canvas_wins()
    {
        using var ui = new UiWorld();
        MakeButton(ui, ui.Root, "b", new Vec2(100f, 100f), new Vec2(400f, 200f), out var clicks);
        var glass = UiBuild.Stretched(ui.Root, "glass");
        UiBuild.AddImage(glass.Node, Rgba.Clear);
        var group = glass.Node.AddComponent<UiGroup>();

        ui.Click(new Vec2(200f, 200f));
        Assert.Equal(0, clicks[0]);   // a transparent image still blocks, as a curtain should
        group.BlocksRaycasts = false;
        ui.Click(new Vec2(200f, 200f));
        Assert.Equal(1, clicks[0]);

        var top = UiBuild.Canvas(null, "top", sortOrder: 1);
        MakeButton(ui, top.Node, "top button", new Vec2(100f, 100f), new Vec2(100f, 100f), out var topClicks);
        // The point lies in both buttons, so the count of the lower one staying at 1 shows that
        // the canvas with sort order 1 took the click alone.
        ui.Click(new Vec2(150f, 150f));
        Assert.Equal((1, 1), (clicks[0], topClicks[0]));
    }

    [Fact]
    public void A_click_needs_the_release_over_the_same_interactable_button()
    {
        using var ui = new UiWorld();
        var button = MakeButton(ui, ui.Root, "b", new Vec2(100f, 100f), new Vec2(400f, 200f), out var clicks);
        var inside = new Vec2(200f, 200f);

        // Press, move and release are ticked one by one, because a button's state can only be
        // checked after a frame has handled each step.
        ui.Feed.PointerDown(inside);
        ui.Tick();
        Assert.True(button.IsPressed);
        ui.Feed.PointerMove(new Vec2(900f, 900f));
        ui.Tick();
        Assert.False(button.IsPressedOver);
        ui.Feed.PointerUp();
        ui.Tick();
        Assert.Equal(0, clicks[0]);   // dragged off before the release

        button.Interactable = false;
        ui.Click(inside);
        Assert.Equal(0, clicks[0]);
        // Click called from code obeys Interactable too, and returns false when it is refused.
        Assert.False(button.Click());
        // Ten frames pass before the exact comparison, which leaves room for a tint that changes
        // gradually.
        ui.Tick(10);
        Assert.Equal(button.DisabledColour, button.ResolveTarget()!.Tint);

        button.Interactable = true;
        // The group sits on the canvas node above the button, so the button's own flag and the
        // group's flag both have to be true for a click to count.
        var group = ui.Root.AddComponent<UiGroup>();
        group.Interactable = false;
        ui.Click(inside);
        Assert.Equal(0, clicks[0]);
        group.Interactable = true;
        ui.Click(inside);
        Assert.Equal(1, clicks[0]);

        // disabled while held: the press is cancelled and the release clicks nothing
        ui.Feed.PointerDown(inside);
        ui.Tick();
        button.Interactable = false;
        // Turning the flag back on does not bring the press back, so the count stays at 1 even
        // though the button is interactable at the release.
        button.Interactable = true;
        ui.Feed.PointerUp();
        ui.Tick();
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void Pressing_shows_feedback_and_hovering_tints()
    {
        using var ui = new UiWorld();
        var button = MakeButton(ui, ui.Root, "b", new Vec2(100f, 100f), new Vec2(400f, 200f), out _);
        var image = button.Node.GetComponent<UiImage>()!;
        ui.Feed.PointerMove(new Vec2(200f, 200f));
        ui.Tick(10);
        Assert.True(button.IsHovered);
        Assert.Equal(button.HoverColour, image.Tint);

        ui.Feed.PointerDown(new Vec2(200f, 200f));
        ui.Tick(10);
        Assert.Equal(button.PressedColour, image.Tint);
        Assert.Equal(button.PressScale, button.VisualScale);
        ui.Runtime.Ui.Layout();
        // The press shrinks only the drawn rect, about its centre, while ScreenRect keeps the
        // laid-out size.
        Assert.True(image.DrawRect.Width < image.ScreenRect.Width);
        Assert.Equal(image.ScreenRect.Center.X, image.DrawRect.Center.X, 3);
    }

    public class Target : SceneComponent
    {
        /// <summary>
        /// Open adds 1 and NotCallable adds 100, so the total tells which bindings ran: 1 is Open
        /// alone, 101 would be both.
        /// </summary>
        public int Calls;

        [UiCallable]
        public void Open() => Calls++;

        public void NotCallable() => Calls += 100;
    }

    [Fact]
    public void Content_click_bindings_call_only_methods_marked_callable()
    {
        // A plain TestWorld is used because this test logs an error on purpose, and UiWorld
        // asserts on disposal that there are none.
        using var w = new TestWorld();
        w.ExpectError("Target.NotCallable is not a public parameterless method marked [UiCallable]");
        w.Runtime.Screen.SetSize(1080, 1920);
        var canvas = UiBuild.Canvas(null, "c");
        var target = new SceneNode("target").AddComponent<Target>();
        var proto = SceneNode.CreatePrototype("Button");
        proto.AddComponent<UiRect>().Stretch();
        proto.AddComponent<UiImage>();
        var b = proto.AddComponent<UiButton>();
        b.OnClick.Add(new UiClickBinding { Target = target, Method = "Open" });
        b.OnClick.Add(new UiClickBinding { Target = target, Method = "NotCallable" });

        var button = SceneComponent.Instantiate(proto, canvas.Node).GetComponent<UiButton>()!;
        // The bad binding has been reported by the time the instance exists, before any click; the
        // click afterwards still runs the good one.
        Assert.Single(w.Errors);
        Assert.True(button.Click());
        Assert.Equal(1, target.Calls);
    }

    /// <summary>
    /// Values past an end land on that end (12 gives 10, -3 gives 0), whole numbers round (4.6
    /// gives 5), and NaN gives 0 here.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(10f, 0f, false, 4f, 4f)]     // an inverted range still clamps between its ends
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Slider_values_stay_inside_the_range(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiWorld();
        var slider = UiBuild.Slider(ui.Root, "s", UiBuild.Center, UiBuild.Center, Vec2.Zero, new Vec2(500f, 40f), Rgba.White);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_its_fill_follows()
    {
        using var ui = new UiWorld();
        var slider = UiBuild.Slider(ui.Root, "s", UiBuild.BottomLeft, UiBuild.BottomLeft, new Vec2(100f, 100f), new Vec2(500f, 40f), Rgba.White);
        slider.MaxValue = 10f;
        var changes = new List<float>();
        slider.ValueChangedEvent += changes.Add;

        // The slider spans x 100 to 600, so 125 pixels in is a quarter of the way, and a quarter
        // of 10 is 2.5.
        ui.Feed.PointerDown(new Vec2(100f + 125f, 120f));
        ui.Tick();
        Assert.Equal(2.5f, slider.Value, 3);
        ui.Feed.PointerMove(new Vec2(2000f, 120f));   // past the end clamps
        ui.Tick();
        ui.Feed.PointerUp();
        ui.Tick();
        Assert.Equal(10f, slider.Value);
        // One event for the press and one for the drag; the release leaves the value alone and
        // raises none.
        Assert.Equal(new[] { 2.5f, 10f }, changes);
        ui.Runtime.Ui.Layout();
        Assert.Equal(new Vec2(1f, 1f), slider.FillRect!.AnchorMax);
        // At the full value the handle is centred on the right end of the track, 100 + 500 = 600.
        Assert.Equal(600f, slider.HandleRect!.GetScreenRect().Center.X, 2);

        slider.SetValueWithoutNotify(5f);
        Assert.Equal(2, changes.Count);
        slider.Interactable = false;
        // This point would set 10 / 500 * 10 = 0.2 on an interactable slider, so a value still at
        // 5 shows that the click was ignored.
        ui.Click(new Vec2(110f, 120f));
        Assert.Equal(5f, slider.Value);
    }
}
