using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// The UI's triangles in one buffer and one program, drawn in as few draws as their textures allow. Shapes
/// are not cut into triangles: a quad carries its shape (half size and corner radius), and the pixel works out
/// its distance to the edge, so a circle of any size is two triangles with a smooth rim, and its outline, sheen
/// and soft shadow cost no extra geometry. Shapes read no texture, so they never break a run of glyphs.
/// Positions are Raylib's screen pixels (y down).
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    private const int Capacity = 16384;
    private const int IndexCapacity = Capacity * 3;
    private const int GL_FLOAT = 0x1406;
    private const int GL_UNSIGNED_BYTE = 0x1401;

    /// <summary>Half size of the shape given to pieces that are not shapes (glyphs, sprites, fans): always inside.</summary>
    public const float NoShape = 1e5f;

    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public Vec2 Position;
        public Vec2 Uv;
        public Vec2 Local;       // from the shape's centre, in pixels, y down
        public Vector4 Shape;    // half width, half height, corner radius, outline width
        public Vec2 Edge;        // soft edge width (0.5 is a crisp, smoothed edge), 1 when textured
        public Color Fill;
        public Color Line;
        public Color Sheen;
    }

    /// <summary>What every corner of one piece shares.</summary>
    public struct Look
    {
        public Vec2 Centre;      // the shape's centre in screen pixels
        public Vector4 Shape;
        public float Soft;
        public bool Textured;
        public Color Fill;
        public Color Line;
        public Color Sheen;

        public static Look Plain(Color fill, bool textured) =>
            new() { Shape = new Vector4(NoShape, NoShape, 0f, 0f), Soft = 0.5f, Textured = textured, Fill = fill };
    }

    private readonly Vertex* _vertices;
    private readonly ushort* _indices;
    private readonly uint _vao, _vbo, _ebo;
    private readonly Shader _shader;
    private readonly int _screenLoc;
    private readonly (uint texture, int first, int count)[] _runs = new (uint, int, int)[256];
    private int _runCount, _vertexCount, _indexCount;
    private uint _texture;
    private Vec2 _screen;

    // the current rotation about a pivot, for turned widgets
    private bool _turned;
    private Vec2 _pivot;
    private float _cos = 1f, _sin;

    public UiBatch()
    {
        _vertices = (Vertex*)NativeMemory.Alloc(Capacity, (nuint)sizeof(Vertex));
        _indices = (ushort*)NativeMemory.Alloc(IndexCapacity, sizeof(ushort));
        _shader = RL.LoadShaderFromMemory(Shaders.UiVertex, Shaders.UiFragment);
        _screenLoc = RL.GetShaderLocation(_shader, "screenSize");
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Attribute("vertexPosition", 2, GL_FLOAT, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Position)));
        Attribute("vertexTexCoord", 2, GL_FLOAT, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Uv)));
        Attribute("vertexLocal", 2, GL_FLOAT, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Local)));
        Attribute("vertexShape", 4, GL_FLOAT, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Shape)));
        Attribute("vertexEdge", 2, GL_FLOAT, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Edge)));
        Attribute("vertexColor", 4, GL_UNSIGNED_BYTE, true, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Fill)));
        Attribute("vertexLine", 4, GL_UNSIGNED_BYTE, true, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Line)));
        Attribute("vertexSheen", 4, GL_UNSIGNED_BYTE, true, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Sheen)));
        _ebo = Rlgl.LoadVertexBufferElement(null, IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private void Attribute(string name, int size, int type, bool normalised, int stride, int offset)
    {
        int loc = RL.GetShaderLocationAttrib(_shader, name);
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    public void Begin(int width, int height)
    {
        _screen = new Vec2(width, height);
        _runCount = _vertexCount = _indexCount = 0;
        _texture = Rlgl.GetTextureIdDefault();
        Unturn();
    }

    /// <summary>Turns what follows by <paramref name="degrees"/> about <paramref name="pivot"/> (screen pixels), as a y-down rotation.</summary>
    public void Turn(Vec2 pivot, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        _turned = true;
        _pivot = pivot;
        _cos = MathF.Cos(rad);
        _sin = MathF.Sin(rad);
    }

    public void Unturn()
    {
        _turned = false;
        _cos = 1f;
        _sin = 0f;
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> (screen pixels), with texture corners uv0 (at min) and uv1.</summary>
    public void Quad(in Look look, Vec2 min, Vec2 max, Vec2 uv0, Vec2 uv1, uint texture = 0)
    {
        Reserve(4, 6, look.Textured ? texture : 0);
        int v = _vertexCount;
        Put(v, look, min, uv0);
        Put(v + 1, look, new Vec2(max.X, min.Y), new Vec2(uv1.X, uv0.Y));
        Put(v + 2, look, max, uv1);
        Put(v + 3, look, new Vec2(min.X, max.Y), new Vec2(uv0.X, uv1.Y));
        var i = _indices + _indexCount;
        i[0] = (ushort)v; i[1] = (ushort)(v + 1); i[2] = (ushort)(v + 2);
        i[3] = (ushort)v; i[4] = (ushort)(v + 2); i[5] = (ushort)(v + 3);
        _vertexCount += 4;
        _indexCount += 6;
    }

    /// <summary>A fan of screen points (centre first); a texture is read at uv = (p - uvOrigin) / uvSize.</summary>
    public void Fan(in Look look, ReadOnlySpan<Vec2> points, Vec2 uvOrigin = default, Vec2 uvSize = default, uint texture = 0)
    {
        if (points.Length < 3) return;
        Reserve(points.Length, (points.Length - 2) * 3, look.Textured ? texture : 0);
        int v = _vertexCount;
        bool uv = uvSize.X != 0f && uvSize.Y != 0f;
        for (int k = 0; k < points.Length; k++)
            Put(v + k, look, points[k], uv ? (points[k] - uvOrigin) / uvSize : Vec2.Zero);
        var i = _indices + _indexCount;
        for (int k = 1; k + 1 < points.Length; k++, i += 3)
        {
            i[0] = (ushort)v; i[1] = (ushort)(v + k); i[2] = (ushort)(v + k + 1);
        }
        _vertexCount += points.Length;
        _indexCount += (points.Length - 2) * 3;
    }

    private void Put(int index, in Look look, Vec2 p, Vec2 uv)
    {
        var local = p - look.Centre;
        if (_turned)
        {
            var d = p - _pivot;
            p = _pivot + new Vec2(d.X * _cos - d.Y * _sin, d.X * _sin + d.Y * _cos);
        }
        _vertices[index] = new Vertex
        {
            Position = p,
            Uv = uv,
            Local = local,
            Shape = look.Shape,
            Edge = new Vec2(look.Soft, look.Textured ? 1f : 0f),
            Fill = look.Fill,
            Line = look.Line,
            Sheen = look.Sheen,
        };
    }

    /// <summary>Room for a piece; a textured piece whose texture differs from the run's starts a new run.</summary>
    private void Reserve(int vertices, int indices, uint texture)
    {
        if (_vertexCount + vertices > Capacity || _indexCount + indices > IndexCapacity) Flush();
        if (texture == 0 || texture == _texture) return;
        if (_runCount >= _runs.Length - 1) Flush();
        else CloseRun();
        _texture = texture;
    }

    private void CloseRun()
    {
        int first = _runCount == 0 ? 0 : _runs[_runCount - 1].first + _runs[_runCount - 1].count;
        if (_indexCount > first) _runs[_runCount++] = (_texture, first, _indexCount - first);
    }

    /// <summary>Draws what has been added, in order, over whatever Raylib's own batch holds.</summary>
    public void Flush()
    {
        CloseRun();
        if (_runCount > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableVertexArray(_vao);
            Rlgl.UpdateVertexBuffer(_vbo, _vertices, _vertexCount * sizeof(Vertex), 0);
            Rlgl.UpdateVertexBufferElements(_ebo, _indices, _indexCount * sizeof(ushort), 0);
            Rlgl.EnableShader(_shader.Id);
            var screen = _screen;
            Rlgl.SetUniform(_screenLoc, &screen, (int)ShaderUniformDataType.Vec2, 1);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.EnableColorBlend();
            Rlgl.ActiveTextureSlot(0);
            for (int r = 0; r < _runCount; r++)
            {
                var (texture, first, count) = _runs[r];
                Rlgl.EnableTexture(texture);
                Rlgl.DrawVertexArrayElements(first, count, null);
            }
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
            Rlgl.DisableVertexArray();
            Rlgl.EnableBackfaceCulling();
        }
        _runCount = _vertexCount = _indexCount = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        RL.UnloadShader(_shader);
        NativeMemory.Free(_vertices);
        NativeMemory.Free(_indices);
    }
}
