namespace Bulwark.Tests.Navigation;

/// <summary>Builds navigation levels in code: static box colliders on the "Ground" and "Obstacle" layers.</summary>
internal static class NavTestLevel
{
    public const int Ground = 8;
    public const int Obstacle = 9;

    public static void NameLayers(EngineRuntime runtime)
    {
        runtime.Layers.SetName(Ground, "Ground");
        runtime.Layers.SetName(Obstacle, "Obstacle");
    }

    /// <summary>A ground slab whose top face is at <paramref name="top"/>, centred on (x, z).</summary>
    public static SceneNode Floor(float x, float z, float sizeX, float sizeZ, float top = 0f)
    {
        var node = new SceneNode("Floor") { Layer = Ground };
        node.Position = new Vec3(x, top - 0.5f, z);
        node.AddComponent<BoxCollider>().Size = new Vec3(sizeX, 1f, sizeZ);
        return node;
    }

    /// <summary>A box standing on the ground at (x, z), turned by <paramref name="yaw"/> degrees.</summary>
    public static SceneNode Block(float x, float z, float sizeX, float sizeZ, float yaw = 0f, float height = 2f)
    {
        var node = new SceneNode("Block") { Layer = Obstacle };
        node.SetPositionAndRotation(new Vec3(x, height * 0.5f, z), MathUtil.Euler(0f, yaw, 0f));
        node.AddComponent<BoxCollider>().Size = new Vec3(sizeX, height, sizeZ);
        return node;
    }

    public static NavAgent Agent(Vec3 at, float speed = 3.5f, float stoppingDistance = 0f, string name = "Agent")
    {
        var node = new SceneNode(name) { Position = at };
        var agent = node.AddComponent<NavAgent>();
        agent.Speed = speed;
        agent.StoppingDistance = stoppingDistance;
        return agent;
    }

    /// <summary>Distance across from p to an axis-aligned rectangle (0 inside).</summary>
    public static float DistanceToRect(Vec3 p, float minX, float maxX, float minZ, float maxZ)
    {
        float dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - maxX));
        float dz = MathF.Max(0f, MathF.Max(minZ - p.Z, p.Z - maxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float PathLength(IReadOnlyList<Vec3> points)
    {
        float sum = 0f;
        for (int i = 1; i < points.Count; i++) sum += Across(points[i] - points[i - 1]);
        return sum;
    }

    public static float Across(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
