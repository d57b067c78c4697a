using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// A dynamic mesh of up to <see cref="Capacity"/> quads, refilled every frame (particles, decals) and
/// uploaded with one buffer update per attribute; filling it allocates nothing.
/// </summary>
internal sealed unsafe class QuadBuffer : IDisposable
{
    private RlMesh _mesh;
    private readonly Vec3* _pos;
    private readonly Vec2* _uv;
    private readonly Vec3* _nrm;
    private readonly Color* _col;

    public QuadBuffer(int capacity)
    {
        Capacity = Math.Min(capacity, ushort.MaxValue / 4);
        _mesh = new RlMesh(Capacity * 4, Capacity * 2);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        var idx = _mesh.IndicesAs<ushort>();
        for (int q = 0; q < Capacity; q++)
        {
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        Raylib_cs.Raylib.UploadMesh(ref _mesh, true);
        _pos = (Vec3*)_mesh.Vertices;
        _uv = (Vec2*)_mesh.TexCoords;
        _nrm = (Vec3*)_mesh.Normals;
        _col = (Color*)_mesh.Colors;
    }

    public int Capacity { get; }
    public int Count { get; private set; }
    public bool IsFull => Count >= Capacity;

    public void Clear() => Count = 0;

    /// <summary>Adds a quad of corners a, b, c, d (in order round the edge) with the texture rectangle uv (u0, v0, u1, v1); a is the top-left.</summary>
    public void Add(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vector4 uv, Vec3 normal, Color colour)
    {
        if (Count >= Capacity) return;
        int v = Count * 4;
        _pos[v] = a; _pos[v + 1] = b; _pos[v + 2] = c; _pos[v + 3] = d;
        _uv[v] = new Vec2(uv.X, uv.Y); _uv[v + 1] = new Vec2(uv.Z, uv.Y); _uv[v + 2] = new Vec2(uv.Z, uv.W); _uv[v + 3] = new Vec2(uv.X, uv.W);
        _nrm[v] = normal; _nrm[v + 1] = normal; _nrm[v + 2] = normal; _nrm[v + 3] = normal;
        _col[v] = colour; _col[v + 1] = colour; _col[v + 2] = colour; _col[v + 3] = colour;
        Count++;
    }

    /// <summary>Uploads what was added and returns the mesh to draw (null when empty).</summary>
    public RlMesh? Upload()
    {
        if (Count == 0) return null;
        int verts = Count * 4;
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 0, _pos, verts * sizeof(Vec3), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 1, _uv, verts * sizeof(Vec2), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 2, _nrm, verts * sizeof(Vec3), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 3, _col, verts * sizeof(Color), 0);
        var draw = _mesh;
        draw.VertexCount = verts;
        draw.TriangleCount = Count * 2;
        return draw;
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadMesh(_mesh);
}
