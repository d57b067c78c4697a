using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Static scenery merged into few meshes: one per look (texture, emission, surface flags; colour and highlight strength go into the vertices),
/// its triangles ordered by ground cell (pieces wider than a cell are cut along the cell lines), so a level of hundreds of crates and walls costs a handful
/// of meshes and each cell still culls against the view and takes only the point lights that reach it. Neighbouring cells that need the same program are
/// drawn as one range of their mesh: a draw costs the driver more than the few triangles of most ground and road pieces. Material colours go into the
/// vertex colours. Rebuilt when a static renderer is enabled, disabled, changes its materials or mesh, or moves (the mover is drawn on its own from then on).
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    public const float CellSize = 12f;

    public sealed class Batch
    {
        public RlMesh Mesh;
        public Texture? Texture;
        public Rgba Emission;
        public Vec2 Tiling;
        public bool WorldUv;
        public bool Unlit;
        public bool CastShadows;
        public Bounds Bounds;
        /// <summary>The cells' parts of <see cref="Mesh"/>, in index order, each its own range of indices.</summary>
        public readonly List<CellRange> Cells = new();
    }

    /// <summary>One ground cell's triangles in a merged mesh: <see cref="Count"/> indices from <see cref="First"/>.</summary>
    public readonly record struct CellRange(int First, int Count, Bounds Bounds);

    private readonly record struct Key(Texture? Texture, Rgba Emission, Vec2 Tiling, bool WorldUv, bool Unlit, bool CastShadows, int CellX, int CellZ);

    private struct Member
    {
        public MeshRenderer Renderer;
        public int Pose;
        public Mesh Mesh;
        public int MeshVersion;
        public int MaterialHash;
    }

    internal sealed class Accumulator
    {
        public readonly List<Vec3> Positions = new();
        public readonly List<Vec3> Normals = new();
        public readonly List<Vec2> Uvs = new();
        public readonly List<Color> Colours = new();
        public readonly List<int> Indices = new();
        public Bounds Bounds;
        public bool HasBounds;
    }

    private readonly List<Batch> _batches = new();
    private readonly List<Member> _members = new();
    private int _setVersion = int.MinValue;

    public List<Batch> Batches => _batches;

    /// <summary>Moves at every rebuild (so a cached shadow of the scenery knows it is stale).</summary>
    public int Version { get; private set; }

    public int MemberCount => _members.Count;

    /// <summary>Triangles in all the merged meshes.</summary>
    public int TriangleCount { get; private set; }

    /// <summary>Checks the merged renderers and rebuilds the batches if anything about them changed.</summary>
    public void Sync(Presentation presentation)
    {
        bool dirty = _setVersion != presentation.StaticSetVersion;
        if (!dirty)
        {
            var members = _members;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                var r = m.Renderer;
                if (r.Node.PoseVersion != m.Pose)
                {
                    // scenery that moves is drawn on its own from now on
                    r.StaticDemoted = true;
                    dirty = true;
                }
                else if (!ReferenceEquals(r.SharedMesh, m.Mesh) || m.Mesh.Version != m.MeshVersion || MaterialHash(r) != m.MaterialHash)
                {
                    dirty = true;
                }
            }
        }
        if (!dirty) return;
        _setVersion = presentation.StaticSetVersion;
        Rebuild(presentation);
    }

    private static int MaterialHash(MeshRenderer r)
    {
        var list = r.Materials;
        int h = list.Count;
        for (int i = 0; i < list.Count; i++) h = h * 31 + (list[i] is { } m ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m) : 0);
        return h;
    }

    /// <summary>Whether a renderer can be merged: static, never moved, every part opaque.</summary>
    private static bool Mergeable(MeshRenderer r)
    {
        if (!r.DrawsBatched) return false;
        var mesh = r.SharedMesh;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            if (r.GetMaterial(s).IsTransparent) return false;
        return mesh.IsValid;
    }

    private void Rebuild(Presentation presentation)
    {
        Version++;
        foreach (var m in _members) m.Renderer.InStaticBatch = false;
        _members.Clear();
        Release();
        var groups = new Dictionary<Key, Accumulator>();
        var renderers = presentation.Renderers.Items;
        foreach (var r in renderers)
        {
            if (!Mergeable(r)) continue;
            var mesh = r.SharedMesh;
            var world = r.MeshToWorld;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var b = r.WorldBounds;
            int cx = Cell(b.Center.X), cz = Cell(b.Center.Z);
            // pieces wider than a cell (ground, roads, long walls) are cut along the cell lines, so each cell
            // culls on its own and pays only for the point lights and shadows that reach it
            bool cut = Cell(b.Min.X) != Cell(b.Max.X) || Cell(b.Min.Z) != Cell(b.Max.Z);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = r.GetMaterial(s);
                var (start, count) = mesh.GetSubMesh(s);
                var key = new Key(mat.Texture, mat.Emission, mat.Tiling, mat.WorldUv, mat.Unlit, r.CastShadows, cx, cz);
                if (cut) AppendCut(groups, key, mesh, start, count, world, normalMatrix, mat.Colour, mat.Specular);
                else Append(Group(groups, key), mesh, start, count, world, normalMatrix, mat.Colour, mat.Specular);
            }
            r.InStaticBatch = true;
            _members.Add(new Member
            {
                Renderer = r,
                Pose = r.Node.PoseVersion,
                Mesh = mesh,
                MeshVersion = mesh.Version,
                MaterialHash = MaterialHash(r),
            });
        }
        // one mesh per look, its cells in a row-major order so that neighbours along a road or a wall follow each other
        var looks = new Dictionary<Key, List<Accumulator>>();
        foreach (var (key, acc) in groups.OrderBy(g => g.Key.CellX).ThenBy(g => g.Key.CellZ))
        {
            var look = key with { CellX = 0, CellZ = 0 };
            if (!looks.TryGetValue(look, out var cells)) looks[look] = cells = new();
            cells.Add(acc);
        }
        foreach (var (look, cells) in looks)
            foreach (var m in Pack(cells)) Upload(look, m);
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static Accumulator Group(Dictionary<Key, Accumulator> groups, in Key key)
    {
        if (!groups.TryGetValue(key, out var acc))
        {
            acc = new Accumulator();
            groups[key] = acc;
        }
        return acc;
    }

    /// <summary>A corner of a triangle being cut: everything a merged vertex holds, in world space.</summary>
    internal struct Corner
    {
        public Vec3 Position, Normal;
        public Vec2 Uv;
        public Rgba Colour;

        public static Corner Lerp(in Corner a, in Corner b, float t) => new()
        {
            Position = Vec3.Lerp(a.Position, b.Position, t),
            Normal = Vec3.Lerp(a.Normal, b.Normal, t),
            Uv = Vec2.Lerp(a.Uv, b.Uv, t),
            Colour = Rgba.Lerp(a.Colour, b.Colour, t),
        };
    }

    /// <summary>Each triangle clipped to every cell it crosses; the pieces go to those cells' groups of the same look.</summary>
    private static void AppendCut(Dictionary<Key, Accumulator> groups, in Key look, Mesh mesh, int start, int count,
        in Matrix4x4 world, in Matrix4x4 normalMatrix, Rgba colour, float specular)
    {
        Span<Corner> tri = stackalloc Corner[3];
        Span<Corner> poly = stackalloc Corner[8];
        Span<Corner> tmp = stackalloc Corner[8];
        for (int i = start; i + 2 < start + count; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = mesh.Indices[i + k];
                tri[k] = new Corner
                {
                    Position = Vec3.Transform(mesh.Vertices[v], world),
                    Normal = MathUtil.NormalizeSafe(Vec3.TransformNormal(mesh.Normals[v], normalMatrix)),
                    Uv = mesh.Uvs != null ? mesh.Uvs[v] : Vec2.Zero,
                    Colour = mesh.Colours != null ? mesh.Colours[v] * colour : colour,
                };
            }
            float minX = MathF.Min(tri[0].Position.X, MathF.Min(tri[1].Position.X, tri[2].Position.X));
            float maxX = MathF.Max(tri[0].Position.X, MathF.Max(tri[1].Position.X, tri[2].Position.X));
            float minZ = MathF.Min(tri[0].Position.Z, MathF.Min(tri[1].Position.Z, tri[2].Position.Z));
            float maxZ = MathF.Max(tri[0].Position.Z, MathF.Max(tri[1].Position.Z, tri[2].Position.Z));
            for (int cx = Cell(minX); cx <= Cell(maxX); cx++)
            for (int cz = Cell(minZ); cz <= Cell(maxZ); cz++)
            {
                int n = ClipToCell(tri, cx, cz, poly, tmp);
                if (n < 3) continue;
                var acc = Group(groups, look with { CellX = cx, CellZ = cz });
                for (int k = 1; k + 1 < n; k++)
                {
                    AddCorner(acc, poly[0], specular);
                    AddCorner(acc, poly[k], specular);
                    AddCorner(acc, poly[k + 1], specular);
                }
            }
        }
    }

    /// <summary>The part of a triangle inside one ground cell, as a convex polygon in <paramref name="poly"/> (up to 7 corners, same winding); its corner count.</summary>
    internal static int ClipToCell(ReadOnlySpan<Corner> tri, int cx, int cz, Span<Corner> poly, Span<Corner> tmp)
    {
        tri.CopyTo(poly);
        int n = Clip(poly, 3, tmp, 0, cx * CellSize, keepAbove: true);
        n = Clip(tmp, n, poly, 0, (cx + 1) * CellSize, keepAbove: false);
        n = Clip(poly, n, tmp, 2, cz * CellSize, keepAbove: true);
        return Clip(tmp, n, poly, 2, (cz + 1) * CellSize, keepAbove: false);
    }

    /// <summary>One side of a clip: keeps the part of the polygon on one side of the plane axis = value (x for 0, z for 2).</summary>
    private static int Clip(ReadOnlySpan<Corner> input, int count, Span<Corner> output, int axis, float value, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var a = ref input[i];
            ref readonly var b = ref input[(i + 1) % count];
            float da = (axis == 0 ? a.Position.X : a.Position.Z) - value;
            float db = (axis == 0 ? b.Position.X : b.Position.Z) - value;
            if (!keepAbove)
            {
                da = -da;
                db = -db;
            }
            if (da >= 0f) output[n++] = a;
            if ((da >= 0f) != (db >= 0f)) output[n++] = Corner.Lerp(a, b, da / (da - db));
        }
        return n;
    }

    private static void AddCorner(Accumulator acc, in Corner c, float specular)
    {
        acc.Indices.Add(acc.Positions.Count);
        acc.Positions.Add(c.Position);
        acc.Normals.Add(MathUtil.NormalizeSafe(c.Normal));
        acc.Uvs.Add(c.Uv);
        acc.Colours.Add(DynamicBatches.Pack(c.Colour, specular));
        if (acc.HasBounds) acc.Bounds.Encapsulate(c.Position);
        else
        {
            acc.Bounds = new Bounds(c.Position, Vec3.Zero);
            acc.HasBounds = true;
        }
    }

    private static void Append(Accumulator acc, Mesh mesh, int start, int count, in Matrix4x4 world, in Matrix4x4 normalMatrix, Rgba colour, float specular)
    {
        // a merged mesh holds at most 65535 vertices (16-bit indices); Emit splits the accumulated list
        var remap = new Dictionary<int, int>();
        for (int i = start; i < start + count; i++)
        {
            int v = mesh.Indices[i];
            if (!remap.TryGetValue(v, out int local))
            {
                local = acc.Positions.Count;
                remap[v] = local;
                var p = Vec3.Transform(mesh.Vertices[v], world);
                acc.Positions.Add(p);
                acc.Normals.Add(MathUtil.NormalizeSafe(Vec3.TransformNormal(mesh.Normals[v], normalMatrix)));
                acc.Uvs.Add(mesh.Uvs != null ? mesh.Uvs[v] : Vec2.Zero);
                var c = mesh.Colours != null ? mesh.Colours[v] * colour : colour;
                acc.Colours.Add(DynamicBatches.Pack(c, specular));
                if (acc.HasBounds) acc.Bounds.Encapsulate(p);
                else
                {
                    acc.Bounds = new Bounds(p, Vec3.Zero);
                    acc.HasBounds = true;
                }
            }
            acc.Indices.Add(local);
        }
    }

    /// <summary>One merged mesh before upload: its vertices, 16-bit indices and the cells' ranges of them.</summary>
    internal sealed class Packed
    {
        public readonly List<Vec3> Positions = new();
        public readonly List<Vec3> Normals = new();
        public readonly List<Vec2> Uvs = new();
        public readonly List<Color> Colours = new();
        public readonly List<ushort> Indices = new();
        public readonly List<CellRange> Ranges = new();
    }

    /// <summary>
    /// The cells' triangles, in order, in as few meshes as the 16-bit indices allow: whole cells while they
    /// fit, a cell that does not fit split where the mesh fills up. Each cell's part of a mesh is one range.
    /// </summary>
    internal static List<Packed> Pack(IReadOnlyList<Accumulator> cells)
    {
        var meshes = new List<Packed>();
        var mesh = new Packed();
        foreach (var acc in cells)
        {
            var indices = acc.Indices;
            int triCount = indices.Count / 3;
            var map = new Dictionary<int, int>();
            int first = mesh.Indices.Count;
            var bounds = default(Bounds);
            bool hasBounds = false;
            for (int tri = 0; tri < triCount; tri++)
            {
                int needed = 0;
                for (int k = 0; k < 3; k++)
                    if (!map.ContainsKey(indices[tri * 3 + k])) needed++;
                if (mesh.Positions.Count + needed > ushort.MaxValue)
                {
                    // this mesh is full: the rest of the cell starts the next one
                    if (mesh.Indices.Count > first) mesh.Ranges.Add(new CellRange(first, mesh.Indices.Count - first, bounds));
                    meshes.Add(mesh);
                    mesh = new Packed();
                    map.Clear();
                    first = 0;
                    hasBounds = false;
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = indices[tri * 3 + k];
                    if (!map.TryGetValue(v, out int local))
                    {
                        local = mesh.Positions.Count;
                        map[v] = local;
                        mesh.Positions.Add(acc.Positions[v]);
                        mesh.Normals.Add(acc.Normals[v]);
                        mesh.Uvs.Add(acc.Uvs[v]);
                        mesh.Colours.Add(acc.Colours[v]);
                        if (hasBounds) bounds.Encapsulate(acc.Positions[v]);
                        else { bounds = new Bounds(acc.Positions[v], Vec3.Zero); hasBounds = true; }
                    }
                    mesh.Indices.Add((ushort)local);
                }
            }
            if (mesh.Indices.Count > first) mesh.Ranges.Add(new CellRange(first, mesh.Indices.Count - first, bounds));
        }
        if (mesh.Indices.Count > 0) meshes.Add(mesh);
        return meshes;
    }

    private void Upload(Key key, Packed m)
    {
        var rl = new RlMesh(m.Positions.Count, m.Indices.Count / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocColors();
        rl.AllocIndices();
        m.Positions.CopyTo(rl.VerticesAs<Vec3>());
        m.Normals.CopyTo(rl.NormalsAs<Vec3>());
        m.Uvs.CopyTo(rl.TexCoordsAs<Vec2>());
        m.Colours.CopyTo(rl.ColorsAs<Color>());
        m.Indices.CopyTo(rl.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref rl, false);
        var batch = new Batch
        {
            Mesh = rl,
            Texture = key.Texture,
            Emission = key.Emission,
            Tiling = key.Tiling,
            WorldUv = key.WorldUv,
            Unlit = key.Unlit,
            CastShadows = key.CastShadows,
            Bounds = m.Ranges[0].Bounds,
        };
        batch.Cells.AddRange(m.Ranges);
        foreach (var r in m.Ranges) batch.Bounds.Encapsulate(r.Bounds);
        _batches.Add(batch);
        TriangleCount += rl.TriangleCount;
    }

    private void Release()
    {
        foreach (var b in _batches) Raylib_cs.Raylib.UnloadMesh(b.Mesh);
        _batches.Clear();
        TriangleCount = 0;
    }

    public void Dispose()
    {
        Release();
        foreach (var m in _members) m.Renderer.InStaticBatch = false;
        _members.Clear();
    }
}
