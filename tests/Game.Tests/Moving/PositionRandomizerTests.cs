using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Characters;

namespace Bulwark.Tests.Moving;

public class PositionRandomizerTests
{
    private static TacticalPositionRandomizer Randomizer(Soldier s, float interval)
    {
        s.Node.SetActive(false);
        var r = s.Node.AddComponent<TacticalPositionRandomizer>();
        r.Set("_positionChanger", s.Changer);
        r.Set("_minChangePosInterval", interval);
        r.Set("_maxChangePosInterval", interval);
        s.Node.SetActive(true);
        return r;
    }

    [Fact]
    public void Soldiers_sharing_positions_never_reserve_the_same_one_and_one_left_without_waits_for_a_freed_one()
    {
        using var yard = new Yard();
        var positions = new[] { yard.Position("P1", -4f, 8f), yard.Position("P2", 4f, 8f) };
        var soldiers = new[] { yard.Soldier("E1", -1f, 0f), yard.Soldier("E2", 0f, 0f), yard.Soldier("E3", 1f, 0f) };
        var randomizers = soldiers.Select(s => Randomizer(s, 2f)).ToArray();
        yard.Tick(2);
        foreach (var r in randomizers)
        {
            r.SetPositions(positions);
            r.RandomizePosition();
        }
        Assert.Equal(positions.ToHashSet(), soldiers.Take(2).Select(s => s.Changer.TargetPosition!).ToHashSet());
        Assert.Null(soldiers[2].Changer.TargetPosition);

        // each expiry re-picks among the free ones only, so the two keep theirs and the third finds nothing
        yard.Tick(150);
        Assert.Null(soldiers[2].Changer.TargetPosition);
        Assert.True(soldiers.Take(2).All(s => s.Changer.TargetPosition != null));
        Assert.Empty(yard.Warnings);

        // a soldier that stops (dies) frees its position at once; at the next expiry the second moves there
        // (its own is not free to it) and the third takes the one the second left
        var freed = soldiers[0].Changer.TargetPosition!;
        var second = soldiers[1].Changer.TargetPosition!;
        randomizers[0].Enabled = false;
        soldiers[0].Changer.Enabled = false;
        Assert.True(freed.IsFree);
        yard.Tick(125);
        Assert.Same(freed, soldiers[1].Changer.TargetPosition);
        Assert.Same(second, soldiers[2].Changer.TargetPosition);
        Assert.Empty(yard.Warnings);
    }

    [Fact]
    public void Without_positions_a_randomizer_only_restarts_its_timer()
    {
        using var yard = new Yard();
        var s = yard.Soldier("E1", 0f, 0f);
        var r = Randomizer(s, 1f);
        yard.Tick(2);
        r.RandomizePosition();
        r.SetPositions(Array.Empty<TacticalPosition>());
        yard.Tick(200);
        Assert.Null(s.Changer.TargetPosition);
        Assert.Equal(Vec3.Zero, s.Node.Position);
        Assert.DoesNotContain(yard.Lines, l => l.Text.StartsWith("TrySelect"));
    }
}
