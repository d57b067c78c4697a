using Bulwark.Engine.Raylib;
using Corner = Bulwark.Engine.Raylib.StaticBatches.Corner;

namespace Bulwark.Tests.Rendering;

/// <summary>Merged scenery wider than a ground cell is cut along the cell lines; the pieces must cover the surface exactly once.</summary>
public class SceneryCutTests
{
    private const float Cell = StaticBatches.CellSize;

    private static Corner At(float x, float z, float u, float v) => new()
    {
        Position = new Vec3(x, 0.5f, z),
        Normal = Vec3.UnitY,
        Uv = new Vec2(u, v),
        Colour = new Rgba(u, v, 1f),
    };

    private static float SignedArea(ReadOnlySpan<Corner> poly)
    {
        float a = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i].Position;
            var q = poly[(i + 1) % poly.Length].Position;
            a += p.X * q.Z - q.X * p.Z;
        }
        return a * 0.5f;
    }

    [Theory]
    [InlineData(-20f, -5f, 30f, 41f)]    // across five cells each way, from negative coordinates
    [InlineData(1f, 1f, 5f, 5f)]         // inside one cell: passes whole
    [InlineData(0f, 0f, 24f, 12f)]       // corners exactly on cell lines
    public void The_pieces_of_a_triangle_lie_in_their_cells_and_add_up_to_it_with_the_same_winding_and_attributes(float x0, float z0, float x1, float z1)
    {
        Span<Corner> tri = [At(x0, z0, 0f, 0f), At(x1, z0, 1f, 0f), At(x0, z1, 0f, 1f)];
        Span<Corner> poly = stackalloc Corner[8];
        Span<Corner> tmp = stackalloc Corner[8];
        float whole = SignedArea(tri);
        float sum = 0f;
        int pieces = 0;
        for (int cx = (int)MathF.Floor(x0 / Cell) - 1; cx <= (int)MathF.Floor(x1 / Cell) + 1; cx++)
        for (int cz = (int)MathF.Floor(z0 / Cell) - 1; cz <= (int)MathF.Floor(z1 / Cell) + 1; cz++)
        {
            int n = StaticBatches.ClipToCell(tri, cx, cz, poly, tmp);
            if (n < 3) continue;
            var piece = poly[..n];
            float area = SignedArea(piece);
            if (MathF.Abs(area) < 1e-5f) continue;
            Assert.True(MathF.Sign(area) == MathF.Sign(whole), "a piece turned over");
            sum += area;
            pieces++;
            foreach (var c in piece)
            {
                Assert.InRange(c.Position.X, cx * Cell - 1e-3f, (cx + 1) * Cell + 1e-3f);
                Assert.InRange(c.Position.Z, cz * Cell - 1e-3f, (cz + 1) * Cell + 1e-3f);
                // uv, colour and height follow the position as they do across the whole triangle
                Assert.Equal((c.Position.X - x0) / (x1 - x0), c.Uv.X, 3);
                Assert.Equal((c.Position.Z - z0) / (z1 - z0), c.Uv.Y, 3);
                Assert.Equal(c.Uv.X, c.Colour.R, 3);
                Assert.Equal(0.5f, c.Position.Y, 4);
            }
        }
        Assert.Equal(whole, sum, 2);
        Assert.True(pieces >= 1);
    }
}
