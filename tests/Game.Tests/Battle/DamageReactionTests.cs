/*
 * Checks what follows damage besides lost hit points: headshot staging, haptics with camera shake,
 * the hit point bar and the blink of the body. Each test starts from an inactive Character, adds
 * the component under test, fills its fields and activates the root. Damage is then dealt directly
 * to a unit or part; immediate effects are asserted before the next tick, timed ones after a
 * counted number of frames of 1/60 s.
 */
using Bulwark.Tests.Infrastructure;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.UI;
using static Bulwark.Tests.Battle.BattleWorld;

namespace Bulwark.Tests.Battle;

public class DamageReactionTests
{
    private sealed record Staged(Character Enemy, SceneNode HeadModel, OutlineHighlight Outline, TimeService Time);

    /// <summary>An enemy with the headshot staging and the outline, its slow motion run by a real time service.</summary>
    private static Staged Enemy()
    {
        var c = Character("Enemy", new Vec3(0, 0, 8), hp: 90f, active: false);
        // A child of the head node, so hiding it leaves the node itself active to carry the burst.
        var headModel = new SceneNode("Head Model", c.Head.Node);
        var outline = c.Root.AddComponent<OutlineHighlight>();
        c.Root.AddComponent<EnemyHighlight>().Set("_highlight", outline).Set("_unit", c.Unit);
        var spectator = c.Root.AddComponent<HeadshotSpectator>()
            .Set("_unit", c.Unit).Set("_headPart", c.Head).Set("_headModel", headModel)
            .Set("_fxPrefab", new Template(Guns.DecalTemplate("Comment Fx")))
            .Set("_boomFxPrefab", new Template(Guns.DecalTemplate("Boom Fx")));
        c.Root.SetActive(true);
        var time = new TimeService(1f, new SceneNode("Runner").AddComponent<TestRunner>());
        spectator.Construct(time);
        return new Staged(c, headModel, outline, time);
    }

    [Fact]
    public void A_kill_through_the_head_hides_it_bursts_comments_and_slows_time_while_a_torso_kill_only_drops_the_outline()
    {
        using var w = new BattleWorld();
        var head = Enemy();
        var torso = Enemy();
        w.Tick();
        Assert.True(head.Outline.IsOn && torso.Outline.IsOn);

        // At ×1, 100 exceeds the 90 hit points. This kill has to come first: both enemies share
        // the runtime's one time scale, which would no longer read 1 after the head kill.
        torso.Enemy.Torso.TakeDamage(100f);
        Assert.False(torso.Outline.IsOn);
        Assert.True(torso.HeadModel.ActiveSelf);
        Assert.Equal(1f, w.Runtime.Time.TimeScale);

        // Tripled, 30 makes exactly the 90 hit points, so this hit just kills.
        head.Enemy.Head.TakeDamage(30f);
        Assert.False(head.Outline.IsOn);
        Assert.False(head.HeadModel.ActiveSelf);
        var roots = w.Runtime.Scenes.ActiveScene.Roots;
        var headNode = head.Enemy.Head.Node;
        var boom = headNode.Children.Single(n => n.Name.StartsWith("Boom Fx"));
        Assert.Equal(headNode.Position, boom.Position);
        var comment = roots.Single(n => n.Name.StartsWith("Comment Fx"));
        Assert.Equal(headNode.Position + Vec3.UnitY, comment.Position);
        Assert.True(w.Runtime.Time.TimeScale < 1f);

        // The slowdown is already below 1 at the kill and has settled at 0.2 ten frames later.
        w.Tick(10);
        Assert.Equal(0.2f, w.Runtime.Time.TimeScale, 4);
        // The slow second yields 0.2 s of effect time and the other 2.8 s pass at full speed:
        // about 3.8 real seconds, inside the 5 played.
        w.Tick(5 * 60);   // 3 s of effects (scaled, at 0.2 for a real second), then the slow motion is over
        Assert.Equal(1f, w.Runtime.Time.TimeScale);
        Assert.False(boom.ActiveSelf || comment.ActiveSelf);
    }

    [Fact]
    public void A_killing_hit_buzzes_a_warning_and_a_failure_each_with_a_shake()
    {
        using var w = new BattleWorld();
        var c = Character("Player", Vec3.Zero, hp: 20f, active: false);
        var shake = c.Root.AddComponent<CameraShakeSource>();
        c.Root.AddComponent<TakeDamageVibrator>().Set("unit", c.Unit).Set("_impulseSource", shake);
        c.Root.SetActive(true);

        // Losing 5 of 20 leaves the player alive and gives one warning; the 50 then kills and
        // gives a warning followed by a failure.
        c.Unit.TakeDamage(5f);
        c.Unit.TakeDamage(50f);

        var patterns = w.Runtime.Input.Haptics.Requests.Select(r => r.Pattern);
        Assert.Equal(new[] { HapticPattern.Warning, HapticPattern.Warning, HapticPattern.Failure }, patterns);
        Assert.Equal(3, w.Runtime.Cameras.LiveImpulseCount);
    }

    [Fact]
    public void The_bar_targets_the_hit_points_share_at_once_and_fades_out_over_07_seconds_after_the_death()
    {
        using var w = new BattleWorld();
        var c = Character("Enemy", Vec3.Zero, hp: 100f, active: false);
        var canvas = UiBuild.Canvas(null, "Bars");
        var barNode = new SceneNode("Hp Bar", canvas.Node);
        // The bar stays off until the enemy is active, so it wakes to filled hit points and starts
        // at 1.
        barNode.SetActive(false);
        var group = barNode.AddComponent<UiGroup>();
        var slider = UiBuild.Slider(barNode, "Slider", UiBuild.Center, UiBuild.Center, Vec2.Zero, new Vec2(120, 16), Rgba.White);
        var smooth = barNode.AddComponent<SmoothSlider>().Set("_slider", slider).Set("_smoothnes", 0.9f);
        barNode.AddComponent<HpViewer>().Set("_hp", c.Hp).Set("_unit", c.Unit).Set("_canvasGroup", group).Set("_slider", smooth);
        c.Root.SetActive(true);
        barNode.SetActive(true);
        Assert.Equal(1f, smooth.Value);

        c.Unit.TakeDamage(30f);
        // Read with no tick in between, so this is the share aimed at, 70 of 100, before any
        // smoothing over frames.
        Assert.Equal(0.7f, smooth.Value, 5);

        c.Unit.TakeDamage(100f);
        Assert.Equal(0f, smooth.Value);
        var alphas = new List<float>();
        // 41 frames are 0.683 s, just short of the 0.7 s fade, so the bar must still be there; the
        // two frames played later make 0.717 s and hide it.
        for (int i = 0; i < 41; i++)
        {
            w.Tick();
            alphas.Add(group.Alpha);
        }
        Assert.True(barNode.ActiveSelf);
        // Index 20 is the 21st frame, 0.35 s in and half of the fade. Alpha should be near 0.87,
        // where a linear fade would show 0.5.
        Assert.True(alphas[20] > 0.75f, $"slow at first: {alphas[20]}");   // in-circular: 1 − √(1 − 0.5²) ≈ 0.13 spent halfway
        w.Tick(2);
        Assert.Equal(0f, group.Alpha);
        Assert.False(barNode.ActiveSelf);
    }

    /// <summary>An enemy whose torso is drawn in <paramref name="look"/>, blinking on hits, holding a gun of the same look.</summary>
    private static (Character Enemy, MeshRenderer Body, MeshRenderer Gun, HitFlash Flash) Blinking(Material look)
    {
        var c = Character("Enemy", Vec3.Zero, hp: 100f, active: false);
        var body = c.Torso.Node.AddComponent<MeshRenderer>();
        body.Material = look;
        // The gun hangs below the root handed to HitFlash and wears the same material, so a blink
        // that swapped materials blindly would catch it too.
        var gunNode = new SceneNode("Gun", c.Torso.Node);
        var gun = gunNode.AddComponent<MeshRenderer>();
        gun.Material = look;
        gunNode.AddComponent<WeaponModel>().Set("_meshRenderer", gun);
        var flash = c.Root.AddComponent<HitFlash>().Set("_unit", c.Unit).Set("_model", c.Root);
        c.Root.SetActive(true);
        return (c, body, gun, flash);
    }

    [Fact]
    public void A_hit_blinks_the_body_hot_then_warm_on_real_time_and_then_gives_it_back_its_own_look()
    {
        using var w = new BattleWorld();
        var skin = new Material("Skin", new Rgba(0.6f, 0.3f, 0.2f));
        var (a, body, gun, flash) = Blinking(skin);
        var (b, otherBody, _, _) = Blinking(skin);
        w.Tick();
        w.Runtime.Time.TimeScale = 0.2f;   // a slow motion does not hold the blink

        a.Torso.TakeDamage(10f);
        b.Torso.TakeDamage(10f);
        var hot = body.Material;
        Assert.NotSame(skin, hot);
        Assert.Same(hot, otherBody.Material);   // shared, so blinking bodies still draw together
        Assert.Same(skin, gun.Material);
        Assert.True(hot.Emission.R > 0.5f && hot.Colour.R > skin.Colour.R, $"{hot.Colour} {hot.Emission}");

        w.Tick(4);   // 0.067 real s
        var warm = body.Material;
        Assert.NotSame(hot, warm);
        Assert.NotSame(skin, warm);
        Assert.True(warm.Emission.R < hot.Emission.R);

        a.Torso.TakeDamage(10f);   // a hit during the afterglow blinks hot again and starts over
        Assert.Same(hot, body.Material);
        w.Tick(4);
        // Eight frames after the first hit, long enough for one blink to finish, so still flashing
        // here proves that the second hit restarted it.
        Assert.True(flash.IsFlashing);
        w.Tick(4);   // 0.133 s after the last hit
        Assert.Same(skin, body.Material);
        Assert.Same(skin, otherBody.Material);
        Assert.False(flash.IsFlashing);
    }

    [Fact]
    public void A_look_changed_during_the_blink_is_kept_and_a_kill_blinks_but_leaves_nothing_lit()
    {
        using var w = new BattleWorld();
        var skin = new Material("Skin", new Rgba(0.6f, 0.3f, 0.2f));
        var burnt = new Material("Burnt", new Rgba(0.1f, 0.1f, 0.1f));
        var (c, body, _, flash) = Blinking(skin);
        var legs = c.Legs.Node.AddComponent<MeshRenderer>();
        legs.Material = skin;
        w.Tick();

        // With the head's factor this is 600 against 100 hit points: a kill still has to start the
        // blink.
        c.Head.TakeDamage(200f);
        Assert.False(c.Unit.IsLive);
        Assert.NotSame(skin, body.Material);
        // Changed in mid-blink: when the blink ends, the old material may come back only where the
        // look was not replaced meanwhile.
        legs.Material = burnt;
        // Ten frames are 0.167 s, longer than the 0.133 s after which the test above finds a blink
        // over.
        w.Tick(10);
        Assert.Same(skin, body.Material);
        Assert.Same(burnt, legs.Material);
        Assert.False(flash.IsFlashing);
    }
}
