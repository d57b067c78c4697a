/*
 * Uploads engine meshes and textures to raylib on demand and caches the results by object
 * identity. Both Get methods compare the asset's version with the one last uploaded and, on a
 * mismatch, free the old GPU copy and build a new one. BeginFrame advances the frame counter that
 * mesh lookups stamp into their entries, and its periodic sweep reads those stamps to find idle
 * meshes. Textures are not swept: they stay until their version moves or Dispose runs.
 * Construction, uploads and disposal call OpenGL, so raylib's window must be open around them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// GPU copies of the presentation's meshes and textures, made on first use and replaced when an asset's
/// version moves. Meshes made at run time and then left unused are released after a while.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private sealed class MeshEntry
    {
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        public int Version;
        public long LastUsed;
        public bool Primitive;
    }

    private sealed class TextureEntry
    {
        public RlTexture Texture;
        public int Version;
    }

    /// <summary>
    /// Keyed by reference, so two meshes with equal contents get separate entries and a mesh edited
    /// in place still finds its own.
    /// </summary>
    private readonly Dictionary<Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for the sweep in BeginFrame, kept to avoid a new allocation; it is empty
    /// between sweeps.
    /// </summary>
    private readonly List<Mesh> _stale = new();
    private readonly EngineLog _log;
    private long _frame;

    public GpuResources(EngineLog log)
    {
        _log = log;
        // Wraps the id of rlgl's built-in default texture; nothing is uploaded here, so Dispose
        // must leave it alone.
        White = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        ParticleAtlas = UploadPixels(EffectAtlas.Particles(out int pw, out int ph), pw, ph, mipmaps: true, repeat: false);
        DecalAtlas = UploadPixels(EffectAtlas.Decals(out int dw, out int dh), dw, dh, mipmaps: true, repeat: false);
    }

    public RlTexture White { get; }
    public RlTexture ParticleAtlas { get; }
    public RlTexture DecalAtlas { get; }

    public void BeginFrame()
    {
        _frame++;
        // meshes made at run time and unused for ten seconds' worth of frames give their memory back
        if (_frame % 600 != 0) return;
        // The sweep runs at frames 600, 1200, 1800 and so on. A mesh last drawn at frame 500 has
        // age 100 at the first sweep and stays, then age 700 at the second and goes. One last
        // drawn at frame 600 has age exactly 600 at frame 1200, so it survives until 1800.
        foreach (var (mesh, entry) in _meshes)
            if (!entry.Primitive && _frame - entry.LastUsed > 600) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            foreach (var part in _meshes[mesh].Parts) Unload(part);
            _meshes.Remove(mesh);
        }
        _stale.Clear();
    }

    /// <summary>The uploaded parts of a mesh (one per material slot), or an empty span if it cannot be drawn.</summary>
    public ReadOnlySpan<RlMesh> Get(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var entry))
        {
            // The starting version differs from the mesh's, which sends a new entry through the
            // upload below.
            entry = new MeshEntry { Version = int.MinValue, Primitive = IsPrimitive(mesh) };
            _meshes[mesh] = entry;
        }
        if (entry.Version != mesh.Version)
        {
            foreach (var part in entry.Parts) Unload(part);
            entry.Parts = Upload(mesh);
            // Recorded even when Upload returned no parts, so an invalid mesh logs its error once
            // per version and not on each draw.
            entry.Version = mesh.Version;
        }
        entry.LastUsed = _frame;
        return entry.Parts;
    }

    private static bool IsPrimitive(Mesh mesh)
    {
        foreach (var shape in Enum.GetValues<MeshShape>())
            if (ReferenceEquals(PrimitiveMeshes.Get(shape), mesh)) return true;
        return false;
    }

    /// <summary>
    /// Turns a mesh into one raylib mesh per submesh. A failed validation gives an empty array,
    /// while a part that BuildPart rejects leaves its slot at the default value and the other slots
    /// keep their places.
    /// </summary>
    private RlMesh[] Upload(Mesh mesh)
    {
        var problem = mesh.Validate();
        if (problem != null)
        {
            _log.Error($"mesh '{mesh}' cannot be drawn: {problem}");
            return Array.Empty<RlMesh>();
        }
        // one entry per part, so slot i keeps drawing part i; an empty part stays unloaded (VaoId 0)
        var parts = new RlMesh[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++)
        {
            var (start, count) = mesh.GetSubMesh(s);
            if (count == 0) continue;
            if (BuildPart(mesh, start, count) is { } rl) parts[s] = rl;
        }
        return parts;
    }

    /// <summary>One part with its own compact vertex list (raylib indices are 16-bit).</summary>
    private RlMesh? BuildPart(Mesh mesh, int start, int count)
    {
        // Renumbers the vertices this part uses in order of first appearance. Indices 7, 9, 7, 12
        // give order = [7, 9, 12] and are written as 0, 1, 0, 2, so a large mesh can still be
        // drawn if each part is small enough.
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        for (int i = start; i < start + count; i++)
        {
            int v = mesh.Indices[i];
            if (!remap.ContainsKey(v))
            {
                remap[v] = order.Count;
                order.Add(v);
            }
        }
        if (order.Count > ushort.MaxValue)
        {
            _log.Error($"mesh '{mesh}' has a part of {order.Count} vertices; at most {ushort.MaxValue} can be drawn");
            return null;
        }
        var outline = mesh.OutlineNormals;
        var rl = new RlMesh(order.Count, count / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocColors();
        rl.AllocTangents();
        rl.AllocIndices();
        var pos = rl.VerticesAs<Vec3>();
        var nrm = rl.NormalsAs<Vec3>();
        var uv = rl.TexCoordsAs<Vec2>();
        var col = rl.ColorsAs<Color>();
        var tan = rl.TangentsAs<Vector4>();
        var idx = rl.IndicesAs<ushort>();
        for (int k = 0; k < order.Count; k++)
        {
            int v = order[k];
            pos[k] = mesh.Vertices[v];
            nrm[k] = mesh.Normals[v];
            uv[k] = mesh.Uvs != null ? mesh.Uvs[v] : Vec2.Zero;
            col[k] = mesh.Colours != null ? ToColor(mesh.Colours[v]) : Color.White;
            var o = outline[v];
            // The tangent channel carries the outline normal, not a surface tangent; a shader
            // reading this attribute has to treat it that way.
            tan[k] = new Vector4(o, 1f);
        }
        for (int i = 0; i < count; i++) idx[i] = (ushort)remap[mesh.Indices[start + i]];
        // Fills in the VAO and buffer ids on rl, which is why it goes by ref and must come before
        // the return: Unload later tests VaoId.
        Raylib_cs.Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    public RlTexture Get(Texture? texture)
    {
        if (texture == null) return White;
        if (!_textures.TryGetValue(texture, out var entry))
        {
            entry = new TextureEntry { Version = int.MinValue };
            _textures[texture] = entry;
        }
        if (entry.Version != texture.Version)
        {
            // A new entry still has Id 0 and owns nothing to free.
            if (entry.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(entry.Texture);
            var px = texture.GetPixels();
            int n = texture.PixelSize;
            // Four bytes per pixel in R, G, B, A order, so pixel 2 fills bytes 8 to 11. The upload
            // below takes the image as square, n by n.
            var bytes = new byte[px.Length * 4];
            for (int i = 0; i < px.Length; i++)
            {
                var (r, g, b, a) = px[i].ToBytes();
                bytes[i * 4] = r; bytes[i * 4 + 1] = g; bytes[i * 4 + 2] = b; bytes[i * 4 + 3] = a;
            }
            entry.Texture = UploadPixels(bytes, n, n, mipmaps: true, repeat: true, smooth: texture.Smooth);
            entry.Version = texture.Version;
        }
        return entry.Texture;
    }

    /// <summary>RGBA8 pixels, top row first.</summary>
    public static RlTexture UploadPixels(byte[] rgba, int width, int height, bool mipmaps, bool repeat, bool smooth = true)
    {
        var image = new Image
        {
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib_cs.Raylib.MemAlloc((uint)rgba.Length),
        };
        // The copy lives in memory from raylib's own allocator because UnloadImage frees it with
        // the matching call. The array must hold width * height * 4 bytes: 64 by 64 needs 16384.
        Marshal.Copy(rgba, 0, (nint)image.Data, rgba.Length);
        var tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        // Mipmaps come before the filter, since raylib picks the minifying filter from the
        // texture's mipmap count, which this call updates.
        if (mipmaps) Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
        Raylib_cs.Raylib.SetTextureFilter(tex, !smooth ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private static void Unload(RlMesh part)
    {
        // Slots left empty by Upload have VaoId 0 and hold nothing to release.
        if (part.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(part);
    }

    public static Color ToColor(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var entry in _meshes.Values)
            foreach (var part in entry.Parts) Unload(part);
        _meshes.Clear();
        foreach (var entry in _textures.Values)
            if (entry.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        _textures.Clear();
        Raylib_cs.Raylib.UnloadTexture(ParticleAtlas);
        Raylib_cs.Raylib.UnloadTexture(DecalAtlas);
    }
}
