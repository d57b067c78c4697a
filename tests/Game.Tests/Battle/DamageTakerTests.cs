/*
 * Exercises how a hit travels from a body part to its unit: the part multiplies it by a
 * coefficient, lets its own armor soak what it can and forwards the rest, which the unit then
 * takes on its armor or hit points. Units are built on inactive nodes wherever a test must set
 * fields or subscribe before activation. Events and log lines are collected in lists, so the tests
 * pin their order as well as the final values. The later tests cover the cases where a hit must do
 * nothing: immortality, zero damage, unlinked parts and dead units.
 */
using CodeBase.Logic.Battle.Damage;
using static Bulwark.Tests.Battle.BattleWorld;

namespace Bulwark.Tests.Battle;

public class DamageTakerTests
{
    [Fact]
    public void A_killing_head_shot_runs_the_whole_path_in_order_and_a_further_hit_raises_nothing()
    {
        using var w = new BattleWorld();
        var c = Character("Rifleman", Vec3.Zero, hp: 90f, headArmor: 45f, active: false);
        var headArmor = c.Head.Armor!;
        var seen = new List<string>();
        // Handlers run in subscription order, so this one has to be attached while the node is
        // still inactive. That is why the expected list shows the part's line before "hp 0", which
        // the unit's own handling causes.
        c.Head.TakeDamageEvent += (d, p) => seen.Add($"part {p.Node.Name} {d}");   // heard before the unit's handler
        c.Root.SetActive(true);
        headArmor.CountChangedEvent += v => seen.Add($"head armor {v}");
        headArmor.BrokenEvent += () => seen.Add("head armor broken");
        c.Hp.CountChangedEvent += v => seen.Add($"hp {v}");
        c.Unit.TakeDamageEvent += d => seen.Add($"unit {d}");
        c.Unit.DeathEvent += u => seen.Add($"death {u.IsLive}");
        c.Unit.DeathToPartEvent += (u, p) => seen.Add($"death to {p.Node.Name}");

        c.Head.TakeDamage(45f);   // ×3 = 135: 45 into the helmet, 90 forwarded

        Assert.Equal(new[]
        {
            "head armor 0", "head armor broken", "part Head 90", "hp 0", "unit 90", "death False", "death to Head",
        }, seen);
        Assert.Equal(new[] { "Head - Take damage - 90", "Rifleman - Take damage - 90", "Unit Death", "Is live - False", "Unit Death to part - Head" },
            w.Infos);

        // The helmet is already at 0, so the same 45 is forwarded whole as 45 × 3 = 135. The
        // direct hit and the explicit death check must leave no entry either.
        seen.Clear();
        c.Head.TakeDamage(45f);
        c.Unit.TakeDamage(10f);
        c.Unit.CheckDeath();
        Assert.Equal(new[] { "part Head 135" }, seen);   // the part still forwards; the dead unit hears nothing
    }

    [Theory]
    // unit armor, part coefficient, part armor, hit → part armor after, unit armor after, hp after, forwarded
    [InlineData(10f, 1f, 0f, 25f, 0f, 0f, 100f, 25f)]    // unit armor takes the whole hit, nothing carries over
    [InlineData(0f, 2f, 10f, 25f, 0f, 0f, 60f, 40f)]     // part armor soaks 10 of 50
    [InlineData(0f, 2f, 60f, 25f, 10f, 0f, 100f, 0f)]    // part armor soaks all 50: the unit hears nothing
    [InlineData(10f, 2f, 10f, 25f, 0f, 0f, 100f, 40f)]
    public void Armor_absorbs_as_the_part_and_unit_rules_say(float unitArmor, float coeff, float partArmor, float hit,
        float partArmorAfter, float unitArmorAfter, float hpAfter, float forwarded)
    {
        using var w = new BattleWorld();
        var root = Node("unit", active: false);
        var hp = Hp(root, 100f, 100f);
        // Zero in a row means no armor component at all, not an empty one, so the missing-armor
        // path is covered too. The assertions below read a missing armor as 0.
        var uArmor = unitArmor > 0 ? Armor(root, unitArmor) : null;
        var pArmor = partArmor > 0 ? Armor(root, partArmor) : null;
        var part = Part(root, "Torso", coeff, Vec3.Zero, Vec3.One, pArmor);
        var unit = root.AddComponent<CompositeUnit>().Set("_hp", hp).Set("_armor", uArmor);
        root.SetActive(true);
        var unitHeard = new List<float>();
        unit.TakeDamageEvent += unitHeard.Add;

        // Last row traced: 25 × 2 = 50, the part's 10 leaves 40 to forward, and the unit's armor
        // of 10 swallows those 40 whole, so hit points stay at 100.
        part.TakeDamage(hit);

        Assert.Equal(partArmorAfter, pArmor?.Value ?? 0f);
        Assert.Equal(unitArmorAfter, uArmor?.Value ?? 0f);
        Assert.Equal(hpAfter, hp.Value);
        // The unit's event carries the amount that reached it, before its armor is applied: the
        // first row reports 25 although no hit point is lost. A fully soaked hit must raise no
        // event, hence the empty array rather than a zero.
        Assert.Equal(forwarded > 0 ? new[] { forwarded } : Array.Empty<float>(), unitHeard);
    }

    [Fact]
    public void The_next_hit_after_the_unit_armor_is_spent_reaches_the_hit_points()
    {
        using var w = new BattleWorld();
        var c = Character("Heavy", Vec3.Zero, hp: 100f, unitArmor: 10f);
        // The first 25 empties the armor of 10 without touching hit points, the remaining 15 being
        // lost. The second finds no armor and takes 100 down to 75.
        c.Unit.TakeDamage(25f);
        c.Unit.TakeDamage(25f);
        Assert.Equal(75f, c.Hp.Value);
        Assert.Equal(0f, c.Unit.Armor!.Value);
    }

    [Fact]
    public void Direct_hits_raise_no_part_death_zero_damage_is_ignored_and_immortality_gates_only_the_unit()
    {
        using var w = new BattleWorld();
        var c = Character("Target", Vec3.Zero, hp: 30f, headArmor: 20f);
        var events = new List<string>();
        c.Unit.TakeDamageEvent += d => events.Add($"unit {d}");
        c.Unit.DeathToPartEvent += (_, p) => events.Add("death to part");

        // Neither call may leave a trace: the event list compared at the end holds just the later
        // hit of 30.
        c.Unit.TakeDamage(0f);
        c.Unit.TakeDamage(-4f);
        c.Unit.IsImmortal = true;
        c.Head.TakeDamage(10f);   // 30: the helmet still spends its 20, the unit ignores the rest
        Assert.Equal(0f, c.Head.Armor!.Value);
        Assert.Equal(30f, c.Hp.Value);
        Assert.Contains("Is live - True", w.Infos);

        c.Unit.IsImmortal = false;
        // Exactly the remaining 30, so this kills. The hit came through no part, and the list must
        // therefore lack a "death to part" entry.
        c.Unit.TakeDamage(30f);
        Assert.Equal(new[] { "unit 30" }, events);
        Assert.False(c.Unit.IsLive);
    }

    [Fact]
    public void A_part_on_a_node_inactive_when_the_unit_was_created_is_never_linked()
    {
        using var w = new BattleWorld();
        var root = Node("unit", active: false);
        var hp = Hp(root, 100f, 100f);
        var hidden = Part(root, "Hidden", 1f, Vec3.Zero, Vec3.One);
        // The part has to be inactive before the root is activated, since that is when the unit
        // gathers its parts. Reactivating it afterwards does not link it, so its 50 damage goes
        // nowhere.
        hidden.Node.SetActive(false);
        var unit = root.AddComponent<CompositeUnit>().Set("_hp", hp);
        root.SetActive(true);
        hidden.Node.SetActive(true);

        hidden.TakeDamage(50f);

        Assert.Equal(100f, hp.Value);
        Assert.Empty(unit.Parts);
    }

    [Fact]
    public void A_dead_unit_dies_once_whatever_arrives_after_in_the_same_frame_or_once_its_hit_points_creep_back()
    {
        using var w = new BattleWorld();
        var root = Node("Barrel", active: false);
        var hp = Hp(root, 50f, 50f, recovery: 30f);
        var unit = root.AddComponent<Unit>().Set("_hp", hp);
        root.SetActive(true);
        int deaths = 0;
        unit.DeathEvent += _ => deaths++;

        unit.TakeDamage(60f);   // a shot and a blast in one frame
        unit.TakeDamage(60f);
        // At 30 per second, ten ticks of 1/60 s restore about 5 hit points. Being alive must
        // therefore not be derived from hit points alone, or the next hit would raise a second
        // death.
        w.Tick(10);             // the corpse regains hit points
        Assert.True(hp.Value > 0f);
        Assert.False(unit.IsLive);
        unit.TakeDamage(60f);
        unit.CheckDeath();

        Assert.Equal(1, deaths);
    }
}
