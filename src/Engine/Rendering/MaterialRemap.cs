namespace Bulwark.Engine;

/// <summary>
/// Gives a copy of a template its own look: when created, every material slot on the mesh renderers of its
/// node and below that holds an entry of <see cref="From"/> gets the matching entry of <see cref="To"/>
/// (team colours, a wrecked variant). Slots holding anything else are left alone.
/// </summary>
public sealed class MaterialRemap : SceneComponent
{
    [Export] public List<Material> From { get; set; } = new();
    [Export] public List<Material> To { get; set; } = new();

    protected override void OnCreate() => Apply();

    /// <summary>Swaps the materials now (also for renderers added after creation).</summary>
    public void Apply()
    {
        int pairs = Math.Min(From.Count, To.Count);
        if (pairs == 0) return;
        var renderers = new List<MeshRenderer>();
        Node.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            var slots = r.Materials;
            for (int s = 0; s < slots.Count; s++)
            {
                int i = From.IndexOf(slots[s]);
                if (i >= 0 && i < pairs) slots[s] = To[i];
            }
        }
    }
}
