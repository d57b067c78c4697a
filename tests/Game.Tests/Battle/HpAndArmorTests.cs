/*
 * Pins the rules of the two counters, hit points and armor: writes are clamped, events are raised
 * only on a real change, and armor reports breaking when it is spent. Components are configured on
 * an inactive node, and activating it applies their starting values. Recovery is driven by ticking
 * the world at 60 steps a second, and the last test follows a break through to the armor piece
 * falling off.
 */
using CodeBase.Logic.Battle.Damage;
using static Bulwark.Tests.Battle.BattleWorld;

namespace Bulwark.Tests.Battle;

public class HpAndArmorTests
{
    [Theory]
    // start, written, stored, raised
    [InlineData(50f, 50f, 50f, false)]
    [InlineData(0f, -5f, 0f, false)]     // clamps onto the current value: nothing
    [InlineData(50f, -5f, 0f, true)]
    [InlineData(50f, 105f, 100f, true)]
    [InlineData(50f, 70.5f, 70.5f, true)]
    public void Writes_clamp_to_zero_and_max_and_raise_only_on_a_change(float start, float written, float stored, bool raised)
    {
        using var w = new BattleWorld();
        var node = Node("unit", active: false);
        var hp = Hp(node, 100f, start);
        var armor = node.AddComponent<Armor>().Set("_maxValue", 100f).Set("_defaultValue", start);
        node.SetActive(true);
        // Subscribed after activation, so the starting value is not recorded and the lists hold
        // only what the writes below raise.
        var hpSeen = new List<float>();
        var armorSeen = new List<float>();
        hp.CountChangedEvent += hpSeen.Add;
        armor.CountChangedEvent += armorSeen.Add;

        hp.Value = written;
        // Hit points and armor get the same write because they must follow the same clamping rule.
        // For example 105 is stored as 100, and the event carries the stored 100, not the 105.
        armor.Value = written;

        Assert.Equal(stored, hp.Value);
        Assert.Equal(stored, armor.Value);
        Assert.Equal(raised ? new[] { stored } : Array.Empty<float>(), hpSeen);
        Assert.Equal(raised ? new[] { stored } : Array.Empty<float>(), armorSeen);
    }

    [Fact]
    public void Armor_that_reaches_zero_breaks_once_and_an_empty_armor_never_breaks_on_creation()
    {
        using var w = new BattleWorld();
        var node = Node("unit", active: false);
        var armor = Armor(node, 3f);
        // No default value is set, so this armor starts at 0. Starting empty must not count as
        // reaching zero.
        var empty = node.AddComponent<Armor>().Set("_maxValue", 10f);
        var seen = new List<string>();
        armor.CountChangedEvent += v => seen.Add($"count {v}");
        armor.BrokenEvent += () => seen.Add("broken");
        empty.BrokenEvent += () => seen.Add("empty broken");
        // Activation itself fills the armor and raises "count 3", which is why the handlers are
        // attached beforehand.
        node.SetActive(true);
        Assert.Equal(new[] { "count 3" }, seen);

        armor.Value = 0f;
        // The repeated zero changes nothing, so neither event may come a second time.
        armor.Value = 0f;
        Assert.Equal(new[] { "count 3", "count 0", "broken" }, seen);

        // a handler that refills the armor keeps it from breaking
        armor.Value = 2f;
        // The refill happens inside the count event, so the break has to be decided after those
        // handlers, from the value they leave. The nested write raises the event again with 1,
        // which fails the condition and ends the recursion.
        armor.CountChangedEvent += v => { if (v == 0f) armor.Value = 1f; };
        seen.Clear();
        armor.Value = 0f;
        Assert.DoesNotContain("broken", seen);
        Assert.Equal(1f, armor.Value);
    }

    [Fact]
    public void Recovery_runs_on_scaled_time_climbs_from_zero_and_clamps_to_a_lowered_maximum()
    {
        using var w = new BattleWorld();
        var node = Node("unit", active: false);
        var hp = Hp(node, 100f, 0f, recovery: 6f);
        var still = Hp(node, 100f, 40f);
        node.SetActive(true);
        var stillSeen = 0;
        still.CountChangedEvent += _ => stillSeen++;

        // 30 ticks are half a second, and 6 per second gives 3. The second counter has no recovery
        // and must stay silent.
        w.Tick(30);
        Assert.Equal(3f, hp.Value, 3);
        Assert.Equal(0, stillSeen);

        w.Runtime.Time.TimeScale = 0.5f;
        // 60 ticks at half speed are again half a second of game time, adding 3 to reach 6.
        // Unscaled time would give 9.
        w.Tick(60);
        Assert.Equal(6f, hp.Value, 3);

        hp.MaxValue = 2f;
        Assert.Equal(6f, hp.Value, 3);   // the bound alone changes nothing
        // The next recovery step writes the value again, and that write clamps 6 down to the new
        // maximum of 2.
        w.Tick();
        Assert.Equal(2f, hp.Value);
    }

    [Fact]
    public void A_broken_armor_drops_its_piece_to_physics_along_the_piece_forward_axis()
    {
        using var w = new BattleWorld();
        var wearer = Node("wearer", new Vec3(0, 1.7f, 0), active: false);
        var armor = Armor(wearer, 10f);
        var piece = new SceneNode("Helmet", wearer) { LocalPosition = new Vec3(0, 0.1f, 0), LocalRotation = MathUtil.Euler(0, 90, 0) };
        var collider = piece.AddComponent<SphereCollider>();
        // While worn, the piece has its collider off and its body kinematic. The drop has to
        // reverse both, as asserted below.
        collider.Enabled = false;
        var body = piece.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        piece.AddComponent<ArmorPieceView>().Set("_armor", armor).Set("_dropSpeed", 2f);
        wearer.SetActive(true);
        w.Tick();

        armor.Value = 0f;

        Assert.Null(piece.Parent);
        // Detaching must keep the world position: 1.7 for the wearer plus the local 0.1. No tick
        // has run since the break, so gravity has not moved it.
        Assert.Equal(1.8f, piece.Position.Y, 4);
        Assert.True(collider.Enabled);
        Assert.False(body.IsKinematic);
        Assert.Equal(2f, body.Velocity.X, 3);   // forward of a quarter turn right is +X
        Assert.Empty(w.Errors);
    }
}
