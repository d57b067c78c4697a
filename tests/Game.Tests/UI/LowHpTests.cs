/*
 * Checks how the low-health vignette and the grey post effect react to a player's hit points. Each
 * test sets up a Skirmish, usually a camera with a post volume, then a player and a Hud, and steps
 * a frame before changing anything. Hit points are either written directly, to land on an exact
 * value, or lowered through TakeDamage, which also fires the flash and can kill. The results are
 * read from the driver flags, the effect's IsActive and the camera's saturation.
 */
using System.Globalization;
using Bulwark.Tests.Characters;
using HpVignette;

namespace Bulwark.Tests.UI;

[Collection(ServicesCollection.Name)]
public class LowHpTests
{
    private sealed class Hud
    {
        public readonly AnimationDriver Flash;
        public readonly AnimationDriver Warning;
        public readonly LowHpPostEffect Post;

        /// <summary>
        /// Both components are added and given their fields on an inactive node, then woken
        /// together. The flash has its own driver on a child, so its trigger is separate from the
        /// two warning flags on the parent.
        /// </summary>
        public Hud(float transition = 0.5f)
        {
            var node = new SceneNode("Vignette");
            node.SetActive(false);
            Flash = Screens.Driver(new SceneNode("Flash", node), Screens.Trigger("TakeDamage"));
            Warning = Screens.Driver(node, Screens.Bool("isLowHp"), Screens.Bool("isVeryLowHp"));
            node.AddComponent<HpVignetteView>().Set("_damageAnimator", Flash).Set("_hpVignetteAnimator", Warning)
                .Set("_lowPercentHpLimit", 0.3f).Set("_veryPercentLowHpLimit", 0.15f);
            Post = node.AddComponent<LowHpPostEffect>().Set("_activatePercentHp", 0.3f).Set("_transitionDuration", transition);
            node.SetActive(true);
        }

        public string Warnings => $"{Warning.GetBool("isLowHp")} {Warning.GetBool("isVeryLowHp")}";
    }

    /// <summary>
    /// Returns the colour adjustments of the camera's own volume, the object in which the tests see
    /// the effect's saturation arrive.
    /// </summary>
    private static ColorAdjustments Camera(Skirmish s)
    {
        var node = new SceneNode("Main Camera");
        node.AddComponent<Camera>();
        return node.AddComponent<PostVolume>().Profile!.ColorAdjustments!;
    }

    /// <summary>
    /// The vignette includes its limits, so 30 of 100 is low and 15 is very low, while the post
    /// effect needs less than 30. Going down and then up again shows that neither depends on the
    /// direction.
    /// </summary>
    [Fact]
    public void Thirty_percent_is_low_for_the_vignette_and_not_yet_for_the_post_effect_from_either_side()
    {
        using var s = new Skirmish();
        Camera(s);
        var player = s.Player(hp: 100f, recovery: 0f);
        var hud = new Hud();
        s.Tick();
        // hit points, vignette warnings (low, very low), desaturated
        var steps = new (float Hp, string Warnings, bool Post)[]
        {
            (31f, "False False", false),
            (30f, "True False", false),
            (29.5f, "True False", true),
            (15f, "True True", true),
            (14f, "True True", true),
            (30f, "True False", false),
            (31f, "False False", false),
            (100f, "False False", false),
        };
        foreach (var (hp, warnings, post) in steps)
        {
            player.Hp.Value = hp;
            s.Tick();
            // The hit points stand on both sides only so that a failure message names the step
            // that broke.
            Assert.Equal((hp, warnings, post), (hp, hud.Warnings, hud.Post.IsActive));
        }
    }

    [Fact]
    public void Every_hit_flashes_and_death_clears_the_warnings_but_leaves_the_picture_grey()
    {
        using var s = new Skirmish();
        var grading = Camera(s);
        var player = s.Player(hp: 100f, recovery: 0f);
        var hud = new Hud(transition: 0.2f);
        s.Tick();
        // Reading a trigger through Fired also clears it, so the second check proves that the
        // second hit fired it again.
        player.Unit.TakeDamage(1f);
        Assert.True(Screens.Fired(hud.Flash, "TakeDamage"));
        player.Unit.TakeDamage(79f);
        Assert.True(Screens.Fired(hud.Flash, "TakeDamage"));
        // 100 − 1 − 79 leaves 20, low but above the very low limit of 15. Twenty frames are 0.33
        // s, longer than the 0.2 s transition, so the saturation has reached its end.
        s.Tick(20);
        Assert.Equal("True False", hud.Warnings);
        Assert.Equal(-100f, grading.Saturation.Value);
        Assert.True(grading.Saturation.Overridden);

        // More than the 20 points left, so this hit kills; the warnings must drop inside the call,
        // before a frame is stepped.
        player.Unit.TakeDamage(50f);
        Assert.Equal("False False", hud.Warnings);
        Assert.True(Screens.Fired(hud.Flash, "TakeDamage"));
        player.Hp.Value = 10f;   // unbound after death: nothing moves
        s.Tick(20);
        Assert.Equal("False False", hud.Warnings);
        Assert.True(hud.Post.IsActive);
        Assert.Equal(-100f, grading.Saturation.Value);
    }

    [Fact]
    public void An_interrupted_transition_turns_back_from_where_it_got_to_and_logs_each_step()
    {
        using var s = new Skirmish();
        var grading = Camera(s);
        var player = s.Player(hp: 100f, recovery: 0f);
        var hud = new Hud(transition: 0.5f);
        s.Tick();
        player.Hp.Value = 20f;
        s.Tick(10);
        // Ten frames are a third of the half-second transition, so about −33 of −100.
        float reached = grading.Saturation.Value;
        Assert.InRange(reached, -40f, -30f);
        // Remembers where the log stood, so that only lines written on the way back are searched.
        int logged = s.Yard.Lines.Count;

        player.Hp.Value = 90f;
        var values = new List<float> { grading.Saturation.Value };
        for (int i = 0; i < 40; i++)
        {
            s.Tick();
            values.Add(grading.Saturation.Value);
        }
        // One frame of a half-second return from −33 is about 1.1, so a rise of up to 2 allows a
        // first step inside the change but no jump.
        Assert.True(values[0] <= reached + 2f && values[0] >= reached);   // no jump
        Assert.True(values.SequenceEqual(values.Order()));
        Assert.Equal(0f, values[^1]);
        var steps = s.Yard.Lines.Skip(logged).Select(l => l.Text).ToList();
        // The value is looked up as invariant text, so the log has to hold the exact number the
        // picture showed in that frame.
        Assert.Contains(values[5].ToString(CultureInfo.InvariantCulture), steps);
    }

    [Fact]
    public void Without_a_post_volume_the_effect_stays_off()
    {
        using var s = new Skirmish();
        // The camera is there but carries no volume; 5 hit points would otherwise switch the
        // effect on.
        new SceneNode("Main Camera").AddComponent<Camera>();
        var player = s.Player(hp: 100f, recovery: 0f);
        var hud = new Hud();
        s.Tick();
        player.Hp.Value = 5f;
        s.Tick(40);
        Assert.False(hud.Post.IsActive);
    }

    [Fact]
    public void Both_heartbeats_play_the_light_pattern()
    {
        using var s = new Skirmish();
        var heart = new SceneNode("Vignette").AddComponent<HeartVibrate>();
        // Two calls must give two light pulses, so the medium one plays the light pattern too.
        heart.LightVibrate();
        heart.MediumVibrate();
        Assert.Equal(2, s.Runtime.Input.Haptics.Count(HapticPattern.Light));
    }
}
