/*
 * Builds a repeatable obstacle course in a new runtime and picks walkable points on the mesh baked
 * from it. Build places colliders from a seeded random sequence and hands the runtime to the
 * caller, who has to dispose it. RandomPoint draws positions until one lands on the island with
 * the most triangles, so points it returns for one mesh share an island.
 */
namespace Bulwark.Bench;

/// <summary>The benchmark level: a 60 x 60 m floor with 150 obstacles (boxes and walls at any angle, barrels, pipes).</summary>
internal static class NavBenchLevel
{
    public const int Ground = 8;
    public const int Obstacle = 9;
    public const float Half = 30f;

    public static EngineRuntime Build(int seed = 7)
    {
        var rt = new EngineRuntime(seed);
        rt.Log.ToConsole = false;
        rt.Layers.SetName(Ground, "Ground");
        rt.Layers.SetName(Obstacle, "Obstacle");
        // The floor is 1 thick and centred at -0.5, so its top lies at height 0 and obstacles are
        // raised by half their height to stand on it.
        var floor = new SceneNode("Floor") { Layer = Ground, Position = new Vec3(0f, -0.5f, 0f) };
        floor.AddComponent<BoxCollider>().Size = new Vec3(Half * 2f, 1f, Half * 2f);
        var rng = new Random(seed);
        for (int i = 0; i < 150; i++)
        {
            var node = new SceneNode($"Obstacle {i}") { Layer = Obstacle };
            float x = (float)(rng.NextDouble() * 2 - 1) * (Half - 2f);
            float z = (float)(rng.NextDouble() * 2 - 1) * (Half - 2f);
            // Drawn for barrels too, though they ignore it. The order and number of draws fix the
            // level, so an added or removed draw shifts all obstacles after it. Half a turn is
            // enough, as these shapes look the same after 180 degrees.
            float yaw = (float)rng.NextDouble() * 180f;
            // Of the 150 obstacles, 15 become barrels, 15 pipes, 30 walls and 90 crates or blocks.
            switch (i % 10)
            {
                case 0:   // a barrel
                    node.Position = new Vec3(x, 0.6f, z);
                    var barrel = node.AddComponent<CapsuleCollider>();
                    barrel.Radius = 0.4f;
                    barrel.Height = 1.2f;
                    break;
                case 1:   // a pipe lying on the ground
                    node.SetPositionAndRotation(new Vec3(x, 0.3f, z), MathUtil.Euler(0f, yaw, 0f));
                    var pipe = node.AddComponent<CapsuleCollider>();
                    pipe.Radius = 0.3f;
                    pipe.Height = 3f;
                    pipe.Direction = CapsuleAxis.X;
                    break;
                case 2:
                case 3:   // a wall
                    node.SetPositionAndRotation(new Vec3(x, 1.25f, z), MathUtil.Euler(0f, yaw, 0f));
                    node.AddComponent<BoxCollider>().Size = new Vec3(2f + (float)rng.NextDouble() * 5f, 2.5f, 0.3f);
                    break;
                default:  // a crate or a cover block
                    node.SetPositionAndRotation(new Vec3(x, 0.6f, z), MathUtil.Euler(0f, yaw, 0f));
                    node.AddComponent<BoxCollider>().Size = new Vec3(0.6f + (float)rng.NextDouble() * 2f, 1.2f, 0.6f + (float)rng.NextDouble() * 2f);
                    break;
            }
        }
        return rt;
    }

    /// <summary>A point on the mesh's main island inside the given x range.</summary>
    public static Vec3 RandomPoint(NavMesh mesh, Random rng, float minX, float maxX)
    {
        int main = MainIsland(mesh);
        for (int tries = 0; ; tries++)
        {
            var p = new Vec3(minX + (float)rng.NextDouble() * (maxX - minX), 0f, (float)(rng.NextDouble() * 2 - 1) * (Half - 1f));
            int t = mesh.Locate(p);
            if (t >= 0 && mesh.IslandOfTriangle(t) == main) return p;
            // Ends the search when the range holds no part of the main island, instead of looping
            // forever.
            if (tries > 10000) throw new InvalidOperationException("no walkable point found");
        }
    }

    private static int MainIsland(NavMesh mesh)
    {
        var counts = new int[mesh.IslandCount];
        for (int t = 0; t < mesh.TriangleCount; t++) counts[mesh.IslandOfTriangle(t)]++;
        // Size is counted in triangles, not area, and on a tie the lowest island index wins.
        return Array.IndexOf(counts, counts.Max());
    }
}
