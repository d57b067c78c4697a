using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Small moving meshes (a character's limbs, a gun, props) merged every frame by look into a few dynamic
/// meshes: their vertices are moved to world space on the CPU and uploaded, so a character of thirty parts
/// costs one draw instead of thirty. Material colours and sun highlights ride in the vertex colours; the
/// buffers are pooled and reused, so a frame allocates nothing once the pool has grown.
/// </summary>
internal sealed unsafe class DynamicBatches : IDisposable
{
    /// <summary>Parts with more vertices than this are drawn on their own.</summary>
    public const int MaxPartVertices = 1024;

    private const int Capacity = 16384;
    private const int IndexCapacity = Capacity * 3;

    public readonly record struct Key(Texture? Texture, Vec2 Tiling, bool WorldUv, bool Unlit, Rgba Emission, OutlineHighlight? Highlight, bool CastShadows);

    public sealed class Batch : IDisposable
    {
        public RlMesh Mesh;
        public Key Key;
        public int Vertices;
        public int Indices;
        public Bounds Bounds;
        public readonly Vec3* Pos;
        public readonly Vec3* Nrm;
        public readonly Vec2* Uv;
        public readonly Color* Col;
        public readonly Vector4* Tan;
        public readonly ushort* Idx;

        public Batch()
        {
            Mesh = new RlMesh(Capacity, IndexCapacity / 3);
            Mesh.AllocVertices();
            Mesh.AllocNormals();
            Mesh.AllocTexCoords();
            Mesh.AllocColors();
            Mesh.AllocTangents();
            Mesh.AllocIndices();
            Raylib_cs.Raylib.UploadMesh(ref Mesh, true);
            Pos = (Vec3*)Mesh.Vertices;
            Nrm = (Vec3*)Mesh.Normals;
            Uv = (Vec2*)Mesh.TexCoords;
            Col = (Color*)Mesh.Colors;
            Tan = (Vector4*)Mesh.Tangents;
            Idx = Mesh.Indices;
        }

        public bool Fits(int vertices, int indices) => Vertices + vertices <= Capacity && Indices + indices <= IndexCapacity;

        /// <summary>The mesh as drawn this frame: only the used part of the buffers.</summary>
        public RlMesh Drawable
        {
            get
            {
                var m = Mesh;
                m.VertexCount = Vertices;
                m.TriangleCount = Indices / 3;
                return m;
            }
        }

        public void Upload()
        {
            if (Vertices == 0) return;
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, 0, Pos, Vertices * sizeof(Vec3), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, 1, Uv, Vertices * sizeof(Vec2), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, 2, Nrm, Vertices * sizeof(Vec3), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, 3, Col, Vertices * sizeof(Color), 0);
            if (Key.Highlight != null) Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, 4, Tan, Vertices * sizeof(Vector4), 0);
            Rlgl.UpdateVertexBufferElements(Mesh.VboId[6], Idx, Indices * sizeof(ushort), 0);
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadMesh(Mesh);
    }

    private readonly List<Batch> _pool = new();
    private readonly Dictionary<Key, int> _open = new(32);
    private int _used;

    public int Count => _used;

    public Batch this[int index] => _pool[index];

    public void Begin()
    {
        for (int i = 0; i < _used; i++)
        {
            _pool[i].Vertices = 0;
            _pool[i].Indices = 0;
        }
        _used = 0;
        _open.Clear();
    }

    /// <summary>Adds one part of a renderer, already decided to be drawn this frame.</summary>
    public void Add(in Key key, Mesh mesh, int start, int count, in Matrix4x4 world, in Matrix4x4 normalMatrix, Rgba colour, float specular, in Bounds bounds)
    {
        int vertexCount = mesh.VertexCount;
        var batch = Open(key, vertexCount, count);
        int baseVertex = batch.Vertices;
        // the whole vertex list of the mesh goes in (parts are small); the part's indices pick from it
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colours = mesh.Colours;
        var outline = key.Highlight != null ? mesh.OutlineNormals : null;
        for (int v = 0; v < vertexCount; v++)
        {
            int o = baseVertex + v;
            batch.Pos[o] = Vec3.Transform(verts[v], world);
            batch.Nrm[o] = Vec3.Normalize(Vec3.TransformNormal(normals[v], normalMatrix));
            batch.Uv[o] = uvs != null ? uvs[v] : Vec2.Zero;
            var c = colours != null ? colours[v] * colour : colour;
            batch.Col[o] = Pack(c, specular);
            if (outline != null) batch.Tan[o] = new Vector4(Vec3.Normalize(Vec3.TransformNormal(outline[v], normalMatrix)), 1f);
        }
        var indices = mesh.Indices;
        int io = batch.Indices;
        for (int i = 0; i < count; i++) batch.Idx[io + i] = (ushort)(baseVertex + indices[start + i]);
        if (batch.Vertices == 0) batch.Bounds = bounds;
        else batch.Bounds.Encapsulate(bounds);
        batch.Vertices += vertexCount;
        batch.Indices += count;
    }

    /// <summary>Colour with the sun highlight strength in alpha (merged meshes are opaque, so alpha is free).</summary>
    public static Color Pack(Rgba c, float specular)
    {
        var (r, g, b, _) = c.ToBytes();
        return new Color(r, g, b, (byte)Math.Clamp((int)(specular * 255f + 0.5f), 0, 255));
    }

    private Batch Open(in Key key, int vertices, int indices)
    {
        if (_open.TryGetValue(key, out int index))
        {
            var current = _pool[index];
            if (current.Fits(vertices, indices)) return current;
        }
        if (_used == _pool.Count) _pool.Add(new Batch());
        var batch = _pool[_used];
        batch.Key = key;
        batch.Vertices = 0;
        batch.Indices = 0;
        _open[key] = _used;
        _used++;
        return batch;
    }

    public void Upload()
    {
        for (int i = 0; i < _used; i++) _pool[i].Upload();
    }

    public void Dispose()
    {
        foreach (var b in _pool) b.Dispose();
        _pool.Clear();
    }
}
