/*
 * Gathers the geometry and agent measures for one bake in flat lists that the Add methods append
 * to. Boxes arrive in local space and are stored as transformed corners, while spheres and
 * capsules are stored exactly as passed, so their caller must supply world-space values. SameAs
 * compares two inputs value by value, and Copy makes a snapshot that later changes to the source
 * do not reach.
 */
namespace Bulwark.Engine;

/// <summary>
/// Everything a bake reads, in world space: the walkable boxes, the obstacle shapes and the agent's
/// measures. Two inputs that compare equal bake the same mesh, which is what the per-scene cache relies on.
/// </summary>
internal sealed class NavBakeInput
{
    /// <summary>Eight corners per box, corner i at (±x, ±y, ±z) by bits 0, 1, 2 of i.</summary>
    public readonly List<Vec3> WalkableBoxCorners = new();
    public readonly List<Vec3> ObstacleBoxCorners = new();
    public readonly List<Vector4> ObstacleSpheres = new();            // centre and radius
    public readonly List<(Vec3 A, Vec3 B, float Radius)> ObstacleCapsules = new();

    public float AgentRadius = 0.4f;
    public float AgentHeight = 1.8f;
    public float StepHeight = 0.3f;
    public float MaxSlope = 40f;

    /// <summary>
    /// Holds because corners are only added eight at a time: 16 corners make 2 boxes.
    /// </summary>
    public int WalkableBoxCount => WalkableBoxCorners.Count / 8;
    public int ObstacleBoxCount => ObstacleBoxCorners.Count / 8;

    /// <summary>
    /// Empties the shapes only; the four agent measures keep their values, so set them again when
    /// reusing an instance for a different agent.
    /// </summary>
    public void Clear()
    {
        WalkableBoxCorners.Clear();
        ObstacleBoxCorners.Clear();
        ObstacleSpheres.Clear();
        ObstacleCapsules.Clear();
    }

    public void AddWalkableBox(Matrix4x4 localToWorld, Vec3 center, Vec3 size) => AddCorners(WalkableBoxCorners, localToWorld, center, size);

    public void AddObstacleBox(Matrix4x4 localToWorld, Vec3 center, Vec3 size) => AddCorners(ObstacleBoxCorners, localToWorld, center, size);

    public void AddObstacleSphere(Vec3 center, float radius) => ObstacleSpheres.Add(new Vector4(center, radius));

    public void AddObstacleCapsule(Vec3 a, Vec3 b, float radius) => ObstacleCapsules.Add((a, b, radius));

    private static void AddCorners(List<Vec3> into, Matrix4x4 m, Vec3 center, Vec3 size)
    {
        var h = size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            // Bits of i pick the signs: i = 5 (binary 101) gives (+h.X, -h.Y, +h.Z). The centre is
            // added before the transform, so it is rotated and scaled with the box.
            var local = center + new Vec3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            into.Add(Vec3.Transform(local, m));
        }
    }

    /// <summary>
    /// Comparison is exact and follows list order, so the same shapes added in another order count
    /// as different.
    /// </summary>
    public bool SameAs(NavBakeInput other)
    {
        if (AgentRadius != other.AgentRadius || AgentHeight != other.AgentHeight || StepHeight != other.StepHeight || MaxSlope != other.MaxSlope)
            return false;
        return Same(WalkableBoxCorners, other.WalkableBoxCorners)
            && Same(ObstacleBoxCorners, other.ObstacleBoxCorners)
            && Same(ObstacleSpheres, other.ObstacleSpheres)
            && Same(ObstacleCapsules, other.ObstacleCapsules);
    }

    private static bool Same<T>(List<T> a, List<T> b) where T : IEquatable<T>
    {
        // Equal counts keep b[i] in range below.
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    /// <summary>
    /// Chosen over the generic overload for capsules; with !=, a NaN radius makes the lists
    /// unequal.
    /// </summary>
    private static bool Same(List<(Vec3 A, Vec3 B, float Radius)> a, List<(Vec3 A, Vec3 B, float Radius)> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].A != b[i].A || a[i].B != b[i].B || a[i].Radius != b[i].Radius) return false;
        return true;
    }

    public NavBakeInput Copy()
    {
        var c = new NavBakeInput
        {
            AgentRadius = AgentRadius,
            AgentHeight = AgentHeight,
            StepHeight = StepHeight,
            MaxSlope = MaxSlope,
        };
        // The list fields are readonly, so the copy's own lists are filled; clearing the source
        // leaves them intact.
        c.WalkableBoxCorners.AddRange(WalkableBoxCorners);
        c.ObstacleBoxCorners.AddRange(ObstacleBoxCorners);
        c.ObstacleSpheres.AddRange(ObstacleSpheres);
        c.ObstacleCapsules.AddRange(ObstacleCapsules);
        return c;
    }
}
