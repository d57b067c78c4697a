using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Characters;
using CodeBase.Logic.Level.Phases;
using CodeBase.Logic.Waves;

namespace CodeBase.Logic.Missions;

/// <summary>
/// Rules for mission content that a single field cannot state: a phase has waves to finish, a wave has enemies
/// to bring in and keeps some of them alive, every tactical position carries the collider that the characters'
/// detectors touch and can be walked to on the baked navigation mesh from where its users start, and every
/// hit-point store has room for hit points. Without them a level plays on and never ends.
/// </summary>
public sealed class MissionContentCheck : IContentCheck
{
    /// <summary>How far a spawn or the soldier may stand from walkable ground: agents step onto the nearest point.</summary>
    public const float StartTolerance = 1f;

    /// <summary>How far short of a position's point a walker may stop and still be taken there by its detector.</summary>
    public const float ArrivalTolerance = 0.5f;

    public void Check(ContentCheckContext context)
    {
        foreach (var scene in context.Scenes)
        {
            var phases = context.ComponentsIn<ClassicSubMissionPhase>(scene);
            foreach (var phase in phases)
                if (phase.EnemyWaves.Count == 0)
                    context.Report(phase, "_enemyWaves", "a phase needs at least one enemy wave: with none it never finishes");
            var waves = context.ComponentsIn<EnemyWave>(scene);
            foreach (var wave in waves)
                CheckWave(context, wave);
            foreach (var position in context.ComponentsIn<TacticalPosition>(scene))
                CheckPosition(context, position);
            foreach (var hp in context.ComponentsIn<Hp>(scene))
                CheckHp(context, hp);
            CheckReach(context, scene, phases, waves);
        }
        foreach (var asset in context.Resources.Values)
        {
            if (asset is not Template template) continue;
            var positions = new List<TacticalPosition>();
            template.Root.GetComponentsInChildren(positions, includeInactive: true);
            foreach (var position in positions) CheckPosition(context, position);
            var hps = new List<Hp>();
            template.Root.GetComponentsInChildren(hps, includeInactive: true);
            foreach (var hp in hps) CheckHp(context, hp);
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
        else if (OutsideTriggers(position, colliders) is { } outside and > ArrivalTolerance)
            context.Report(position, "_point",
                $"the point of the position \"{position.Node.Name}\" lies {outside:0.0} m outside its collider: whoever walks to the point is never detected there");
    }

    /// <summary>How far across the point stands from the nearest of the position's enabled boxes; null without boxes.</summary>
    private static float? OutsideTriggers(TacticalPosition position, List<Collider> colliders)
    {
        float? nearest = null;
        foreach (var c in colliders)
        {
            if (c is not BoxCollider box || !box.Enabled) continue;
            var local = position.Node.InverseTransformPoint(position.Point.Position) - box.Center;
            float dx = MathF.Max(0f, MathF.Abs(local.X) - box.Size.X * 0.5f), dz = MathF.Max(0f, MathF.Abs(local.Z) - box.Size.Z * 0.5f);
            float d = MathF.Sqrt(dx * dx + dz * dz);
            nearest = nearest == null ? d : MathF.Min(nearest.Value, d);
        }
        return nearest;
    }

    private static void CheckHp(ContentCheckContext context, Hp hp)
    {
        if (!(hp.MaxValue > 0f))
            context.Report(hp, "_maxValue", $"\"{hp.Node.Name}\" needs a positive maximum of hit points: with {hp.MaxValue} it is dead before it is hit, or can never die");
    }

    /// <summary>
    /// The soldier must be able to walk from where the scene puts him to every position the mission and the
    /// cut-scenes send him to, and each wave's enemies from their spawn to every position of their wave.
    /// </summary>
    private static void CheckReach(ContentCheckContext context, SceneAsset scene, List<ClassicSubMissionPhase> phases, List<EnemyWave> waves)
    {
        var intros = context.ComponentsIn<MissionIntroCat>(scene);
        var finishes = context.ComponentsIn<MissionFinishCat>(scene);
        bool playerWalks = phases.Count > 0 || intros.Exists(i => i.StartPoint != null) || finishes.Exists(f => f.FinishPosition != null);
        if (!playerWalks && waves.Count == 0) return;

        var mesh = context.NavMeshOf(scene);
        if (mesh.IsEmpty)
        {
            var first = (object?)phases.FirstOrDefault() ?? waves[0];
            context.Report(first, null, $"scene \"{scene.Name}\" has no walkable ground: nobody can walk to a position");
            return;
        }

        var strandedStarts = new HashSet<SceneComponent>();
        if (playerWalks)
        {
            var players = context.ComponentsIn<Player>(scene);
            if (players.Count == 0)
            {
                if (phases.Count > 0) context.Report(phases[0], "_playerPosition", $"scene \"{scene.Name}\" sends the soldier to positions but has no player");
                else if (intros.Count > 0) context.Report(intros[0], "_startPoint", $"scene \"{scene.Name}\" sends the soldier to positions but has no player");
                else context.Report(finishes[0], "_finishPosition", $"scene \"{scene.Name}\" sends the soldier to positions but has no player");
            }
            else
            {
                var from = players[0];
                foreach (var phase in phases) CheckReach(context, mesh, strandedStarts, from, "the soldier", from.Node, phase, "_playerPosition", phase.PlayerPosition);
                foreach (var intro in intros) CheckReach(context, mesh, strandedStarts, from, "the soldier", from.Node, intro, "_startPoint", intro.StartPoint);
                foreach (var finish in finishes) CheckReach(context, mesh, strandedStarts, from, "the soldier", from.Node, finish, "_finishPosition", finish.FinishPosition);
            }
        }
        foreach (var wave in waves)
            foreach (var position in wave.Positions)
                CheckReach(context, mesh, strandedStarts, wave, "the wave's enemies", wave.Node, wave, "_positions", position);
    }

    private static void CheckReach(ContentCheckContext context, NavMesh mesh, HashSet<SceneComponent> strandedStarts, SceneComponent user, string who, SceneNode start,
        SceneComponent referrer, string field, TacticalPosition? position)
    {
        if (position == null) return;
        int startTriangle = mesh.FindNearest(start.Position, out var onMesh);
        if (startTriangle < 0 || Across(onMesh, start.Position) > StartTolerance)
        {
            // one report per user, not one per position it is sent to
            if (strandedStarts.Add(user))
                context.Report(start, "position", $"\"{start.Name}\" stands off the walkable ground ({Across(onMesh, start.Position):0.0} m from it): {who} cannot set off from there");
            return;
        }
        var target = position.Point ?? position.Node;
        int reached = mesh.FindNearest(target.Position, out var end, mesh.IslandOfTriangle(startTriangle));
        float miss = reached < 0 ? float.PositiveInfinity : Across(end, target.Position);
        if (miss > ArrivalTolerance)
            context.Report(referrer, field,
                $"the position \"{position.Node.Name}\" cannot be reached by {who} from \"{start.Name}\": the nearest ground they can walk to is {miss:0.0} m from its point, so they never arrive");
    }

    private static float Across(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
