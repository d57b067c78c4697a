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

/// <summary>
/// One compiled variant of the lit surface shader with its uniform locations and a cache of what was last
/// set, so a draw only sends what changed.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public RlMaterial Material;
    private readonly int _emission, _surface, _specular, _alphaSpecular, _rim, _viewPos, _sunDir, _sunColor, _ambientSky, _ambientGround;
    private readonly int _shadowInfo, _shadowFade, _shadowMap, _staticShadowMap, _lightVP, _normalOffset, _fogColor, _fogInfo, _pointCount, _pointPos, _pointColor;
    private readonly Vector4[] _pos = new Vector4[FrameLights.Max];
    private readonly Vector4[] _col = new Vector4[FrameLights.Max];

    private Vector4 _lastSurface;
    private Vector3 _lastEmission;
    private Vector4 _lastRim;
    private float _lastSpecular;
    private float _lastAlphaSpecular;
    private int _lastLightMask;

    public LitProgram(bool textured)
    {
        Shader = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentVariant(textured));
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile on this GPU");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
        var s = Shader;
        _emission = GetShaderLocation(s, "emission");
        _surface = GetShaderLocation(s, "surface");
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
        _normalOffset = GetShaderLocation(s, "shadowNormalOffset");
        _fogColor = GetShaderLocation(s, "fogColor");
        _fogInfo = GetShaderLocation(s, "fogInfo");
        _pointCount = GetShaderLocation(s, "pointCount");
        _pointPos = GetShaderLocation(s, "pointPos");
        _pointColor = GetShaderLocation(s, "pointColor");
        Forget();
    }

    /// <summary>Frame-wide values: view, sun, ambient, shadow and fog.</summary>
    public void SetFrame(Vec3 viewPos, Vec3 toSun, Vector3 sunColour, Vector3 ambientSky, Vector3 ambientGround,
        Vector4 shadowInfo, float normalOffset, Vector2 shadowFade, Vector3 fogColour, Vector4 fogInfo, uint shadowTexture, uint staticShadowTexture, int shadowSlot)
    {
        var s = Shader;
        SetShaderValue(s, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _sunDir, toSun, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _sunColor, sunColour, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _ambientSky, ambientSky, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _ambientGround, ambientGround, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _shadowInfo, shadowInfo, ShaderUniformDataType.Vec4);
        SetShaderValue(s, _normalOffset, normalOffset, ShaderUniformDataType.Float);
        SetShaderValue(s, _shadowFade, shadowFade, ShaderUniformDataType.Vec2);
        SetShaderValue(s, _fogColor, fogColour, ShaderUniformDataType.Vec3);
        SetShaderValue(s, _fogInfo, fogInfo, ShaderUniformDataType.Vec4);
        // the shadow maps sit on texture units of their own, out of the way of the material maps
        Rlgl.EnableShader(s.Id);
        int slot = shadowSlot, staticSlot = shadowSlot + 1;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(shadowTexture);
        Rlgl.SetUniform(_shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(staticSlot);
        Rlgl.EnableTexture(staticShadowTexture);
        Rlgl.SetUniform(_staticShadowMap, &staticSlot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Forget();
    }

    public void SetLightMatrix(Matrix4x4 lightVP) => SetShaderValueMatrix(Shader, _lightVP, lightVP);

    private void Forget()
    {
        _lastSurface = new Vector4(float.NaN);
        _lastEmission = new Vector3(float.NaN);
        _lastRim = new Vector4(float.NaN);
        _lastSpecular = float.NaN;
        _lastAlphaSpecular = float.NaN;
        _lastLightMask = -1;
    }

    /// <summary>The lights of <paramref name="mask"/>, packed to the front of the arrays.</summary>
    public void SetLights(FrameLights lights, int mask)
    {
        if (mask == _lastLightMask) return;
        _lastLightMask = mask;
        int n = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            float r = MathF.Max(lights.Range[i], 0.01f);
            _pos[n] = new Vector4(lights.Position[i], 1f / (r * r));
            _col[n] = new Vector4(lights.Colour[i], 0f);
            n++;
        }
        SetShaderValue(Shader, _pointCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        SetShaderValueV(Shader, _pointPos, _pos.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
        SetShaderValueV(Shader, _pointColor, _col.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
    }

    public void SetSurface(Vec2 tiling, bool worldUv, bool unlit, float specular, Rgba emission, OutlineHighlight? highlight, bool alphaSpecular)
    {
        var s = Shader;
        float a = alphaSpecular ? 1f : 0f;
        if (a != _lastAlphaSpecular)
        {
            SetShaderValue(s, _alphaSpecular, a, ShaderUniformDataType.Float);
            _lastAlphaSpecular = a;
        }
        var surface = new Vector4(tiling.X, tiling.Y, worldUv ? 1f : 0f, unlit ? 1f : 0f);
        if (surface != _lastSurface)
        {
            SetShaderValue(s, _surface, surface, ShaderUniformDataType.Vec4);
            _lastSurface = surface;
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

    public void Draw(RlMesh mesh, Color colour, Texture2D texture, in Matrix4x4 world)
    {
        Material.Maps[0].Color = colour;
        Material.Maps[0].Texture = texture;
        DrawMesh(mesh, Material, world);
    }

    public void Dispose()
    {
        MemFree(Material.Maps);
        UnloadShader(Shader);
    }
}

/// <summary>One variant of the post shader (with or without anti-aliasing) and its uniform locations.</summary>
internal sealed class PostProgram
{
    public readonly Shader Shader;
    private readonly int _texel, _saturation, _contrast, _exposure, _vignette, _aspect;

    public PostProgram(bool antialias)
    {
        Shader = LoadShaderFromMemory(null, Shaders.PostFragmentVariant(antialias));
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the post shader did not compile on this GPU");
        _texel = GetShaderLocation(Shader, "texel");
        _saturation = GetShaderLocation(Shader, "saturation");
        _contrast = GetShaderLocation(Shader, "contrast");
        _exposure = GetShaderLocation(Shader, "exposure");
        _vignette = GetShaderLocation(Shader, "vignette");
        _aspect = GetShaderLocation(Shader, "aspect");
    }

    public void Set(Vector2 texel, float saturation, float contrast, float exposure, Vector4 vignette, float aspect)
    {
        SetShaderValue(Shader, _texel, texel, ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, _saturation, saturation, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _contrast, contrast, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _exposure, exposure, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _vignette, vignette, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _aspect, aspect, ShaderUniformDataType.Float);
    }
}
