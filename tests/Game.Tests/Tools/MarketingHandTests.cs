/*
 * Drives the shipped hand overlay with fed pointer events and compares its position, tilt, scale
 * and "Enable" flag with values worked out by formula. Each test builds its own Overlay, which
 * loads the real content, wakes the hand and steps one frame. From then on a tick counts as 1/60 s
 * of real time although the time scale is 0.1, and an eased value closes rate × 1/60 of its gap
 * per frame.
 */
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Tools;

namespace Bulwark.Tests.Tools;

public class MarketingHandTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The shipped hand overlay on a 1080×1920 screen, in slow motion to show it keeps real time.</summary>
    private sealed class Overlay : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly SceneNode Hand;
        public readonly AnimationDriver Driver;

        public Overlay()
        {
            // Content is mounted before the template is loaded from it, and the screen is sized
            // before the hand wakes because the expected tilt is measured against 1080×1920.
            var rt = World.Runtime;
            ContentLoader.Mount(rt, RepoPaths.ContentRoot(), GameContentCatalog.Types());
            rt.Screen.SetSize(1080, 1920);
            rt.Time.TimeScale = 0.1f;
            var canvas = SceneComponent.Instantiate(rt.Resources.Load<Template>("Tools/MarketingHand")!.Root);
            Hand = canvas.GetComponentInChildren<MarketingHand>()!.Node;
            Driver = Hand.GetComponent<AnimationDriver>()!;
            // The tests count on this frame: the tilt test starts from the value reached after
            // exactly one step.
            World.Tick();
        }

        public InputFeed Feed => World.Runtime.Input.Feed;
        public Vec2 At => new(Hand.Position.X, Hand.Position.Y);
        public float Tilt => MathUtil.WrapAngle(Hand.LocalEulerAngles.Z);
        public float Scale => Hand.LocalScale.X;
        public bool Enabled => Driver.GetBool("Enable");

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_tap_flies_the_hand_to_the_finger_and_two_seconds_after_release_it_glides_off_right_near_that_height()
    {
        using var o = new Overlay();
        Assert.Equal(new Vec2(1280, -100), o.At);
        Assert.False(o.Enabled);

        o.Feed.PointerDown(new Vec2(300, 500));
        o.World.Tick();
        Assert.True(o.Enabled);
        Assert.Equal(new Vec2(1280 + (300 - 1280) * 0.5f, -100 + 600 * 0.5f), o.At);   // rate 30 closes half a 1/60 s gap
        o.World.Tick(30);
        Assert.True(Vec2.Distance(o.At, new Vec2(300, 500)) < 0.5f);
        Assert.Equal(1f, o.Scale, 3);                    // pressed: the base scale

        o.Feed.PointerUp();
        o.World.Tick(20);
        Assert.False(o.Enabled);
        Assert.Equal(1.1f, o.Scale, 2);                  // lifted
        o.World.Tick(95);
        Assert.True(Vec2.Distance(o.At, new Vec2(300, 500)) < 0.5f);   // still waiting at 1.9 s

        // from 2 s on it heads for the rest point at rate 4
        o.World.Tick(10);
        // 20 + 95 + 10 frames are about 2.08 s since release, so the glide has begun and the next
        // frame is one pure step of it.
        var before = o.At;
        o.World.Tick();
        var step = o.At - before;
        o.World.Tick(300);
        Assert.Equal(1280f, o.At.X, 0);
        Assert.InRange(o.At.Y, 300.5f, 700.5f);
        var rest = o.At;
        // One step covers 4/60, a fifteenth, of the way still left, so the final rest point
        // predicts the step measured earlier.
        Assert.Equal((rest - before).X * 4f * Frame, step.X, 1);
    }

    [Fact]
    public void The_tilt_follows_the_eased_target_not_the_hand()
    {
        using var o = new Overlay();
        // 1280/1080 − 100/1920 is about 1.133, a turn of 28.3 degrees; rate 10 covers a sixth of
        // it in one frame, leaving about 30.3.
        Assert.Equal(35f - 50f * 0.5f * (1280f / 1080f - 100f / 1920f) * 10f * Frame, o.Tilt, 2);
        o.Feed.PointerDown(new Vec2(1080, 1920));
        o.World.Tick(4);
        float early = o.Tilt;
        o.World.Tick(60);
        // After four frames the tilt has left 30.3 but is still short of its end, 35 − 50 × 0.5 ×
        // (1 + 1) = −15.
        Assert.InRange(early, -14f, 10f);
        Assert.Equal(-15f, o.Tilt, 1);
    }

    [Fact]
    public void A_held_finger_keeps_the_hand_on_it_and_the_rest_height_creeps_after_it()
    {
        using var o = new Overlay();
        o.Feed.PointerDown(new Vec2(300, 500));
        o.World.Tick();
        o.Feed.PointerMove(new Vec2(300, 1500));
        o.World.Tick(300);                              // five seconds held: no idle return
        Assert.True(Vec2.Distance(o.At, new Vec2(300, 1500)) < 0.5f);

        // release and wait the two seconds: the hand leaves at the crept rest height (minus the random step)
        o.Feed.PointerUp();
        o.World.Tick(420);
        // The height creeps from 500 at rate 1: (59/60)^300 is about 0.0065, so it ends near
        // 1493.5, still short of the finger.
        float crept = 1500f - 1000f * MathF.Pow(1f - Frame, 300);
        Assert.Equal(1280f, o.At.X, 0);
        Assert.InRange(o.At.Y, crept - 199.5f, crept + 200.5f);
        Assert.True(crept < 1500f - 5f && crept > 1400f);
    }
}
