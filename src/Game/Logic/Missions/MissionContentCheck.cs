using CodeBase.Logic.Battle.Covers;

namespace CodeBase.Logic.Missions;

/// <summary>
/// Rules for mission content that a single field cannot state: every tactical position carries the collider
/// that the characters' detectors touch.
/// </summary>
public sealed class MissionContentCheck : IContentCheck
{
    public void Check(ContentCheckContext context)
    {
        foreach (var scene in context.Scenes)
            foreach (var position in context.ComponentsIn<TacticalPosition>(scene))
                CheckPosition(context, position);
        foreach (var asset in context.Resources.Values)
        {
            if (asset is not Template template) continue;
            var positions = new List<TacticalPosition>();
            template.Root.GetComponentsInChildren(positions, includeInactive: true);
            foreach (var position in positions) CheckPosition(context, position);
        }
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
