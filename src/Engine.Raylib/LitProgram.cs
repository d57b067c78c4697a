using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Bulwark.Engine.Raylib;

/// <summary>The point lights picked for a frame; each draw takes the ones whose reach touches it.</summary>
internal sealed class FrameLights
{
    public const int Max = Shaders.MaxPointLights;
    public readonly Vec3[] Position = new Vec3[Max];
    public readonly float[] Range = new float[Max];
    public readonly Vector3[] Colour = new Vector3[Max];
    public int Count;

    public static int CountOf(int mask) => System.Numerics.BitOperations.PopCount((uint)mask);

    /// <summary>Bit i set when light i reaches the box.</summary>
    public int MaskFor(in Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < Count; i++)
        {
            var d = Vec3.Max(Vec3.Abs(Position[i] - b.Center) - b.Extents, Vec3.Zero);
            if (d.LengthSquared() < Range[i] * Range[i]) mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>Frame-wide values of the lit programs: view, sun, ambient, shadow maps and fog.</summary>
internal struct LitFrame
{
    public Vec3 ViewPos, ToSun;
    public Vector3 SunColour, AmbientSky, AmbientGround, FogColour;
    public Vector4 ShadowInfo;
    public Vector3 FogInfo;
    public Vector2 ShadowFade;
    public float NormalOffset;
    public Matrix4x4 LightVP, MovingLightVP;
    public uint ShadowTexture, StaticShadowTexture;
    public int ShadowSlot;
}

/// <summary>
/// The lit programs by variant (textured or plain, how many point lights, whether moving casters' shadows
/// are looked up), compiled on first use. Frame values reach a program the first time it draws in a frame.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    private readonly LitProgram?[] _programs = new LitProgram?[((int)LitFeatures.All + 1) * (FrameLights.Max + 1)];
    private LitFrame _frame;
    private int _stamp;

    /// <summary>Starts a frame with these values; programs pick them up when first used.</summary>
    public void BeginFrame(in LitFrame frame)
    {
        _frame = frame;
        _stamp++;
    }

    /// <summary>Programs compiled so far (each costs a compile on first use).</summary>
    public int Compiled { get; private set; }

    public LitProgram Get(LitFeatures features, int pointLights)
    {
        int index = (int)features * (FrameLights.Max + 1) + pointLights;
        var prog = _programs[index];
        if (prog == null)
        {
            prog = _programs[index] = new LitProgram(features, pointLights);
            Compiled++;
        }
        prog.Refresh(_frame, _stamp);
        return prog;
    }

    public void Dispose()
    {
        foreach (var p in _programs) p?.Dispose();
        Array.Clear(_programs);
    }
}

/// <summary>
/// One compiled variant of the lit surface shader with its uniform locations and a cache of what was last
/// set, so a draw only sends what changed.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public RlMaterial Material;
    public readonly int PointLights;
    private readonly int _emission, _tiling, _specular, _alphaSpecular, _rim, _viewPos, _sunDir, _sunColor, _ambientSky, _ambientGround;
    private readonly int _colourLoc, _modelLoc, _normalLoc, _mvpLoc, _mapLoc;
    private readonly int _shadowInfo, _shadowFade, _shadowMap, _staticShadowMap, _lightVP, _movingLightVP, _normalOffset, _fogColor, _fogInfo, _pointPos, _pointColor;
    private readonly Vector4[] _pos;
    private readonly Vector4[] _col;
    private int _stamp = -1;

    private Vector2 _lastTiling;
    private Vector3 _lastEmission;
    private Vector4 _lastRim;
    private float _lastSpecular;
    private float _lastAlphaSpecular;
    private int _lastLightMask;

    public LitProgram(LitFeatures features, int pointLights)
    {
        Shader = LoadShaderFromMemory(Shaders.LitVertexVariant(features), Shaders.LitFragmentVariant(features, pointLights));
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile on this GPU");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
        PointLights = pointLights;
        _pos = new Vector4[Math.Max(1, pointLights)];
        _col = new Vector4[Math.Max(1, pointLights)];
        var s = Shader;
        _emission = GetShaderLocation(s, "emission");
        _tiling = GetShaderLocation(s, "tiling");
        _specular = GetShaderLocation(s, "specular");
        _alphaSpecular = GetShaderLocation(s, "alphaSpecular");
        _rim = GetShaderLocation(s, "rim");
        _viewPos = GetShaderLocation(s, "viewPos");
        _sunDir = GetShaderLocation(s, "sunDir");
        _sunColor = GetShaderLocation(s, "sunColor");
        _ambientSky = GetShaderLocation(s, "ambientSky");
        _ambientGround = GetShaderLocation(s, "ambientGround");
        _shadowInfo = GetShaderLocation(s, "shadowInfo");
        _shadowFade = GetShaderLocation(s, "shadowFade");
        _shadowMap = GetShaderLocation(s, "shadowMap");
        _staticShadowMap = GetShaderLocation(s, "staticShadowMap");
        _lightVP = GetShaderLocation(s, "lightVP");
        _movingLightVP = GetShaderLocation(s, "movingLightVP");
        _normalOffset = GetShaderLocation(s, "shadowNormalOffset");
        _fogColor = GetShaderLocation(s, "fogColor");
        _fogInfo = GetShaderLocation(s, "fogInfo");
        _pointPos = GetShaderLocation(s, "pointPos");
        _pointColor = GetShaderLocation(s, "pointColor");
        _colourLoc = s.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        _modelLoc = s.Locs[(int)ShaderLocationIndex.MatrixModel];
        _normalLoc = s.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _mvpLoc = s.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _mapLoc = s.Locs[(int)ShaderLocationIndex.MapAlbedo];
        Forget();
    }

    /// <summary>Sends the frame's values if this program has not had them yet this frame.</summary>
    public void Refresh(in LitFrame f, int stamp)
    {
        if (_stamp == stamp) return;
        _stamp = stamp;
        var s = Shader;
        SetShaderValue(s, _viewPos, f.ViewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _sunDir, f.ToSun, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _sunColor, f.SunColour, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _ambientSky, f.AmbientSky, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _ambientGround, f.AmbientGround, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _shadowInfo, f.ShadowInfo, ShaderUniformDataType.Vec4);
        SetShaderValue(s, _normalOffset, f.NormalOffset, ShaderUniformDataType.Float);
        SetShaderValue(s, _shadowFade, f.ShadowFade, ShaderUniformDataType.Vec2);
        SetShaderValue(s, _fogColor, f.FogColour, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _fogInfo, f.FogInfo, ShaderUniformDataType.Vec3);
        SetShaderValueMatrix(s, _lightVP, f.LightVP);
        if (_movingLightVP >= 0) SetShaderValueMatrix(s, _movingLightVP, f.MovingLightVP);
        // the shadow maps sit on texture units of their own, out of the way of the material maps
        Rlgl.EnableShader(s.Id);
        int slot = f.ShadowSlot, staticSlot = f.ShadowSlot + 1;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(f.ShadowTexture);
        if (_shadowMap >= 0) Rlgl.SetUniform(_shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(staticSlot);
        Rlgl.EnableTexture(f.StaticShadowTexture);
        Rlgl.SetUniform(_staticShadowMap, &staticSlot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Forget();
    }

    private void Forget()
    {
        _lastTiling = new Vector2(float.NaN);
        _lastEmission = new Vector3(float.NaN);
        _lastRim = new Vector4(float.NaN);
        _lastSpecular = float.NaN;
        _lastAlphaSpecular = float.NaN;
        _lastLightMask = -1;
    }

    /// <summary>The lights of <paramref name="mask"/> (as many as this variant takes), packed to the front of the arrays.</summary>
    public void SetLights(FrameLights lights, int mask)
    {
        if (PointLights == 0 || mask == _lastLightMask) return;
        _lastLightMask = mask;
        int n = 0;
        for (int i = 0; i < lights.Count && n < PointLights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            float r = MathF.Max(lights.Range[i], 0.01f);
            _pos[n] = new Vector4(lights.Position[i], 1f / (r * r));
            _col[n] = new Vector4(lights.Colour[i], 0f);
            n++;
        }
        SetShaderValueV(Shader, _pointPos, _pos.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
        SetShaderValueV(Shader, _pointColor, _col.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
    }

    public void SetSurface(Vec2 tiling, float specular, Rgba emission, OutlineHighlight? highlight, bool alphaSpecular)
    {
        var s = Shader;
        float a = alphaSpecular ? 1f : 0f;
        if (a != _lastAlphaSpecular)
        {
            SetShaderValue(s, _alphaSpecular, a, ShaderUniformDataType.Float);
            _lastAlphaSpecular = a;
        }
        if (tiling != _lastTiling)
        {
            SetShaderValue(s, _tiling, tiling, ShaderUniformDataType.Vec2);
            _lastTiling = tiling;
        }
        var e = new Vector3(emission.R, emission.G, emission.B);
        if (e != _lastEmission)
        {
            SetShaderValue(s, _emission, e, ShaderUniformDataType.Vec3);
            _lastEmission = e;
        }
        if (specular != _lastSpecular)
        {
            SetShaderValue(s, _specular, specular, ShaderUniformDataType.Float);
            _lastSpecular = specular;
        }
        var rim = highlight != null ? new Vector4(highlight.Colour.R, highlight.Colour.G, highlight.Colour.B, highlight.Glow) : Vector4.Zero;
        if (rim != _lastRim)
        {
            SetShaderValue(s, _rim, rim, ShaderUniformDataType.Vec4);
            _lastRim = rim;
        }
    }

    /// <summary>
    /// Raylib's DrawMesh without its unbinding of the program after every draw: on a software GL each
    /// switch of program makes the next draw validate all of its state again, which cost more than the
    /// drawing of a small mesh.
    /// </summary>
    public void Draw(RlMesh mesh, Color colour, Texture2D texture, in Matrix4x4 world) =>
        Draw(mesh, colour, texture, world, 0, mesh.TriangleCount * 3);

    /// <summary>Draws <paramref name="count"/> of an indexed mesh's indices from <paramref name="first"/> (the whole of an unindexed one).</summary>
    public void Draw(RlMesh mesh, Color colour, Texture2D texture, in Matrix4x4 world, int first, int count)
    {
        if (mesh.VaoId == 0)
        {
            Material.Maps[0].Color = colour;
            Material.Maps[0].Texture = texture;
            DrawMesh(mesh, Material, world);
            return;
        }
        Rlgl.EnableShader(Shader.Id);
        var c = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
        if (_colourLoc >= 0) Rlgl.SetUniform(_colourLoc, &c, (int)ShaderUniformDataType.Vec4, 1);
        var model = Raymath.MatrixMultiply(world, Rlgl.GetMatrixTransform());
        if (_modelLoc >= 0) Rlgl.SetUniformMatrix(_modelLoc, model);
        if (_normalLoc >= 0) Rlgl.SetUniformMatrix(_normalLoc, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_mvpLoc, mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        int unit = 0;
        if (_mapLoc >= 0) Rlgl.SetUniform(_mapLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(first, count, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        MemFree(Material.Maps);
        UnloadShader(Shader);
    }
}

/// <summary>One variant of the post shader and its uniform locations.</summary>
internal sealed class PostProgram
{
    public readonly Shader Shader;
    private readonly int _srcSize, _dstSize, _saturation, _contrast, _exposure, _vignette;

    public PostProgram(bool antialias)
    {
        Shader = LoadShaderFromMemory(null, Shaders.PostFragmentVariant(antialias));
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the post shader did not compile on this GPU");
        _srcSize = GetShaderLocation(Shader, "srcSize");
        _dstSize = GetShaderLocation(Shader, "dstSize");
        _saturation = GetShaderLocation(Shader, "saturation");
        _contrast = GetShaderLocation(Shader, "contrast");
        _exposure = GetShaderLocation(Shader, "exposure");
        _vignette = GetShaderLocation(Shader, "vignette");
    }

    public void Set(Vector2 srcSize, Vector2 dstSize, float saturation, float contrast, float exposure, Vector4 vignette)
    {
        SetShaderValue(Shader, _srcSize, srcSize, ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, _dstSize, dstSize, ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, _saturation, saturation, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _contrast, contrast, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _exposure, exposure, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _vignette, vignette, ShaderUniformDataType.Vec4);
    }
}
