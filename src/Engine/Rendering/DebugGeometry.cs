namespace Bulwark.Engine;

public readonly record struct DebugLine(Vec3 From, Vec3 To, Rgba Colour);

public readonly record struct DebugTriangle(Vec3 A, Vec3 B, Vec3 C, Rgba Colour);

/// <summary>Lines and triangles for the developer overlay, gathered afresh each frame it is shown.</summary>
public sealed class DebugGeometry
{
    public readonly List<DebugLine> Lines = new(1024);
    public readonly List<DebugTriangle> Triangles = new(1024);

    public void Clear()
    {
        Lines.Clear();
        Triangles.Clear();
    }

    public void Line(Vec3 from, Vec3 to, Rgba colour) => Lines.Add(new DebugLine(from, to, colour));

    public void Triangle(Vec3 a, Vec3 b, Vec3 c, Rgba colour) => Triangles.Add(new DebugTriangle(a, b, c, colour));
}

/// <summary>A world that can show itself in the developer overlay (physics shapes, navigation mesh and paths).</summary>
public interface IDebugGeometrySource
{
    void CollectDebugGeometry(DebugGeometry into);
}
