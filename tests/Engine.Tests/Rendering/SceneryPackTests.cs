using Bulwark.Engine.Raylib;
using Accumulator = Bulwark.Engine.Raylib.StaticBatches.Accumulator;

namespace Bulwark.Tests.Rendering;

/// <summary>A look's cells are packed into 16-bit meshes in order, each cell's part of a mesh one range of indices.</summary>
public class SceneryPackTests
{
    /// <summary>A cell of <paramref name="triangles"/> triangles with corners of their own, at x = <paramref name="x"/>.</summary>
    private static Accumulator CellOf(int triangles, float x)
    {
        var acc = new Accumulator();
        for (int i = 0; i < triangles * 3; i++)
        {
            acc.Indices.Add(acc.Positions.Count);
            acc.Positions.Add(new Vec3(x, i, 0f));
            acc.Normals.Add(Vec3.UnitY);
            acc.Uvs.Add(Vec2.Zero);
            acc.Colours.Add(default);
        }
        return acc;
    }

    [Fact]
    public void Cells_keep_their_order_and_every_triangle_and_a_cell_that_overflows_a_mesh_goes_on_in_the_next()
    {
        // 65535 vertices a mesh: the middle cell (60000 corners) cannot fit after the first (9000)
        var cells = new[] { CellOf(3000, 1f), CellOf(20000, 2f), CellOf(10, 3f) };
        var meshes = StaticBatches.Pack(cells);

        Assert.Equal(2, meshes.Count);
        var seen = new List<float>();
        int triangles = 0;
        foreach (var m in meshes)
        {
            Assert.True(m.Positions.Count <= ushort.MaxValue);
            Assert.Equal(m.Positions.Count, m.Normals.Count);
            int next = 0;
            foreach (var r in m.Ranges)
            {
                // ranges tile the mesh's indices in order, and each holds one cell's corners inside its bounds
                Assert.Equal(next, r.First);
                next = r.First + r.Count;
                float x = m.Positions[m.Indices[r.First]].X;
                for (int i = r.First; i < next; i++)
                {
                    var p = m.Positions[m.Indices[i]];
                    Assert.Equal(x, p.X);
                    Assert.True(r.Bounds.Contains(p), $"{p} outside its range's bounds");
                }
                seen.Add(x);
            }
            Assert.Equal(m.Indices.Count, next);
            triangles += m.Indices.Count / 3;
        }
        Assert.Equal(23010, triangles);
        Assert.Equal(new[] { 1f, 2f, 2f, 3f }, seen);
    }
}
