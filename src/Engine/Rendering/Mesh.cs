namespace Bulwark.Engine;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> can draw without a mesh asset.</summary>
public enum MeshShape
{
    /// <summary>1 × 1 × 1, centred.</summary>
    Box,
    /// <summary>Diameter 1, centred.</summary>
    Sphere,
    /// <summary>Radius 0.5, 2 high end to end, along Y.</summary>
    Capsule,
    /// <summary>Radius 0.5, 2 high, along Y.</summary>
    Cylinder,
    /// <summary>Base radius 0.5 at y = −0.5, apex at y = +0.5.</summary>
    Cone,
    /// <summary>1 × 1 in XZ, facing +Y.</summary>
    Plane,
    /// <summary>1 × 1 in XY, facing −Z (toward a camera that looks along +Z at it).</summary>
    Quad,
    /// <summary>A ramp in a 1 × 1 × 1 box: tall at −Z, sloping down toward +Z.</summary>
    Wedge,
}

/// <summary>
/// Triangles with per-vertex normals, texture coordinates and colours, made by code or authored as content.
/// A front face winds so that (b − a) × (c − a) points along its outward normal. After changing the arrays
/// at run time call <see cref="MarkChanged"/> so the window uploads them again.
/// </summary>
public sealed class Mesh : DataAsset
{
    public Vec3[] Vertices = Array.Empty<Vec3>();
    public Vec3[] Normals = Array.Empty<Vec3>();
    /// <summary>Optional; zero when absent.</summary>
    public Vec2[]? Uvs;
    /// <summary>Optional; white when absent. Multiplied with the material colour.</summary>
    public Rgba[]? Colours;
    /// <summary>Three per triangle.</summary>
    public int[] Indices = Array.Empty<int>();
    /// <summary>
    /// Optional split of <see cref="Indices"/> into consecutive parts, one per material slot; the counts
    /// must add up to the index count. Without it the whole mesh is one part.
    /// </summary>
    public int[]? SubMeshIndexCounts;

    private Bounds _bounds;
    private Vec3[]? _outlineNormals;
    private bool _derived;
    private string? _problem;

    /// <summary>Raised by <see cref="MarkChanged"/>; the window re-uploads a mesh whose version moved.</summary>
    public int Version { get; private set; }

    public int VertexCount => Vertices.Length;
    public int SubMeshCount => SubMeshIndexCounts is { Length: > 0 } s ? s.Length : 1;

    /// <summary>Local bounds of all vertices.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureDerived();
            return _bounds;
        }
    }

    /// <summary>Normals averaged over vertices that share a position, so an outline pushed along them has no gaps at hard edges.</summary>
    public Vec3[] OutlineNormals
    {
        get
        {
            EnsureDerived();
            return _outlineNormals!;
        }
    }

    /// <summary>The arrays are consistent (checked once per version); see <see cref="Validate"/>.</summary>
    public bool IsValid
    {
        get
        {
            EnsureDerived();
            return _problem == null;
        }
    }

    /// <summary>The first index and the index count of a part.</summary>
    public (int start, int count) GetSubMesh(int index)
    {
        if (SubMeshIndexCounts is not { Length: > 0 } counts) return (0, Indices.Length);
        int start = 0;
        for (int i = 0; i < index; i++) start += counts[i];
        return (start, counts[index]);
    }

    public void MarkChanged()
    {
        _derived = false;
        Version++;
    }

    protected internal override void OnLoaded()
    {
        var problem = Validate();
        if (problem != null) throw new ContentException(problem, ResourcePath, field: nameof(Indices));
        MarkChanged();
    }

    /// <summary>What is wrong with the arrays, or null when they are consistent.</summary>
    public string? Validate()
    {
        if (Normals.Length != Vertices.Length) return $"mesh has {Vertices.Length} vertices but {Normals.Length} normals";
        if (Uvs != null && Uvs.Length != Vertices.Length) return $"mesh has {Vertices.Length} vertices but {Uvs.Length} texture coordinates";
        if (Colours != null && Colours.Length != Vertices.Length) return $"mesh has {Vertices.Length} vertices but {Colours.Length} colours";
        if (Indices.Length % 3 != 0) return $"mesh index count {Indices.Length} is not a multiple of 3";
        foreach (int i in Indices)
            if ((uint)i >= (uint)Vertices.Length) return $"mesh index {i} is outside its {Vertices.Length} vertices";
        if (SubMeshIndexCounts is { Length: > 0 } counts)
        {
            int sum = 0;
            foreach (int c in counts)
            {
                if (c < 0 || c % 3 != 0) return $"mesh part of {c} indices is not a whole number of triangles";
                sum += c;
            }
            if (sum != Indices.Length) return $"mesh parts hold {sum} indices but the mesh has {Indices.Length}";
        }
        return null;
    }

    private void EnsureDerived()
    {
        if (_derived) return;
        _problem = Validate();
        var verts = Vertices;
        if (verts.Length == 0)
        {
            _bounds = default;
        }
        else
        {
            Vec3 min = verts[0], max = verts[0];
            for (int i = 1; i < verts.Length; i++)
            {
                min = Vec3.Min(min, verts[i]);
                max = Vec3.Max(max, verts[i]);
            }
            _bounds = Bounds.FromMinMax(min, max);
        }
        _outlineNormals = _problem == null ? SmoothNormals(verts, Normals) : new Vec3[verts.Length];
        _derived = true;
    }

    private static Vec3[] SmoothNormals(Vec3[] verts, Vec3[] normals)
    {
        var result = new Vec3[verts.Length];
        var sums = new Dictionary<(int, int, int), Vec3>();
        static (int, int, int) Key(Vec3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        int n = Math.Min(verts.Length, normals.Length);
        for (int i = 0; i < n; i++)
        {
            var k = Key(verts[i]);
            sums[k] = sums.TryGetValue(k, out var s) ? s + normals[i] : normals[i];
        }
        for (int i = 0; i < n; i++) result[i] = MathUtil.NormalizeSafe(sums[Key(verts[i])]);
        return result;
    }

    /// <summary>The shared mesh of a built-in shape.</summary>
    public static Mesh Primitive(MeshShape shape) => PrimitiveMeshes.Get(shape);
}

/// <summary>Builds the low-poly built-in shapes once and shares them.</summary>
internal static class PrimitiveMeshes
{
    private static readonly Mesh?[] Cache = new Mesh?[Enum.GetValues<MeshShape>().Length];
    private static readonly object Gate = new();

    public const int Segments = 8;
    public const int Rings = 6;

    public static Mesh Get(MeshShape shape)
    {
        var cached = Cache[(int)shape];
        if (cached != null) return cached;
        lock (Gate)
        {
            cached = Cache[(int)shape];
            if (cached != null) return cached;
            var b = new MeshBuilder();
            switch (shape)
            {
                case MeshShape.Box: b.Box(Vec3.Zero, Vec3.One); break;
                case MeshShape.Sphere: b.Sphere(Vec3.Zero, 0.5f, 0f); break;
                case MeshShape.Capsule: b.Sphere(Vec3.Zero, 0.5f, 0.5f); break;
                case MeshShape.Cylinder: b.Cylinder(0.5f, 2f); break;
                case MeshShape.Cone: b.Cone(0.5f, 1f); break;
                case MeshShape.Plane: b.Quad(Vec3.Zero, new Vec3(0.5f, 0, 0), new Vec3(0, 0, -0.5f)); break;
                case MeshShape.Quad: b.Quad(Vec3.Zero, new Vec3(-0.5f, 0, 0), new Vec3(0, 0.5f, 0)); break;
                case MeshShape.Wedge: b.Wedge(); break;
            }
            var mesh = b.ToMesh();
            mesh.AssetName = shape.ToString();
            Cache[(int)shape] = mesh;
            return mesh;
        }
    }
}

/// <summary>Accumulates triangles for generated meshes; fixes each triangle's winding to face its normals.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vec3> _v = new();
    private readonly List<Vec3> _n = new();
    private readonly List<Vec2> _uv = new();
    private readonly List<Rgba> _c = new();
    private readonly List<int> _i = new();

    public Rgba Colour { get; set; } = Rgba.White;

    public int VertexCount => _v.Count;

    public int AddVertex(Vec3 position, Vec3 normal, Vec2 uv)
    {
        _v.Add(position);
        _n.Add(normal);
        _uv.Add(uv);
        _c.Add(Colour);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle, flipped if needed so that it faces the average of its normals; slivers are skipped.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var pa = _v[a];
        var cross = Vec3.Cross(_v[b] - pa, _v[c] - pa);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vec3.Dot(cross, _n[a] + _n[b] + _n[c]) < 0f) (b, c) = (c, b);
        _i.Add(a);
        _i.Add(b);
        _i.Add(c);
    }

    /// <summary>A flat quad centred at <paramref name="c"/> spanning ±<paramref name="u"/> and ±<paramref name="v"/>; it faces u × v.</summary>
    public void Quad(Vec3 c, Vec3 u, Vec3 v)
    {
        var n = Vec3.Normalize(Vec3.Cross(u, v));
        int i0 = AddVertex(c - u - v, n, new Vec2(0, 1));
        int i1 = AddVertex(c + u - v, n, new Vec2(1, 1));
        int i2 = AddVertex(c + u + v, n, new Vec2(1, 0));
        int i3 = AddVertex(c - u + v, n, new Vec2(0, 0));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    public void Box(Vec3 center, Vec3 size)
    {
        var h = size * 0.5f;
        var x = new Vec3(h.X, 0, 0);
        var y = new Vec3(0, h.Y, 0);
        var z = new Vec3(0, 0, h.Z);
        // side faces keep texture "up" along +Y
        Quad(center + x, -z, y);
        Quad(center - x, z, y);
        Quad(center + z, x, y);
        Quad(center - z, -x, y);
        Quad(center + y, x, -z);
        Quad(center - y, x, z);
    }

    /// <summary>A UV sphere of <paramref name="radius"/>; a positive <paramref name="halfHeight"/> stretches it into a capsule along Y.</summary>
    public void Sphere(Vec3 center, float radius, float halfHeight, int segments = PrimitiveMeshes.Segments, int rings = PrimitiveMeshes.Rings)
    {
        if (rings % 2 == 1) rings++;
        int rowStart = VertexCount;
        int rows = 0;
        for (int r = 0; r <= rings; r++)
        {
            // the equator row is doubled for a capsule so the straight part sits between the two copies
            int copies = halfHeight > 0f && r == rings / 2 ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                float theta = MathF.PI * r / rings;
                float y = MathF.Cos(theta);
                float s = MathF.Sin(theta);
                float offset = halfHeight <= 0f ? 0f : (r < rings / 2 || (r == rings / 2 && copy == 0) ? halfHeight : -halfHeight);
                for (int k = 0; k <= segments; k++)
                {
                    float phi = 2f * MathF.PI * k / segments;
                    var n = new Vec3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
                    var p = center + n * radius + new Vec3(0, offset, 0);
                    AddVertex(p, n, new Vec2((float)k / segments, (float)r / rings));
                }
                rows++;
            }
        }
        int stride = segments + 1;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int k = 0; k < segments; k++)
            {
                int a = rowStart + row * stride + k;
                int b = a + stride;
                AddTriangle(a, b, b + 1);
                AddTriangle(a, b + 1, a + 1);
            }
        }
    }

    public void Cylinder(float radius, float height, int segments = PrimitiveMeshes.Segments)
    {
        float h = height * 0.5f;
        int start = VertexCount;
        for (int k = 0; k <= segments; k++)
        {
            float phi = 2f * MathF.PI * k / segments;
            var n = new Vec3(MathF.Cos(phi), 0, MathF.Sin(phi));
            AddVertex(n * radius + new Vec3(0, h, 0), n, new Vec2((float)k / segments, 0));
            AddVertex(n * radius - new Vec3(0, h, 0), n, new Vec2((float)k / segments, 1));
        }
        for (int k = 0; k < segments; k++)
        {
            int a = start + k * 2;
            AddTriangle(a, a + 1, a + 3);
            AddTriangle(a, a + 3, a + 2);
        }
        Disc(new Vec3(0, h, 0), Vec3.UnitY, radius, segments);
        Disc(new Vec3(0, -h, 0), -Vec3.UnitY, radius, segments);
    }

    public void Cone(float radius, float height, int segments = PrimitiveMeshes.Segments)
    {
        float h = height * 0.5f;
        float slope = radius / height;
        for (int k = 0; k < segments; k++)
        {
            float phi0 = 2f * MathF.PI * k / segments;
            float phi1 = 2f * MathF.PI * (k + 1) / segments;
            float phiMid = (phi0 + phi1) * 0.5f;
            Vec3 N(float phi) => Vec3.Normalize(new Vec3(MathF.Cos(phi), slope, MathF.Sin(phi)));
            int a = AddVertex(new Vec3(MathF.Cos(phi0) * radius, -h, MathF.Sin(phi0) * radius), N(phi0), new Vec2((float)k / segments, 1));
            int b = AddVertex(new Vec3(MathF.Cos(phi1) * radius, -h, MathF.Sin(phi1) * radius), N(phi1), new Vec2((float)(k + 1) / segments, 1));
            int apex = AddVertex(new Vec3(0, h, 0), N(phiMid), new Vec2((k + 0.5f) / segments, 0));
            AddTriangle(a, b, apex);
        }
        Disc(new Vec3(0, -h, 0), -Vec3.UnitY, radius, segments);
    }

    private void Disc(Vec3 center, Vec3 normal, float radius, int segments)
    {
        int c = AddVertex(center, normal, new Vec2(0.5f, 0.5f));
        int first = VertexCount;
        for (int k = 0; k <= segments; k++)
        {
            float phi = 2f * MathF.PI * k / segments;
            var d = new Vec3(MathF.Cos(phi), 0, MathF.Sin(phi));
            AddVertex(center + d * radius, normal, new Vec2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int k = 0; k < segments; k++) AddTriangle(c, first + k, first + k + 1);
    }

    public void Wedge()
    {
        var b0 = new Vec3(-0.5f, -0.5f, -0.5f);
        var b1 = new Vec3(0.5f, -0.5f, -0.5f);
        var b2 = new Vec3(0.5f, -0.5f, 0.5f);
        var b3 = new Vec3(-0.5f, -0.5f, 0.5f);
        var t0 = new Vec3(-0.5f, 0.5f, -0.5f);
        var t1 = new Vec3(0.5f, 0.5f, -0.5f);
        Face(-Vec3.UnitY, b0, b1, b2, b3);
        Face(-Vec3.UnitZ, b0, b1, t1, t0);
        Face(Vec3.Normalize(new Vec3(0, 1, 1)), t0, t1, b2, b3);
        Tri(-Vec3.UnitX, b0, b3, t0);
        Tri(Vec3.UnitX, b1, b2, t1);
    }

    private void Face(Vec3 n, Vec3 a, Vec3 b, Vec3 c, Vec3 d)
    {
        int ia = AddVertex(a, n, new Vec2(0, 1));
        int ib = AddVertex(b, n, new Vec2(1, 1));
        int ic = AddVertex(c, n, new Vec2(1, 0));
        int id = AddVertex(d, n, new Vec2(0, 0));
        AddTriangle(ia, ib, ic);
        AddTriangle(ia, ic, id);
    }

    private void Tri(Vec3 n, Vec3 a, Vec3 b, Vec3 c)
    {
        AddTriangle(AddVertex(a, n, new Vec2(0, 1)), AddVertex(b, n, new Vec2(1, 1)), AddVertex(c, n, new Vec2(0, 0)));
    }

    public Mesh ToMesh()
    {
        var m = new Mesh
        {
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Uvs = _uv.ToArray(),
            Colours = _c.ToArray(),
            Indices = _i.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}
