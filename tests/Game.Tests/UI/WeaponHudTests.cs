/*
 * Checks the battle HUD widgets against a live Skirmish: the shot counter, the grenade button, the
 * recharge bar and the aim reticle. Widget builds each one on an inactive node and activates it
 * once its links are set; the tests then change weapon, cooldown or game state and read the texts,
 * images, groups and animator triggers. Some changes reach the widget through signals, at once,
 * while others need a tick, so the asserts before and after a Tick are not interchangeable.
 */
using CodeBase.Logic.Battle.Shooting;
using Bulwark.Tests.Battle;
using Bulwark.Tests.Characters;
using CodeBase.UI;

namespace Bulwark.Tests.UI;

[Collection(ServicesCollection.Name)]
public class WeaponHudTests
{
    /// <summary>
    /// The links callback receives the widget and its still inactive node, adds the parts and sets
    /// the private fields. It runs before this method returns, so locals it assigns are ready for
    /// the test straight afterwards.
    /// </summary>
    private static T Widget<T>(string name, Action<T, SceneNode> links) where T : SceneComponent, new()
    {
        var node = new SceneNode(name);
        node.SetActive(false);
        var widget = node.AddComponent<T>();
        links(widget, node);
        node.SetActive(true);
        return widget;
    }

    [Fact]
    public void The_counter_shows_shots_left_bumps_on_each_change_and_takes_a_new_burst_size_at_the_next_shot()
    {
        using var s = new Skirmish();
        UiText text = null!;
        AnimationDriver bump = null!;
        Widget<ShootCounter>("Shots", (w, n) =>
        {
            text = n.AddComponent<UiText>();
            bump = Screens.Driver(n, Screens.Trigger("Bump"));
            w.Set("_texField", text).Set("_animator", bump);
        });
        Assert.Equal("", text.Text);   // made before the player: waits for it

        var weapon = s.Player().Shooting.Weapon;
        Assert.Equal("0", text.Text);   // the gun is armed before its first frame
        s.Tick();
        Assert.Equal("6", text.Text);
        Assert.True(Screens.Fired(bump, "Bump"));

        // ShootNumber counts shots fired and the text shows what is left: 6 - 2 = 4. No tick is
        // needed, as the change is signalled at once.
        weapon.ShootNumber = 2;
        Assert.Equal("4", text.Text);
        Assert.True(Screens.Fired(bump, "Bump"));

        // new data resets the count before it announces itself: the old burst size shows until the next shot
        weapon.SetWeaponData(Guns.Data(burst: 5, recharge: 0.2f));
        Assert.Equal("6", text.Text);
        // Fired also clears the trigger it reports, so a later true needs a new bump. That is why
        // the unchanged count below can be checked for false.
        Assert.True(Screens.Fired(bump, "Bump"));
        weapon.ShootNumber = 0;   // unchanged: no signal, no bump
        Assert.False(Screens.Fired(bump, "Bump"));
        weapon.ShootNumber = 2;
        // This shot makes the counter read the new burst size: 5 - 2 = 3.
        Assert.Equal("3", text.Text);

        weapon.RechargeTimer = 0.2f;   // the recharge's end resets the count
        // The result is dropped on purpose: the call clears the bump left by the last shot, so the
        // final assert can pass only through the recharge's own bump.
        Screens.Fired(bump, "Bump");
        Assert.True(s.TickUntil(() => !weapon.IsRecharging, 30));
        Assert.Equal("5", text.Text);
        Assert.True(Screens.Fired(bump, "Bump"));
    }

    [Fact]
    public void The_grenade_button_shades_over_the_cooldown_dims_its_label_and_pops_when_ready()
    {
        using var s = new Skirmish();
        UiImage shade = null!;
        UiGroup label = null!;
        SceneNode button = null!;
        Widget<GrenadeReadyViewer>("Grenade", (w, n) =>
        {
            // The widget's own node is also the pop target, so the pop shows in this node's scale.
            button = n;
            shade = new SceneNode("Cooldown", n).AddComponent<UiImage>();
            label = new SceneNode("Label", n).AddComponent<UiGroup>();
            w.Set("_shade", shade).Set("_label", label).Set("_popTarget", n);
        });
        var player = s.Player();
        // The control is added after both the widget and the player, so the viewer has to cope
        // with it arriving late.
        var control = new SceneNode("Grenades", player.Node).AddComponent<GrenadeControl>().Set("_cooldown", 4f);
        s.Tick();
        Assert.Equal(0f, shade.FillAmount);
        Assert.Equal(1f, label.Alpha);

        // as right after a throw
        typeof(GrenadeControl).GetField("_readyIn", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(control, 4f);
        // One second of the 4 s cooldown passes, leaving 3 / 4 = 0.75 of the shade; the range
        // allows for a frame or so of difference.
        s.Tick(60);
        Assert.InRange(shade.FillAmount, 0.7f, 0.8f);
        Assert.True(label.Alpha < 1f);

        Assert.True(s.TickUntil(() => control.IsReady, 240));
        // The extra frame lets the viewer see the ready state whichever of the two updates first.
        s.Tick();
        Assert.Equal(0f, shade.FillAmount);
        Assert.Equal(1f, label.Alpha);
        Assert.True(button.LocalScale.X > 1f);   // the pop, settling back
        // Half a second is enough for the pop to settle to normal scale.
        s.Tick(30);
        Assert.Equal(1f, button.LocalScale.X, 3);
    }

    [Fact]
    public void The_recharge_bar_fades_in_drains_with_the_recharge_and_hides_after_fading_out()
    {
        using var s = new Skirmish();
        var weapon = s.Player().Shooting.Weapon;
        UiGroup group = null!;
        UiImage fill = null!;
        Widget<RechargeProgressViewer>("Recharge", (w, n) =>
        {
            // The bar is a child of the widget's node, so hiding it does not deactivate the
            // widget, which must still react when a recharge begins.
            var bar = new SceneNode("Bar", n);
            bar.SetActive(false);
            group = bar.AddComponent<UiGroup>();
            group.Alpha = 0f;
            fill = new SceneNode("Fill", bar).AddComponent<UiImage>();
            w.Set("_canvasGroup", group).Set("_fillImage", fill);
        });
        s.Tick();
        Assert.False(group.Node.ActiveSelf);

        weapon.RechargeTimer = weapon.RechargeDuration;
        // Setting the timer activates the bar at once, before any frame runs; the fade then takes
        // place over the next frames.
        Assert.True(group.Node.ActiveSelf);
        s.Tick(16);   // past the 0.25 s fade
        Assert.Equal(1f, group.Alpha);
        var fills = new List<float>();
        while (weapon.IsRecharging)
        {
            // The fill is the share of the recharge still left, compared before each tick so that
            // both values belong to the same frame.
            Assert.Equal(weapon.RechargeTimer / weapon.RechargeDuration, fill.FillAmount, 4);
            fills.Add(fill.FillAmount);
            s.Tick();
        }
        // Sorting changes nothing if the fill never rises from one frame to the next; equal
        // neighbours would pass.
        Assert.True(fills.SequenceEqual(fills.OrderDescending()));
        Assert.True(group.Node.ActiveSelf);
        // Eight frames are about 0.13 s, midway through the 0.25 s fade, so the group is partly
        // transparent and must still be active. Ten more bring it to 0.3 s, past the end.
        s.Tick(8);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        s.Tick(10);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Node.ActiveSelf);
    }

    [Fact]
    public void The_reticle_shows_only_in_play_follows_the_aim_point_and_colours_what_its_cast_meets()
    {
        using var s = new Skirmish();
        const int enemyLayer = 10;
        // The reticle's mask holds just this layer, and the enemy below is put on it, so the cast
        // can meet it.
        s.Runtime.Layers.SetName(enemyLayer, "Enemy");
        new SceneNode("Main Camera") { Position = new Vec3(0f, 1.6f, -3f) }.AddComponent<Camera>();
        var player = s.Player();
        var aimPoint = player.Shooting.AimPoint!;
        var canvas = UiBuild.Canvas(null, "Hud");
        UiImage image = null!;
        SceneNode body = null!;
        UiSpaceFollower follower = null!;
        AnimationDriver driver = null!;
        var viewer = Widget<AimViewer>("Aim", (w, n) =>
        {
            n.SetParent(canvas.Node);
            n.AddComponent<UiRect>();
            // A rate of 1000 makes the follower land on the aim point in a single frame, so the
            // position asserts need no settling time.
            follower = n.AddComponent<UiSpaceFollower>().Set("_updateMode", CodeBase.Utils.UpdateMode.LATEUPDATE)
                .Set("_followMode", CodeBase.Utils.FollowMode.LERP).Set("_isMove", true).Set("_lerpSpeed", 1000f);
            body = new SceneNode("Body", n);
            body.SetActive(false);
            image = body.AddComponent<UiImage>();
            driver = Screens.Driver(n, Screens.Bool("IsDetected"));
            w.Set("_body", body).Set("_enableMoving", true).Set("_follower", follower).Set("_mask", LayerSet.Of(enemyLayer))
                .Set("_detectionRayRadius", 0.2f).Set("_animator", driver).Set("_enableDetectionColorize", true).Set("_aimImage", image);
        });
        Assert.Contains(s.Yard.Lines, l => l.Text == "SET AIM");
        Assert.Same(aimPoint, follower.Target);
        s.Tick(2);
        Assert.False(body.ActiveSelf);
        Assert.False(viewer.IsTargetDetected);

        s.Flow.GameStart();
        // GameStart switches the body and the follower on before it returns, so no tick comes
        // first.
        Assert.True(body.ActiveSelf);
        Assert.True(follower.Enabled);
        s.Tick(2);
        var onScreen = Camera.Main!.WorldToScreenPoint(aimPoint.Position);
        Assert.Equal(onScreen.X, follower.Node.Position.X, 2);
        Assert.Equal(onScreen.Y, follower.Node.Position.Y, 2);

        // an enemy far behind the aim point, on the line from the camera: the cast goes on past the point
        var enemy = new SceneNode("Enemy") { Layer = enemyLayer, Position = new Vec3(0.2f, 1.4f, 40f) };
        enemy.AddComponent<BoxCollider>().Size = new Vec3(1f, 2f, 1f);
        s.Tick(2);
        Assert.True(viewer.IsTargetDetected);
        Assert.True(driver.GetBool("IsDetected"));
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), image.Colour);

        // The box is 1 wide, so at X = 8 it spans 7.5 to 8.5, far outside the 0.2 radius of the
        // cast.
        enemy.Position = new Vec3(8f, 1.4f, 40f);
        s.Tick(2);
        Assert.False(viewer.IsTargetDetected);
        Assert.Equal(Rgba.White, image.Colour);

        s.Flow.GameOver(true);
        Assert.False(body.ActiveSelf);
        Assert.False(follower.Enabled);
        // The enemy goes back into the line of the cast after the game over, so the detection
        // below is a new one and not left over from play.
        enemy.Position = new Vec3(0.2f, 1.4f, 40f);
        s.Tick(2);
        Assert.True(viewer.IsTargetDetected);   // the detection runs on while hidden
    }
}
