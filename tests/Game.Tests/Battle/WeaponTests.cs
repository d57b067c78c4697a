/*
 * Drives armed soldiers frame by frame and checks what a gun does in simulated time. A test opens
 * a BattleWorld before building nodes or guns in it, subscribes to the weapon's events, then sets
 * the trigger and ticks. Weapon tests cover burst timing, hits, spread, decals, data swaps and
 * dropping the gun; ShootingTests covers the controller that turns aim and attack flags into the
 * trigger. Signals are collected in lists, so their order is asserted as well as their presence.
 * Vectors are compared through Vec3Near, because rotation and physics leave small rounding errors.
 */
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using static Bulwark.Tests.Battle.BattleWorld;

namespace Bulwark.Tests.Battle;

public class WeaponTests
{
    /// <summary>Scaled times of every shot while the trigger is held from time 0.</summary>
    private static List<double> ShotTimes(EngineRuntime rt, Weapon weapon, int frames)
    {
        // Shots are recorded at the scaled clock inside the event, and the start time is
        // subtracted at the end, so the result doesn't depend on how long the world had already
        // run.
        var times = new List<double>();
        weapon.ShootEvent += () => times.Add(rt.Time.Elapsed);
        weapon.IsShooting = true;
        double start = rt.Time.Elapsed;
        rt.Run(frames, Frame);
        return times.Select(t => t - start).ToList();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void A_burst_of_three_fires_at_0_02_04_recharges_a_second_and_fires_again_a_delay_later(float timeScale)
    {
        using var w = new BattleWorld();
        var shooting = Guns.Soldier(Guns.Data(burst: 3, delay: 0.2f, recharge: 1f));
        w.Runtime.Time.TimeScale = timeScale;
        double step = Frame * timeScale;

        // Four shots need about 1.6 s (0.2 + 0.2 + 1.2), and a fifth can't come before about 1.8
        // s, so a window of 1.7 scaled seconds holds exactly four. Dividing by the scaled step
        // gives the slow run five times as many frames for the same window.
        var times = ShotTimes(w.Runtime, shooting.Weapon, (int)(1.7 / step));

        // a shot fires on the first frame whose timer is spent, so each gap may run a frame long
        Assert.Equal(4, times.Count);
        // The first shot needs no delay, but it fires inside the first frame, after the clock has
        // moved on by one step.
        Assert.Equal(step, times[0], 4);
        Assert.InRange(times[1] - times[0], 0.2 - 1e-4, 0.2 + step + 1e-4);
        Assert.InRange(times[2] - times[1], 0.2 - 1e-4, 0.2 + step + 1e-4);
        // a second of recharge, the frame that ends it, then the delay set by the last shot
        Assert.InRange(times[3] - times[2], 1.2 + step - 1e-4, 1.2 + 3 * step + 1e-4);
        Assert.False(shooting.Weapon.IsRecharging);
        // The end of the recharge puts the count back to 0, so the fourth shot is number 1 of the
        // second burst.
        Assert.Equal(1, shooting.Weapon.ShootNumber);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_shot_that_ends_a_burst_raises_its_signals_in_order_and_the_trigger_is_ignored_while_recharging()
    {
        using var w = new BattleWorld();
        var target = Character("Target", new Vec3(0, 0, 10), hp: 1000f);
        var shooting = Guns.Soldier(Guns.Data(burst: 2, delay: 0.1f, recharge: 0.5f));
        var weapon = shooting.Weapon;
        var seen = new List<string>();
        weapon.ShootNumberChangedEvent += () => seen.Add($"number {weapon.ShootNumber}");
        weapon.ActiveShootingStatusChangedEvent += () => seen.Add($"active {weapon.IsActiveShooting}");
        weapon.RechargeStatusChangedEvent += () => seen.Add($"recharging {weapon.IsRecharging}");
        target.Unit.TakeDamageEvent += d => seen.Add($"damage {d}");
        weapon.Model!.PlayShootFeedbackEvent += _ => seen.Add("feedback");
        weapon.ShootEvent += () => seen.Add("shoot");

        // The first shot raises signals of its own; clearing them leaves only those of the second,
        // which ends the burst of two.
        weapon.IsShooting = true;
        w.Tick();
        seen.Clear();
        // Stopping at the first signal leaves the world on the exact frame of the second shot,
        // which the frame counts below rely on.
        for (int i = 0; i < 10 && seen.Count == 0; i++) w.Tick();   // the second shot, 0.1 s later

        // The weapon's own state has already moved on to recharging when the damage lands, and
        // ShootEvent comes last, so its listeners see the finished shot.
        Assert.Equal(new[] { "number 2", "active False", "recharging True", "damage 10", "feedback", "shoot" }, seen);

        seen.Clear();
        // The 0.5 s recharge is 30 frames of 1/60 s: 29 pass in silence and the next one ends it.
        w.Tick(29);  // held through the recharge: nothing fires, the cycle stays off
        Assert.Empty(seen);
        w.Tick();
        Assert.Equal(new[] { "recharging False", "number 0" }, seen);
        Assert.False(weapon.IsActiveShooting);
        // The cycle comes back one frame after the recharge ends, with the trigger still held and
        // not pressed again.
        w.Tick();
        Assert.True(weapon.IsActiveShooting);
    }

    [Fact]
    public void Releasing_the_trigger_ends_the_cycle_and_keeps_the_rest_of_the_delay()
    {
        using var w = new BattleWorld();
        var weapon = Guns.Soldier(Guns.Data(burst: 10, delay: 0.5f)).Weapon;
        var seen = new List<string>();
        weapon.ShootingStatusChangedEvent += () => seen.Add("shooting");
        weapon.ActiveShootingStatusChangedEvent += () => seen.Add("active");
        int shots = 0;
        weapon.ShootEvent += () => shots++;

        weapon.IsShooting = true;
        w.Tick(6);   // a shot at once, then 0.1 s of the next delay
        weapon.IsShooting = false;
        // The second pair is raised by the setter itself, since no frame runs between the release
        // and this check.
        Assert.Equal(new[] { "shooting", "active", "shooting", "active" }, seen);
        w.Tick(60);  // released: the delay does not run down
        weapon.IsShooting = true;
        // The 0.5 s delay is 30 frames. Five ran before the release and 23 run here, which makes
        // 28, so the second shot is still due; the next two frames complete it. Had the delay run
        // down during the 60 released frames, a shot would have come at once.
        w.Tick(23);
        Assert.Equal(1, shots);
        w.Tick(2);
        Assert.Equal(2, shots);
    }

    [Fact]
    public void A_hit_damages_the_part_pushes_its_body_and_leaves_a_decal_facing_out_for_ten_seconds()
    {
        using var w = new BattleWorld();
        var target = Character("Target", new Vec3(0, 0, 10), hp: 100f);
        // The crate stays inactive until its collider and body are configured, so it enters the
        // world with its final size, mass and gravity setting.
        var crate = Node("Crate", new Vec3(1.5f, 1.4f, 8f), active: false);
        crate.AddComponent<BoxCollider>().Size = Vec3.One;
        var body = crate.AddComponent<RigidBody>();
        body.Mass = 2f;
        body.UseGravity = false;
        crate.SetActive(true);
        var data = Guns.Data(burst: 10, delay: 10f, damage: 10f, force: 40f);
        var shooting = Guns.Soldier(data);
        w.Tick();

        shooting.Weapon.IsShooting = true;
        w.Tick();   // along +Z at the torso (height 1.4)
        Assert.Equal(90f, target.Hp.Value);
        var decal = w.Runtime.Scenes.ActiveScene.Roots.Single(n => n.Name.StartsWith("Default Hole"));
        // The torso's front face lies 0.15 in front of its centre, on the shooter's side. The
        // decal must float another 0.05 off that face and look back along -Z.
        var torsoFront = target.Torso.Node.Position.Z - 0.15f;
        Assert.Equal(torsoFront - 0.05f, decal.Position.Z, 3);
        Assert.Equal(-Vec3.UnitZ, decal.Forward, new Vec3Near());
        // A decal stays a root of the scene and is not carried along by the body it marks.
        Assert.Null(decal.Parent);

        // the second gun aims at the crate: a continuous force over the next step, divided by the mass
        var pusher = Guns.Soldier(Guns.Data(burst: 10, delay: 10f, force: 40f), new Vec3(1.5f, 0, 0));
        pusher.Weapon.IsShooting = true;
        // Two frames last about 0.033 s, enough to reach the next 0.02 s physics step, which a
        // single frame may miss. The expected speed is 40 × 0.02 / 2 = 0.4.
        w.Tick(2);
        Assert.Equal(40f * 0.02f / 2f, body.Velocity.Z, 2);

        // With the two frames above, 592 frames or about 9.87 s have passed since the hit, so the
        // decal still shows. Twelve more make 604, about 10.07 s, just past its ten seconds.
        w.Tick(590);
        Assert.True(decal.ActiveInHierarchy);
        w.Tick(12);
        Assert.False(decal.ActiveInHierarchy);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_shot_that_hits_nothing_or_is_off_screen_still_counts_and_only_the_visible_one_is_fed_back()
    {
        using var w = new BattleWorld();
        var open = Guns.Soldier(Guns.Data(burst: 5, delay: 1f));
        var hidden = Guns.Soldier(Guns.Data(burst: 5, delay: 1f), onlyVisible: true);   // no camera: never visible
        var counts = new Dictionary<Weapon, (int feedback, int shoot)>();
        foreach (var weapon in new[] { open.Weapon, hidden.Weapon })
        {
            var wpn = weapon;
            counts[wpn] = (0, 0);
            wpn.Model!.PlayShootFeedbackEvent += _ => counts[wpn] = (counts[wpn].feedback + 1, counts[wpn].shoot);
            wpn.ShootEvent += () => counts[wpn] = (counts[wpn].feedback, counts[wpn].shoot + 1);
            wpn.IsShooting = true;
        }
        w.Tick();

        Assert.Equal((1, 1), counts[open.Weapon]);
        // The unseen gun raises neither the feedback nor ShootEvent, yet its shot number still
        // rises, so its burst and recharge advance like those of a visible gun.
        Assert.Equal((0, 0), counts[hidden.Weapon]);
        Assert.Equal(1, open.Weapon.ShootNumber);
        Assert.Equal(1, hidden.Weapon.ShootNumber);
        Assert.DoesNotContain(w.Runtime.Scenes.ActiveScene.Roots, n => n.Name.StartsWith("Default Hole"));
    }

    [Fact]
    public void Spread_is_drawn_x_y_z_and_turns_the_muzzle_forward_about_the_world_axes()
    {
        using var w = new BattleWorld(seed: 7);
        // With the soldier turned 90 degrees, the muzzle's own axes no longer match the world's.
        // Facing +Z, a spread applied about either set would give the same direction and the test
        // couldn't tell them apart.
        var shooting = Guns.Soldier(Guns.Data(dispersion: 6f), rotation: MathUtil.Euler(0, 90, 0));
        Vec3 fired = default;
        shooting.Weapon.Model!.PlayShootFeedbackEvent += d => fired = d;
        w.Tick();
        var muzzle = shooting.Weapon.Model.SpawnBulletPoint;

        // The generator is seeded with 99 here and again after the shot, so the three draws below
        // repeat those the weapon made. They match only while the weapon draws x, y, z in that
        // order and nothing else draws before it in that frame.
        w.Runtime.Random.Reseed(99);
        shooting.Weapon.IsShooting = true;
        w.Tick();

        w.Runtime.Random.Reseed(99);
        float ax = Weapon.GerNormalRandom(6f), ay = Weapon.GerNormalRandom(6f), az = Weapon.GerNormalRandom(6f);
        var expected = Vec3.Transform(muzzle.Forward, MathUtil.Euler(ax, ay, az));
        Assert.Equal(expected, fired, new Vec3Near());
        // Guards against an empty pass: without any spread, the fired direction would simply equal
        // the muzzle's.
        Assert.NotEqual(muzzle.Forward, fired, new Vec3Near());
    }

    [Fact]
    public void The_spread_sampler_stays_within_its_bound_with_the_mean_of_ten_uniform_draws()
    {
        using var w = new BattleWorld(seed: 3);
        // Zero dispersion must give exactly zero, so an accurate gun fires straight along its
        // muzzle.
        Assert.Equal(0f, Weapon.GerNormalRandom(0f));
        const int n = 20000;
        const float d = 4f;
        double sum = 0, sumSq = 0;
        int within = 0;
        for (int i = 0; i < n; i++)
        {
            float v = Weapon.GerNormalRandom(d);
            Assert.InRange(v, -d, d);
            sum += v;
            sumSq += v * v;
            // A uniform draw on [-d, d] has variance d²/3, and the mean of ten has d²/30, so one
            // deviation is d/√30, about 0.73 for d = 4.
            if (Math.Abs(v) <= d / Math.Sqrt(30)) within++;
        }
        double mean = sum / n, sd = Math.Sqrt(sumSq / n - mean * mean);
        // With 20000 samples the mean's standard error is about 0.73 / 141 = 0.005, so the bound
        // of 0.02 is nearly four of them wide. The fixed seed keeps the outcome the same from run
        // to run.
        Assert.InRange(mean, -0.02, 0.02);
        Assert.InRange(sd / d, 0.178, 0.188);          // 1 / √30 ≈ 0.183
        Assert.InRange(within / (double)n, 0.67, 0.70); // bell-shaped: about 68 % within one deviation
    }

    /// <summary>
    /// In the first row both rules include layer 9, so only their order in the list decides; in the
    /// third neither includes 12 and the default is used.
    /// </summary>
    [Theory]
    // rule layers (first, second), hit layer → decal
    [InlineData(new[] { 9 }, new[] { 9, 12 }, 9, "First")]
    [InlineData(new[] { 8 }, new[] { 9, 12 }, 12, "Second")]
    [InlineData(new[] { 8 }, new[] { 9 }, 12, "Default Hole")]
    [InlineData(new[] { 31 }, new[] { 0 }, 31, "First")]   // layer 31 matches its rule like any other
    public void Decals_come_from_the_first_rule_that_includes_the_hit_layer_else_the_default(int[] first, int[] second, int layer, string decal)
    {
        using var w = new BattleWorld();
        var data = Guns.Data();
        data.DecalsSettings.Add(new DecalByLayerSettings { LayerMask = LayerSet.Of(first), DecalPrefab = new Template(Guns.DecalTemplate("First")) });
        data.DecalsSettings.Add(new DecalByLayerSettings { LayerMask = LayerSet.Of(second), DecalPrefab = new Template(Guns.DecalTemplate("Second")) });
        Assert.Equal(decal, Weapon.DecalFor(data, layer)!.Root.Name);
    }

    [Fact]
    public void New_data_during_a_recharge_ends_it_resets_the_count_and_installs_a_fresh_model()
    {
        using var w = new BattleWorld();
        // A burst of one makes the first shot start the recharge, and 5 s keeps it running when
        // the new data arrives.
        var weapon = Guns.Soldier(Guns.Data(burst: 1, delay: 0.1f, recharge: 5f)).Weapon;
        weapon.IsShooting = true;
        w.Tick();
        Assert.True(weapon.IsRecharging);
        var oldModel = weapon.Model!;
        var seen = new List<string>();
        weapon.RechargeStatusChangedEvent += () => seen.Add("recharge");
        weapon.ShootNumberChangedEvent += () => seen.Add("number");
        weapon.WeaponDataChangedEvent += () => seen.Add("data");

        weapon.SetWeaponData(Guns.Data(burst: 4));

        // SetWeaponData raises these signals before it returns. The data signal comes last, when
        // the recharge is over and the count is reset.
        Assert.Equal(new[] { "recharge", "number", "data" }, seen);
        Assert.NotSame(oldModel, weapon.Model);
        Assert.Same(weapon.Node, weapon.Model!.Node.Parent);
        // The old model is checked after a frame, so the test doesn't require it to be destroyed
        // within the call.
        w.Tick();
        Assert.True(oldModel.Node.IsDestroyed);
        Assert.Equal(4, weapon.BurstSize);
    }

    [Fact]
    public void A_dropped_gun_leaves_its_holder_where_it_was_and_falls()
    {
        using var w = new BattleWorld();
        var data = Guns.Data();
        // The body and collider go on the template before the soldier is built, so the gun's model
        // is made with them. Being kinematic, the body doesn't fall while the gun is held.
        var gunBody = data.ModelPrefab!.Root.AddComponent<RigidBody>();
        gunBody.IsKinematic = true;
        data.ModelPrefab.Root.AddComponent<BoxCollider>().Size = new Vec3(0.07f, 0.1f, 0.5f);
        var weapon = Guns.Soldier(data, new Vec3(2, 0, 0)).Weapon;
        var before = weapon.Model!.Node.Position;

        weapon.DropWeapon();
        Assert.Null(weapon.Model.Node.Parent);
        Assert.Equal(before, weapon.Model.Node.Position);
        // Twenty frames are a third of a second, in which free fall at normal gravity covers about
        // 0.54. Requiring 0.3 leaves room for stepping, yet fails if the body stays kinematic.
        w.Tick(20);
        Assert.True(weapon.Model.Node.Position.Y < before.Y - 0.3f);
    }
}

/// <summary>
/// Checks how the controller links its aim flag, its attack flag and the weapon's trigger, and in
/// which order the three report a change.
/// </summary>
public class ShootingTests
{
    [Fact]
    public void Attack_implies_aim_and_dropping_the_aim_drops_the_attack_with_the_signals_in_order()
    {
        using var w = new BattleWorld();
        var shooting = Guns.Soldier(Guns.Data());
        var weapon = shooting.Weapon;
        var seen = new List<string>();
        shooting.AimingStatusChangedEvent += () => seen.Add($"aim {shooting.IsAiming}");
        shooting.AttackStatusChangedEvent += () => seen.Add($"attack {shooting.IsAttack}");
        weapon.ShootingStatusChangedEvent += () => seen.Add($"trigger {weapon.IsShooting}");
        weapon.ActiveShootingStatusChangedEvent += () => seen.Add($"cycling {weapon.IsActiveShooting}");

        shooting.IsAttack = true;
        // Setting the same value again must raise nothing, so the list below still holds a single
        // set of signals.
        shooting.IsAttack = true;
        Assert.Equal(new[] { "aim True", "trigger True", "attack True" }, seen);

        // The firing cycle starts only in a frame, so without this tick there would be no "cycling
        // False" to see below.
        w.Tick();
        seen.Clear();
        shooting.IsAiming = false;
        // Attack is taken down before aim reports, the reverse of the way up, so an aim listener
        // never finds an attack without aim here.
        Assert.Equal(new[] { "trigger False", "cycling False", "attack False", "aim False" }, seen);

        shooting.IsAttack = true;
        seen.Clear();
        shooting.IsAttack = false;
        // No frame ran since the attack began, so the cycle never started and has nothing to
        // report.
        Assert.Equal(new[] { "trigger False", "attack False" }, seen);
        Assert.True(shooting.IsAiming);
    }

    [Fact]
    public void Disabling_the_controller_while_attacking_releases_the_trigger_and_ends_idle()
    {
        using var w = new BattleWorld();
        var shooting = Guns.Soldier(Guns.Data());
        shooting.IsAttack = true;
        var seen = new List<string>();
        shooting.AimingStatusChangedEvent += () => seen.Add("aim");
        shooting.AttackStatusChangedEvent += () => seen.Add("attack");

        shooting.Enabled = false;

        Assert.Equal(new[] { "attack", "aim" }, seen);
        Assert.False(shooting.IsAiming || shooting.IsAttack || shooting.Weapon.IsShooting);
    }
}

/// <summary>
/// Treats two vectors as equal when they lie less than 0.0001 apart, measured as a distance and not
/// per component.
/// </summary>
internal sealed class Vec3Near : IEqualityComparer<Vec3>
{
    public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) < 1e-4f;
    /// <summary>
    /// Equal items must share a hash code, and vectors that are merely close can't be given
    /// matching hashes from their components, so a constant is returned.
    /// </summary>
    public int GetHashCode(Vec3 v) => 0;
}
