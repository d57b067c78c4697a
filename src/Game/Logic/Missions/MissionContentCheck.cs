using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Level.Phases;
using CodeBase.Logic.Waves;

namespace CodeBase.Logic.Missions;

/// <summary>
/// Rules for mission content that a single field cannot state: a phase has waves to finish, a wave has enemies
/// to bring in and keeps some of them alive, and every tactical position carries the collider that the
/// characters' detectors touch. Without them a level plays on and never ends.
/// </summary>
public sealed class MissionContentCheck : IContentCheck
{
    public void Check(ContentCheckContext context)
    {
        foreach (var scene in context.Scenes)
        {
            foreach (var phase in context.ComponentsIn<ClassicSubMissionPhase>(scene))
                if (phase.EnemyWaves.Count == 0)
                    context.Report(phase, "_enemyWaves", "a phase needs at least one enemy wave: with none it never finishes");
            foreach (var wave in context.ComponentsIn<EnemyWave>(scene))
                CheckWave(context, wave);
            foreach (var position in context.ComponentsIn<TacticalPosition>(scene))
                CheckPosition(context, position);
        }
        foreach (var asset in context.Resources.Values)
        {
            if (asset is not Template template) continue;
            var positions = new List<TacticalPosition>();
            template.Root.GetComponentsInChildren(positions, includeInactive: true);
            foreach (var position in positions) CheckPosition(context, position);
        }
    }

    private static void CheckWave(ContentCheckContext context, EnemyWave wave)
    {
        if (wave.Units.Count == 0)
            context.Report(wave, "_units", "a wave needs at least one enemy: with none it never starts a fight");
        if (wave.OneTimeAmount == 0)
            context.Report(wave, "_oneTimeAmount", "a wave must keep at least one enemy alive at once: with 0 it spawns nobody and never finishes");
    }

    private static void CheckPosition(ContentCheckContext context, TacticalPosition position)
    {
        var colliders = new List<Collider>();
        position.Node.GetComponents(colliders);
        bool any = false;
        foreach (var c in colliders) any |= c.Enabled;
        if (!any)
            context.Report(position, null,
                $"the position \"{position.Node.Name}\" has no enabled collider on its node: no detector can touch it, so nobody ever arrives there");
        if (position.Point == null)
            context.Report(position, "_point", $"the position \"{position.Node.Name}\" needs the point its occupant stands on");
    }
}
