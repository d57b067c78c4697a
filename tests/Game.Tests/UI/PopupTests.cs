/*
 * Exercises popups, the controller that switches between them and the animated activator, in a
 * Screens world stepped frame by frame. Screens.Popup builds each popup with a body and one
 * driver; its links callback adds buttons or further drivers before the popup wakes. A request
 * changes IsOpen at once, while the animator flag, the body and the node follow after their
 * delays. The tests tell these stages apart by counting frames, and use the Screens journal to see
 * which game flow events a button raised.
 */
using CodeBase.UI;

namespace Bulwark.Tests.UI;

[Collection(ServicesCollection.Name)]
public class PopupTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]   // slow motion: every delay takes twice the frames
    public void Open_and_close_steps_follow_their_delays_in_scaled_time(float timeScale)
    {
        using var s = new Screens();
        var p = Screens.Popup<Popup>(openDelay: 0.2f, closeDelay: 0.1f, closeAnim: 0.3f);
        Assert.False(p.Shown);
        s.Runtime.Time.TimeScale = timeScale;
        // Frames per scaled second: 60 at full speed and 120 at half, so the 0.2 s opening takes
        // about 12 or 24 frames. The range of one frame either way allows for rounding at the
        // edges.
        float framesPerSecond = 60f / timeScale;

        p.Popup.OpenPopup();
        Assert.True(p.Popup.IsOpen);
        int open = s.FramesUntil(() => p.Shown);
        Assert.InRange(open, 0.2f * framesPerSecond - 1, 0.2f * framesPerSecond + 1);
        Assert.True(p.AnimatedOpen);

        p.Popup.ClosePopup();
        Assert.False(p.Popup.IsOpen);
        // Each count begins where the previous one stopped, so the close delay and the close
        // animation are measured separately, about 6 and then 18 frames at full speed.
        int animated = s.FramesUntil(() => !p.AnimatedOpen);
        Assert.InRange(animated, 0.1f * framesPerSecond - 1, 0.1f * framesPerSecond + 1);
        Assert.True(p.Shown);   // the close animation plays on the shown body
        int hidden = s.FramesUntil(() => !p.Shown);
        Assert.InRange(hidden, 0.3f * framesPerSecond - 1, 0.3f * framesPerSecond + 1);
        Assert.False(p.Popup.Node.ActiveSelf);
    }

    [Fact]
    public void A_popup_opened_and_closed_in_one_frame_never_shows_its_body()
    {
        using var s = new Screens();
        var p = Screens.Popup<Popup>(openDelay: 0.1f, closeDelay: 0.05f, closeAnim: 0.2f);
        bool everShown = false, everAnimated = false;
        p.Popup.OpenPopup();
        p.Popup.ClosePopup();
        // Forty frames outlast both the 0.1 s opening and the 0.25 s closing, so a step left over
        // from either would show. The flags collect over the loop because a body visible for a
        // single frame would already be wrong.
        for (int i = 0; i < 40; i++)
        {
            s.Tick();
            everShown |= p.Shown;
            everAnimated |= p.AnimatedOpen;
        }
        Assert.False(everShown);
        Assert.False(everAnimated);
        Assert.False(p.Popup.IsOpen);
        Assert.False(p.Popup.Node.ActiveSelf);
    }

    [Fact]
    public void Requests_that_repeat_the_last_one_are_ignored_and_a_reopen_during_the_close_keeps_the_body()
    {
        using var s = new Screens();
        var p = Screens.Popup<Popup>(openDelay: 0.1f, closeDelay: 0.1f, closeAnim: 0.3f);
        p.Popup.OpenPopup();
        s.Tick(3);
        p.Popup.OpenPopup();   // already opening: the delay is not restarted
        // The delay is 6 frames and 3 have passed, so about 3 remain; a restarted delay would need
        // the full 6 and miss the range.
        Assert.InRange(s.FramesUntil(() => p.Shown), 2, 5);

        p.Popup.ClosePopup();
        s.FramesUntil(() => !p.AnimatedOpen);
        p.Popup.OpenPopup();   // inside the close animation: the hiding is cancelled
        // The hiding was due 0.3 s, or 18 frames, after the animator flag dropped; 40 frames show
        // that it no longer comes.
        s.Tick(40);
        Assert.True(p.Shown);
        Assert.True(p.AnimatedOpen);
        Assert.True(p.Popup.Node.ActiveSelf);
    }

    [Fact]
    public void Under_an_inactive_parent_an_open_activates_only_the_popup_node_and_a_close_is_ignored()
    {
        using var s = new Screens();
        var parent = new SceneNode("Screen");
        var p = Screens.Popup<Popup>(parent: parent, openDelay: 0.05f);
        p.Popup.OpenPopup();
        s.Tick(10);
        Assert.True(p.Shown);

        parent.SetActive(false);
        p.Popup.ClosePopup();
        // IsOpen keeps its last value because the close was dropped whole, not put off until the
        // parent returns.
        Assert.True(p.Popup.IsOpen);   // ignored

        // The second popup is built under a parent that is already inactive. Opening it switches
        // its own node on but starts no opening, so nothing is left to show the body once the
        // parent is active again.
        var q = Screens.Popup<Popup>(parent: parent);
        q.Popup.Node.SetActive(false);
        q.Popup.OpenPopup();
        Assert.True(q.Popup.Node.ActiveSelf);
        Assert.False(q.Popup.IsOpen);
        parent.SetActive(true);
        s.Tick(10);
        Assert.False(q.Shown);
    }

    [Fact]
    public void Drivers_on_inactive_nodes_are_skipped_not_queued()
    {
        using var s = new Screens();
        SceneNode? hiddenPart = null;
        AnimationDriver? hiddenDriver = null;
        // The extra driver goes into the popup's own list before the popup wakes, and its node is
        // inactive when the opening sets the flag.
        var p = Screens.Popup<Popup>(links: (popup, body) =>
        {
            hiddenPart = new SceneNode("Badge", body);
            hiddenPart.SetActive(false);
            hiddenDriver = Screens.Driver(hiddenPart, Screens.Bool("IsOpen"));
            ((List<AnimationDriver>)popup.Get("_animators")!).Add(hiddenDriver);
        });
        p.Popup.OpenPopup();
        s.Tick(2);
        // AnimatedOpen reads only the popup's first driver, so this shows that the opening went
        // through and only the hidden one was skipped.
        Assert.True(p.AnimatedOpen);
        hiddenPart!.SetActive(true);
        s.Tick(2);
        Assert.False(hiddenDriver!.GetBool("IsOpen"));
    }

    [Fact]
    public void A_plain_popup_hides_its_body_at_creation_and_its_close_button_closes_it()
    {
        using var s = new Screens();
        UiButton? close = null;
        // The body starts active here, so finding it hidden afterwards is the popup's own doing on
        // waking.
        var p = Screens.Popup<Popup>(bodyActive: true, links: (popup, body) => popup.Set("_closePopupButton", close = Screens.Button(body, "Close")));
        Assert.False(p.Shown);
        p.Popup.OpenPopup();
        s.Tick(2);
        Assert.True(close!.Click());
        Assert.False(p.Popup.IsOpen);
        // Every delay is zero by default in the builder, so two frames are enough for the whole
        // close.
        s.Tick(2);
        Assert.False(p.Popup.Node.ActiveSelf);
    }

    [Fact]
    public void Start_button_starts_the_game_before_the_popup_closes_itself_and_keeps_the_scene_given_body()
    {
        using var s = new Screens();
        UiButton? start = null;
        var p = Screens.Popup<StartPopup>(bodyActive: true, links: (popup, body) => popup.Set("_startGameButton", start = Screens.Button(body, "Start")));
        Assert.True(p.Shown);
        p.Popup.OpenPopup();
        bool openDuringStart = false;
        // The handler samples IsOpen at the moment the game starts; looking after the click would
        // only show the popup closed and say nothing about the order.
        s.Flow.GameStartEvent += () => openDuringStart = p.Popup.IsOpen;
        start!.Click();
        Assert.True(openDuringStart);
        Assert.False(p.Popup.IsOpen);
        Assert.Equal(new[] { "game start" }, s.Journal);
        s.Tick(2);
        Assert.False(p.Popup.Node.ActiveSelf);
    }

    [Fact]
    public void Restart_button_restarts_and_closes()
    {
        using var s = new Screens();
        UiButton? restart = null;
        var p = Screens.Popup<LosePopup>(links: (popup, body) => popup.Set("_restartGameButton", restart = Screens.Button(body, "Restart")));
        p.Popup.OpenPopup();
        s.Tick(2);
        restart!.Click();
        // The journal must hold this one entry, so a second restart or a game start would fail
        // too.
        Assert.Equal(new[] { "restart" }, s.Journal);
        Assert.False(p.Popup.IsOpen);
    }

    [Fact]
    public void Next_raises_the_level_number_exactly_once_however_often_it_is_clicked_even_past_the_last_level()
    {
        using var s = new Screens();
        s.Levels.LevelNumber = 2;   // the last of the three levels
        UiButton? next = null;
        var p = Screens.Popup<WinPopup>(links: (popup, body) => popup.Set("_nextGameButton", next = Screens.Button(body, "Next")));
        p.Popup.OpenPopup();
        s.Tick(2);
        var numbers = new List<int>();
        // Subscribed after the number was set to 2, so only changes made by the clicks are
        // collected.
        s.Levels.ChangeLevelNumberEvent += numbers.Add;

        Assert.True(next!.Click());
        // The repeat is refused in the same frame and, below, again one frame later, while the
        // popup is closing.
        Assert.False(next.Click());
        s.Tick();
        Assert.False(next.Click());

        Assert.Equal(new[] { 3 }, numbers);
        // 3 mod 2 = 1 picks the second of the non-tutorial levels, "Docks", which stands at index
        // 2 of the full list.
        Assert.Equal(2, s.Levels.LevelId);   // past the list: 3 mod the two non-tutorial levels
        // The fallback of −1 cannot be mistaken for a saved level number, so a missing save would
        // be noticed.
        Assert.Equal(3, s.Saves.LoadInt("LevelNumber", -1));
        Assert.Equal(new[] { "restart" }, s.Journal);
        Assert.False(p.Popup.IsOpen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_controller_opens_start_then_overlay_then_the_popup_of_the_result(bool isWin)
    {
        using var s = new Screens();
        var root = new SceneNode("LevelUi");
        UiButton? startButton = null;
        var overlay = Screens.Popup<Popup>("Overlay", root);
        var start = Screens.Popup<StartPopup>("Start", root, links: (popup, body) => popup.Set("_startGameButton", startButton = Screens.Button(body, "Start")));
        var win = Screens.Popup<WinPopup>("Win", root, links: (popup, body) => popup.Set("_nextGameButton", Screens.Button(body, "Next")));
        var lose = Screens.Popup<LosePopup>("Lose", root, links: (popup, body) => popup.Set("_restartGameButton", Screens.Button(body, "Restart")));
        var controllerNode = new SceneNode("Controller", root);
        // The controller is wired while inactive, after its four popups exist, and opens the start
        // popup on its first frame rather than on waking.
        controllerNode.SetActive(false);
        controllerNode.AddComponent<UIController>()
            .Set("_overlay", overlay.Popup).Set("_startPopup", start.Popup).Set("_winPopup", win.Popup).Set("_losePopup", lose.Popup);
        controllerNode.SetActive(true);
        Assert.False(start.Popup.IsOpen);   // not before the first frame

        s.Tick();
        Assert.True(start.Popup.IsOpen);
        Assert.False(overlay.Popup.IsOpen);
        s.Tick();
        Assert.True(startButton!.Click());
        Assert.True(overlay.Popup.IsOpen);
        Assert.False(start.Popup.IsOpen);
        s.Tick(2);

        s.Flow.GameOver(isWin);
        Assert.False(overlay.Popup.IsOpen);
        // Only the popup that matches the result may open, so both are checked in both cases.
        Assert.Equal(isWin, win.Popup.IsOpen);
        Assert.Equal(!isWin, lose.Popup.IsOpen);
        s.Tick(2);

        SceneNode.Destroy(controllerNode);
        s.Tick();
        // The overlay closed at game over, so a controller that was still listening would open it
        // again here.
        s.Flow.GameStart();   // a destroyed controller hears nothing
        Assert.False(overlay.Popup.IsOpen);
    }

    [Fact]
    public void The_activator_restarts_its_open_step_on_every_call()
    {
        using var s = new Screens();
        var node = new SceneNode("Panel");
        node.SetActive(false);
        var body = new SceneNode("Body", node);
        var driver = Screens.Driver(node, Screens.Bool("IsOpen"));
        var activator = node.AddComponent<GameObjectAnimatedActivator>()
            .Set("_body", body).Set("_openDelay", 0.1f).Set("_closeAnimDuration", 0.1f).Set("_animators", new List<AnimationDriver> { driver });
        node.SetActive(true);
        Assert.False(body.ActiveSelf);

        activator.Activate();
        s.Tick(4);
        activator.Activate();   // not guarded: the delay starts again
        // Four of the 6 delay frames had passed, so about 6 more means a fresh start; a delay that
        // ran on would need only 2. Popup ignores such a repeated request.
        Assert.InRange(s.FramesUntil(() => body.ActiveSelf), 5, 7);
        Assert.True(driver.GetBool("IsOpen"));

        activator.Deactivate();
        s.Tick(10);
        Assert.False(body.ActiveSelf);
        Assert.False(node.ActiveSelf);
        activator.Deactivate();   // inactive: ignored
        Assert.False(node.ActiveSelf);
    }
}
