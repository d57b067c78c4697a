using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Draws the presentation model: the sun's shadow maps, then into an off-screen target the opaque surfaces
/// near to far (merged static scenery, merged small movers, big meshes on their own), the sky behind them,
/// outlines, decals, see-through surfaces and particles, lit and fogged; then the post pass (anti-aliasing,
/// colour adjustment, vignette) onto the screen.
///
/// Axes: the game's world is +X right, +Y up, +Z forward (left-handed); raylib's is right-handed. World,
/// light and shadow maths stay in game coordinates and the camera looks with raylib's look-at; the
/// projection then mirrors x, which puts +X on the right of the screen, and because mirroring flips every
/// triangle's winding the 3D passes cull front faces where raylib would cull back faces.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowMapSlot = 10;
    private const uint GL_DEPTH_BUFFER_BIT = 0x100;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void ClearDepth(uint mask);
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly EngineRuntime _runtime;
    private readonly GpuResources _gpu;
    private readonly StaticBatches _static = new();
    private readonly DynamicBatches _dynamic = new();
    private readonly QuadBuffer _alphaParticles = new(6000);
    private readonly QuadBuffer _additiveParticles = new(6000);
    private readonly QuadBuffer _decals = new(2048);

    private readonly LitPrograms _lit = new();
    private readonly FrameLights _lights = new();
    private readonly Shader _depth, _particle, _outline, _sky;
    private readonly PostProgram _postSmooth, _postPlain;
    private RlMaterial _depthMaterial, _particleMaterial, _outlineMaterial;
    private readonly int _particleViewPos, _particleFogColor, _particleFogInfo, _particleAdditive;
    private readonly int _outlineSize, _outlineColor, _outlineDepth;
    private readonly int _skyRight, _skyUp, _skyForward, _skyTan, _skyTop, _skyHorizon, _skyBottom, _skySunDir, _skySunColor, _skySunDisc;

    private RenderTexture2D _target, _finished;
    private int _targetWidth, _targetHeight;
    private RenderTexture2D _shadow;
    private RenderTexture2D _staticShadow;
    private int _shadowSize, _movingSize, _staticSize;
    private Matrix4x4 _lightVP, _movingLightVP;
    private bool _movingShadows;
    private Vector3 _movingMin;
    private Vector2 _movingMax;
    private float _movingTexel;
    private bool _fogOn;
    private float _fogStart, _shadowDistance;
    private int _staticShadowVersion = -1;
    private Vec3 _staticShadowCentre, _staticShadowForward;
    private float _staticShadowRadius;

    // per-frame view
    private Vec3 _camPos, _camRight, _camUp, _camForward;
    private float _fov, _near, _far, _aspect;
    private Frustum _frustum;
    private Matrix4x4 _view, _projection;
    private bool _shadowsOn;
    private Vec3 _lightCentre, _lightRight, _lightUp, _lightForward;
    private float _lightRadius, _lightDepth;

    private readonly List<MeshRenderer> _scratch = new(64);
    private readonly List<MeshRenderer> _highlighted = new(128);
    private readonly float[] _pointScore = new float[FrameLights.Max];
    private DrawItem[] _transparent = new DrawItem[64];
    private int _transparentCount;
    private DrawItem[] _opaque = new DrawItem[256];
    private int _opaqueCount;
    private DrawItem[] _singles = new DrawItem[64];
    private int _singleCount;
    private ParticleEffect[] _effectOrder = new ParticleEffect[64];
    private float[] _effectDepth = new float[64];

    private enum DrawKind : byte
    {
        Single,
        Static,
        Dynamic,
    }

    private struct DrawItem
    {
        public DrawKind Kind;
        /// <summary>The renderer of a single draw; batches leave it null and keep their index in <see cref="Part"/>.</summary>
        public MeshRenderer? Renderer;
        public int Part;
        public float Depth;
        public bool Visible;
        public bool Caster;
        /// <summary>A static batch's range of indices (cells side by side that need the same program), its bounds, program and lights.</summary>
        public int First, Count;
        public Bounds Bounds;
        public LitFeatures Features;
        public int LightMask;
    }

    public SceneRenderer(EngineRuntime runtime, bool profilePasses = false)
    {
        _runtime = runtime;
        Profiler = new RenderProfiler(runtime.Log, profilePasses);
        _gpu = new GpuResources(runtime.Log);
        
        _depth = Load(Shaders.DepthVertex, Shaders.DepthFragment, "shadow");
        _particle = Load(Shaders.ParticleVertex, Shaders.ParticleFragment, "particle");
        _outline = Load(Shaders.OutlineVertex, Shaders.OutlineFragment, "outline");
        _sky = Load(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _postSmooth = new PostProgram(antialias: true);
        _postPlain = new PostProgram(antialias: false);

        _depthMaterial = MakeMaterial(_depth);
        _particleMaterial = MakeMaterial(_particle);
        _outlineMaterial = MakeMaterial(_outline);

        _particleViewPos = GetShaderLocation(_particle, "viewPos");
        _particleFogColor = GetShaderLocation(_particle, "fogColor");
        _particleFogInfo = GetShaderLocation(_particle, "fogInfo");
        _particleAdditive = GetShaderLocation(_particle, "additive");
        _outlineSize = GetShaderLocation(_outline, "outlineSize");
        _outlineColor = GetShaderLocation(_outline, "outlineColor");
        _outlineDepth = GetShaderLocation(_outline, "outlineDepth");
        _skyRight = GetShaderLocation(_sky, "camRight");
        _skyUp = GetShaderLocation(_sky, "camUp");
        _skyForward = GetShaderLocation(_sky, "camForward");
        _skyTan = GetShaderLocation(_sky, "tanHalf");
        _skyTop = GetShaderLocation(_sky, "skyTop");
        _skyHorizon = GetShaderLocation(_sky, "skyHorizon");
        _skyBottom = GetShaderLocation(_sky, "skyBottom");
        _skySunDir = GetShaderLocation(_sky, "sunDir");
        _skySunColor = GetShaderLocation(_sky, "sunColor");
        _skySunDisc = GetShaderLocation(_sky, "sunDisc");
    }

    public RenderProfiler Profiler { get; }

    /// <summary>Lit triangles submitted in the last frame (the software renderer's main cost), for measurements.</summary>
    public int Triangles { get; private set; }

    /// <summary>Draw calls issued in the last frame (both passes), for the developer overlay and measurements.</summary>
    public int DrawCalls { get; private set; }

    public int StaticBatchCount => _static.Batches.Count;

    private Shader Load(string? vs, string fs, string name)
    {
        var s = LoadShaderFromMemory(vs, fs);
        if (!IsShaderValid(s)) throw new InvalidOperationException($"the {name} shader did not compile on this GPU");
        return s;
    }

    private static RlMaterial MakeMaterial(Shader shader)
    {
        var m = LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    // ================= frame =================

    /// <summary>The scale the 3D view was last drawn at.</summary>
    public float CurrentScale { get; private set; } = 1f;

    /// <summary>How long the last frame waited for its 3D picture's pixels, in milliseconds (with the profiler on, only the post pass's own time).</summary>
    public float PictureMs { get; private set; }

    /// <summary>Draws the 3D view and its post pass onto the screen (inside BeginDrawing).</summary>
    public void DrawScene(int width, int height)
    {
        Profiler.BeginFrame();
        var p = _runtime.Presentation;
        DrawCalls = 0;
        Triangles = 0;
        _gpu.BeginFrame();
        CurrentScale = p.RenderScale.Current;
        // the 3D picture at the render scale; the post pass brings it to the window's size
        int w = Math.Max(1, (int)MathF.Round(width * CurrentScale)), h = Math.Max(1, (int)MathF.Round(height * CurrentScale));
        EnsureTargets(w, h);
        _static.Sync(p);
        MarkHighlights(p);

        var env = p.Environment;
        var cam = p.MainCamera;
        var sun = p.Sun;
        _shadowsOn = false;
        _movingShadows = false;
        if (cam != null)
        {
            SetView(cam, w, h);
            _shadowsOn = sun != null && sun.Shadows && sun.Intensity > 0f;
            if (_shadowsOn) FitShadowBox(sun!, Math.Clamp(sun!.ShadowResolution, 256, 4096));
            BuildDrawLists(p);
            Profiler.End(RenderProfiler.Section.Prepare, DrawCalls);
            if (_shadowsOn) ShadowPass(sun!);
            Profiler.End(RenderProfiler.Section.Shadow, DrawCalls);
        }
        BeginTextureMode(_target);
        // with a view, every pixel gets a surface or the sky before anything blends, so only depth needs clearing
        if (cam != null) ClearDepth(GL_DEPTH_BUFFER_BIT);
        else ClearBackground(GpuResources.ToColor(env.SkyHorizon));
        if (cam != null)
        {
            Begin3D();
            SetFrameUniforms(p, env, sun);
            DrawOpaque();
            Profiler.End(RenderProfiler.Section.Opaque, DrawCalls);
            DrawSky(env, sun, w, h);
            Profiler.End(RenderProfiler.Section.Sky, DrawCalls);
            DrawOutlines(h, w);
            Profiler.End(RenderProfiler.Section.Outlines, DrawCalls);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            DrawDecals(p);
            Profiler.End(RenderProfiler.Section.Decals, DrawCalls);
            DrawTransparent();
            Profiler.End(RenderProfiler.Section.Transparent, DrawCalls);
            DrawParticles(p, env);
            End3D();
            Profiler.End(RenderProfiler.Section.Particles, DrawCalls);
        }
        EndTextureMode();
        // the post pass reads the 3D picture, so it waits for every pixel of it: that wait is what a smaller
        // picture saves, and what the automatic render scale goes by
        long postStart = Stopwatch.GetTimestamp();
        PostPass(p, width, height);
        PictureMs = (float)Stopwatch.GetElapsedTime(postStart).TotalMilliseconds;
        Profiler.End(RenderProfiler.Section.Post, DrawCalls);
        for (int i = 0; i < _singleCount; i++) _singles[i].Renderer = null;
        _singleCount = 0;
    }

    private void EnsureTargets(int width, int height)
    {
        if (_target.Id != 0 && _targetWidth == width && _targetHeight == height) return;
        ReleaseTargets();
        _target = LoadRenderTexture(width, height);
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _targetWidth = width;
        _targetHeight = height;
    }

    /// <summary>The finished copy of a scaled picture (smoothed and graded at its own size) that is stretched to the window.</summary>
    private RenderTexture2D Finished()
    {
        if (_finished.Id != 0 && _finished.Texture.Width == _targetWidth && _finished.Texture.Height == _targetHeight) return _finished;
        if (_finished.Id != 0) UnloadRenderTexture(_finished);
        _finished = LoadRenderTexture(_targetWidth, _targetHeight);
        SetTextureFilter(_finished.Texture, TextureFilter.Bilinear);
        SetTextureWrap(_finished.Texture, TextureWrap.Clamp);
        return _finished;
    }

    private void ReleaseTargets()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        if (_finished.Id != 0) UnloadRenderTexture(_finished);
        _target = default;
        _finished = default;
    }

    private void SetView(Camera cam, int width, int height)
    {
        var node = cam.Node;
        _camPos = node.Position;
        _camRight = node.Right;
        _camUp = node.Up;
        _camForward = node.Forward;
        _fov = cam.FieldOfView;
        _near = cam.NearClip;
        _far = MathF.Max(cam.FarClip, _near + 0.01f);
        _aspect = (float)width / height;
        _frustum = Frustum.Perspective(_camPos, _camRight, _camUp, _camForward, _fov, _aspect, _near, _far);
        _view = Raymath.MatrixLookAt(_camPos, _camPos + _camForward, _camUp);
        var perspective = Raymath.MatrixPerspective(_fov * MathUtil.Deg2Rad, _aspect, _near, _far);
        // the mirror that turns raylib's right-handed view into the game's +X-right screen
        _projection = Raymath.MatrixMultiply(perspective, Raymath.MatrixScale(-1f, 1f, 1f));
    }

    private void Begin3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>The same view and mirror on the screen itself, for the developer overlay.</summary>
    public void BeginOverlay3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public void EndOverlay3D(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    public bool HasView => _runtime.Presentation.MainCamera != null;

    // ================= shadows =================

    /// <summary>Frames over which the next scenery shadow map is drawn while the current one still serves.</summary>
    private const int StaticShadowFrames = 4;

    private RenderTexture2D _nextShadow;
    private int _nextShadowBatch = -1;
    private int _nextShadowVersion = -1;
    private Vec3 _nextShadowCentre, _nextShadowForward;
    private float _nextShadowRadius;

    private Matrix4x4 StaticShadowViewProjection(Vec3 centre, float radius, out Matrix4x4 view, out Matrix4x4 proj)
    {
        var eye = centre - _lightForward * (radius + 100f);
        view = Raymath.MatrixLookAt(eye, centre, _lightUp);
        proj = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.5f, 2f * radius + 200f);
        return Raymath.MatrixMultiply(view, proj);
    }

    /// <summary>Draws <paramref name="count"/> of the merged scenery's batches from <paramref name="first"/> into a scenery shadow map; the first part clears it.</summary>
    private void DrawStaticShadow(RenderTexture2D target, Vec3 centre, float radius, int first, int count)
    {
        StaticShadowViewProjection(centre, radius, out var view, out var proj);
        BeginShadowTarget(target, proj, view, clear: first == 0);
        var batches = _static.Batches;
        int end = (int)Math.Min(batches.Count, (long)first + count);
        for (int i = first; i < end; i++)
        {
            var b = batches[i];
            if (!b.CastShadows || !InBox(b.Bounds, centre, radius)) continue;
            DrawMesh(b.Mesh, _depthMaterial, Matrix4x4.Identity);
            DrawCalls++;
        }
        EndShadowTarget();
    }

    /// <summary>How many times the view's own box the scenery's cached shadow map may span before it is redrawn sharper.</summary>
    private const float StaticShadowCoarsest = 2f;

    /// <summary>
    /// Whether the scenery's shadow map drawn around <paramref name="mapCentre"/> still serves a view whose
    /// shadow box is <paramref name="viewCentre"/> ± <paramref name="viewRadius"/>: the box lies inside the
    /// map on every light axis, and the map spans at most <see cref="StaticShadowCoarsest"/> times the box
    /// (its texels at most 1.6 times those of a map drawn for this view).
    /// </summary>
    internal static bool StaticShadowStillFits(Vec3 viewCentre, float viewRadius, Vec3 mapCentre, float mapRadius, Vec3 right, Vec3 up, Vec3 forward)
    {
        if (mapRadius <= 0f || mapRadius > viewRadius * StaticShadowCoarsest) return false;
        var off = viewCentre - mapCentre;
        float room = mapRadius - viewRadius;
        return MathF.Abs(Vec3.Dot(off, right)) <= room && MathF.Abs(Vec3.Dot(off, up)) <= room && MathF.Abs(Vec3.Dot(off, forward)) <= room;
    }

    /// <summary>
    /// The sun's depth maps. Static scenery goes into a cached map, drawn again, spread over a few frames,
    /// when the view's shadow box nears its edge (at once on a cut or when the merged scenery change); the moving casters get a smaller map of their own every frame, fitted around
    /// them, and only surfaces their shadows can reach test it.
    /// </summary>
    private void ShadowPass(DirectionalLight sun)
    {
        int size = Math.Clamp(sun.ShadowResolution, 256, 4096);
        EnsureShadowMaps(size);
        var eye = _lightCentre - _lightForward * (_lightRadius + 100f);
        var view = Raymath.MatrixLookAt(eye, _lightCentre, _lightUp);

        // the scenery's map covers a quarter more than the view needs, at the same texel size, and stays put
        // while the view's box lies inside it and its texels are not much coarser than the view wants: a
        // camera that sways or zooms while aiming redraws nothing. Once the view has used half of the room,
        // the next map is drawn around it a few batches a frame in a second target and swapped in when done,
        // so a walk costs no frame a whole redraw. Centres stay on the texel grid: shadow edges do not crawl.
        bool same = _staticShadowVersion == _static.Version && _staticShadowForward == _lightForward;
        bool valid = same && StaticShadowStillFits(_lightCentre, _lightRadius, _staticShadowCentre, _staticShadowRadius, _lightRight, _lightUp, _lightForward);
        if (!valid || _nextShadowVersion != _static.Version || _nextShadowForward != _lightForward) _nextShadowBatch = -1;
        if (!valid)
        {
            // a cut, a turn of the sun or changed scenery: the whole map now
            _staticShadowCentre = _lightCentre;
            _staticShadowRadius = _lightRadius * _staticSize / size;
            _staticShadowForward = _lightForward;
            _staticShadowVersion = _static.Version;
            DrawStaticShadow(_staticShadow, _staticShadowCentre, _staticShadowRadius, 0, int.MaxValue);
        }
        else
        {
            float halfRoom = 0.5f * (_staticShadowRadius - _lightRadius);
            if (_nextShadowBatch < 0 && !StaticShadowStillFits(_lightCentre, _lightRadius + halfRoom, _staticShadowCentre, _staticShadowRadius, _lightRight, _lightUp, _lightForward))
            {
                _nextShadowBatch = 0;
                _nextShadowCentre = _lightCentre;
                _nextShadowRadius = _lightRadius * _staticSize / size;
                _nextShadowVersion = _static.Version;
                _nextShadowForward = _lightForward;
            }
            if (_nextShadowBatch >= 0)
            {
                // a share of the triangles a frame: the merged meshes differ a lot in size
                var batches = _static.Batches;
                int quota = (_static.TriangleCount + StaticShadowFrames - 1) / StaticShadowFrames, per = 0;
                for (int tris = 0; _nextShadowBatch + per < batches.Count && (per == 0 || tris < quota); per++)
                    tris += batches[_nextShadowBatch + per].Mesh.TriangleCount;
                DrawStaticShadow(_nextShadow, _nextShadowCentre, _nextShadowRadius, _nextShadowBatch, per);
                _nextShadowBatch += per;
                if (_nextShadowBatch >= _static.Batches.Count)
                {
                    (_staticShadow, _nextShadow) = (_nextShadow, _staticShadow);
                    _staticShadowCentre = _nextShadowCentre;
                    _staticShadowRadius = _nextShadowRadius;
                    _nextShadowBatch = -1;
                }
            }
        }
        _lightVP = StaticShadowViewProjection(_staticShadowCentre, _staticShadowRadius, out _, out _);

        _movingShadows = FitMovingBox(size, out var movingProj);
        _movingLightVP = Raymath.MatrixMultiply(view, movingProj);
        // without moving casters no draw reads their map, so it is not even cleared
        if (!_movingShadows) return;
        BeginShadowTarget(_shadow, movingProj, view, clear: true);
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var b = _dynamic[i];
            if (!b.Key.CastShadows || b.Vertices == 0) continue;
            DrawMesh(b.Drawable, _depthMaterial, Matrix4x4.Identity);
            DrawCalls++;
        }
        for (int i = 0; i < _singleCount; i++)
        {
            var item = _singles[i];
            if (!item.Caster) continue;
            var r = item.Renderer!;
            var mesh = _gpu.Get(r.SharedMesh)[item.Part];
            if (mesh.VaoId == 0) continue;
            DrawMesh(mesh, _depthMaterial, Matrix4x4.Transpose(r.MeshToWorld));
            DrawCalls++;
        }
        EndShadowTarget();
    }

    /// <summary>
    /// The moving casters' box across the light: their extent, with texels of the scenery map's size (or a
    /// power of two larger when they spread too wide), snapped to whole texels so their edges do not crawl.
    /// False when nothing moving casts.
    /// </summary>
    private bool FitMovingBox(int staticSize, out Matrix4x4 proj)
    {
        float aMin = float.MaxValue, aMax = float.MinValue, bMin = float.MaxValue, bMax = float.MinValue, dMin = float.MaxValue;
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var b = _dynamic[i];
            if (b.Key.CastShadows && b.Vertices > 0) Extend(b.Bounds, ref aMin, ref aMax, ref bMin, ref bMax, ref dMin);
        }
        for (int i = 0; i < _singleCount; i++)
            if (_singles[i].Caster) Extend(_singles[i].Renderer!.WorldBounds, ref aMin, ref aMax, ref bMin, ref bMax, ref dMin);
        proj = Raymath.MatrixOrtho(-1, 1, -1, 1, 0.5f, _lightDepth);
        if (aMin > aMax) return false;

        float texel = 2f * _lightRadius / staticSize;
        // two clear texels on every side keep the filtered lookup lit outside the box
        int usable = _movingSize - 4;
        float extent = MathF.Max(aMax - aMin, bMax - bMin);
        while (texel * usable < extent) texel *= 2f;
        float half = texel * _movingSize * 0.5f;
        float ca = Snap(Vec3.Dot(_lightCentre, _lightRight) + (aMin + aMax) * 0.5f, texel) - Vec3.Dot(_lightCentre, _lightRight);
        float cb = Snap(Vec3.Dot(_lightCentre, _lightUp) + (bMin + bMax) * 0.5f, texel) - Vec3.Dot(_lightCentre, _lightUp);
        // the light's view looks down its forward axis, so its x runs against the light's right
        proj = Raymath.MatrixOrtho(-(ca + half), -(ca - half), cb - half, cb + half, 0.5f, _lightDepth);
        _movingMin = new Vector3(aMin - texel, bMin - texel, dMin);
        _movingMax = new Vector2(aMax + texel, bMax + texel);
        _movingTexel = texel;
        return true;
    }

    private static float Snap(float v, float step) => MathF.Round(v / step) * step;

    /// <summary>Grows light-space ranges (across right and up from the shadow box centre, nearest depth) by a box.</summary>
    private void Extend(in Bounds box, ref float aMin, ref float aMax, ref float bMin, ref float bMax, ref float dMin)
    {
        var d = box.Center - _lightCentre;
        var e = box.Extents;
        float ra = MathF.Abs(_lightRight.X) * e.X + MathF.Abs(_lightRight.Y) * e.Y + MathF.Abs(_lightRight.Z) * e.Z;
        float rb = MathF.Abs(_lightUp.X) * e.X + MathF.Abs(_lightUp.Y) * e.Y + MathF.Abs(_lightUp.Z) * e.Z;
        float rd = MathF.Abs(_lightForward.X) * e.X + MathF.Abs(_lightForward.Y) * e.Y + MathF.Abs(_lightForward.Z) * e.Z;
        float a = Vec3.Dot(d, _lightRight), b = Vec3.Dot(d, _lightUp), depth = Vec3.Dot(d, _lightForward);
        aMin = MathF.Min(aMin, a - ra);
        aMax = MathF.Max(aMax, a + ra);
        bMin = MathF.Min(bMin, b - rb);
        bMax = MathF.Max(bMax, b + rb);
        dMin = MathF.Min(dMin, depth - rd);
    }

    /// <summary>Whether a moving caster's shadow can fall on the box: it overlaps their extent across the light and reaches past their front.</summary>
    private bool ReachesMovingShadow(in Bounds box)
    {
        if (!_movingShadows) return false;
        float aMin = float.MaxValue, aMax = float.MinValue, bMin = float.MaxValue, bMax = float.MinValue, dMin = float.MaxValue;
        Extend(box, ref aMin, ref aMax, ref bMin, ref bMax, ref dMin);
        var d = box.Center - _lightCentre;
        var e = box.Extents;
        float dMax = Vec3.Dot(d, _lightForward) + MathF.Abs(_lightForward.X) * e.X + MathF.Abs(_lightForward.Y) * e.Y + MathF.Abs(_lightForward.Z) * e.Z;
        return aMax >= _movingMin.X && aMin <= _movingMax.X && bMax >= _movingMin.Y && bMin <= _movingMax.Y && dMax >= _movingMin.Z;
    }

    private static void BeginShadowTarget(RenderTexture2D target, in Matrix4x4 proj, in Matrix4x4 view, bool clear)
    {
        BeginTextureMode(target);
        if (clear) ClearBackground(Color.White);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // both faces go into the map: open shapes (planes, quads) cast too
        Rlgl.DisableBackfaceCulling();
    }

    private static void EndShadowTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndTextureMode();
    }

    private void EnsureShadowMaps(int size)
    {
        if (_shadow.Id != 0 && _shadowSize == size) return;
        ReleaseShadowMaps();
        _movingSize = Math.Max(256, size / 2);
        _staticSize = (size * 5 / 4 + 7) / 8 * 8;
        _shadow = MakeShadowTarget(_movingSize, compare: true);
        _staticShadow = MakeShadowTarget(_staticSize, compare: true);
        _nextShadow = MakeShadowTarget(_staticSize, compare: true);
        _nextShadowBatch = -1;
        _staticShadowVersion = -1;
        _shadowSize = size;
    }

    private RenderTexture2D MakeShadowTarget(int size, bool compare = true)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) _runtime.Log.Warning("the shadow map framebuffer is incomplete; shadows may be missing");
        Rlgl.DisableFramebuffer();
        if (compare) GlDepthCompare.Enable(depth);
        // BeginTextureMode takes the viewport from the colour texture's size, so it carries the map's size too
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
    }

    private void ReleaseShadowMaps()
    {
        foreach (var t in (ReadOnlySpan<RenderTexture2D>)[_shadow, _staticShadow, _nextShadow])
        {
            if (t.Id == 0) continue;
            Rlgl.UnloadTexture(t.Depth.Id);
            Rlgl.UnloadFramebuffer(t.Id);
        }
        _shadow = default;
        _staticShadow = default;
        _nextShadow = default;
    }

    /// <summary>
    /// An orthographic box around the part of the view within the shadow distance. Its size depends only on
    /// the camera's lens, and its centre snaps to whole texels, so shadow edges do not crawl as the camera moves.
    /// </summary>
    private void FitShadowBox(DirectionalLight sun, int size)
    {
        float d = MathF.Min(sun.ShadowDistance, _far);
        float tanY = MathF.Tan(_fov * 0.5f * MathUtil.Deg2Rad), tanX = tanY * _aspect;
        // bounding sphere of the view slice from the camera to d: centre on the axis, through the far corners
        float farHalfDiag2 = d * d * (tanX * tanX + tanY * tanY);
        float z = MathF.Min(d, (d * d + farHalfDiag2) / (2f * d));
        float radius = MathF.Sqrt((d - z) * (d - z) + farHalfDiag2);
        radius = MathF.Max(radius, z);
        var centre = _camPos + _camForward * z;

        _lightForward = Vec3.Normalize(sun.Direction);
        var upHint = MathF.Abs(_lightForward.Y) > 0.95f ? Vec3.UnitZ : Vec3.UnitY;
        _lightRight = Vec3.Normalize(Vec3.Cross(upHint, _lightForward));
        _lightUp = Vec3.Cross(_lightForward, _lightRight);
        float texel = 2f * radius / size;
        float px = Vec3.Dot(centre, _lightRight), py = Vec3.Dot(centre, _lightUp);
        centre += _lightRight * (MathF.Floor(px / texel) * texel - px) + _lightUp * (MathF.Floor(py / texel) * texel - py);
        _lightCentre = centre;
        _lightRadius = radius;
        _lightDepth = 2f * radius + 200f;
    }

    private bool InShadowBox(in Bounds b) => InBox(b, _lightCentre, _lightRadius);

    /// <summary>Whether a box can cast into a light box of this centre and half-width (or lies in it).</summary>
    private bool InBox(in Bounds b, Vec3 centre, float radius)
    {
        var d = b.Center - centre;
        float r = b.Extents.Length();
        return MathF.Abs(Vec3.Dot(d, _lightRight)) <= radius + r &&
               MathF.Abs(Vec3.Dot(d, _lightUp)) <= radius + r &&
               Vec3.Dot(d, _lightForward) <= radius + r;
    }

    // ================= sky and frame uniforms =================

    /// <summary>
    /// The sky, drawn after the opaque pass as a screen-filling quad on the far plane, so only the pixels
    /// that no surface covered are shaded.
    /// </summary>
    private void DrawSky(EnvironmentSettings env, DirectionalLight? sun, int width, int height)
    {
        float tanY = MathF.Tan(_fov * 0.5f * MathUtil.Deg2Rad);
        SetShaderValue(_sky, _skyRight, _camRight, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyUp, _camUp, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyForward, _camForward, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyTan, new Vector2(tanY * _aspect, tanY), ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, _skyTop, Rgb(env.SkyTop), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyHorizon, Rgb(env.SkyHorizon), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyBottom, Rgb(env.SkyBottom), ShaderUniformDataType.Vec3);
        var toSun = sun != null ? -Vec3.Normalize(sun.Direction) : Vec3.UnitY;
        SetShaderValue(_sky, _skySunDir, toSun, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skySunColor, sun != null ? Rgb(sun.Colour) : Vector3.Zero, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skySunDisc, env.SunDisc && sun != null ? 1f : 0f, ShaderUniformDataType.Float);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.End();
        EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
    }

    private void SetFrameUniforms(Presentation p, EnvironmentSettings env, DirectionalLight? sun)
    {
        var toSun = sun != null ? -Vec3.Normalize(sun.Direction) : Vec3.UnitY;
        var sunColour = sun != null ? Rgb(sun.Colour) * sun.Intensity : Vector3.Zero;
        var fogInfo = FogInfo(env);
        _fogOn = env.Fog && env.FogMax > 0f;
        _fogStart = env.FogStart;
        _shadowDistance = sun?.ShadowDistance ?? 0f;
        float texelWorld = _shadowsOn ? MathF.Max(2f * _lightRadius / _shadowSize, _movingShadows ? _movingTexel : 0f) : 0f;
        float shadowDistance = sun?.ShadowDistance ?? 1f;
        _lit.BeginFrame(new LitFrame
        {
            ViewPos = _camPos,
            ToSun = toSun,
            SunColour = sunColour,
            AmbientSky = Rgb(env.AmbientSky) * env.AmbientIntensity,
            AmbientGround = Rgb(env.AmbientGround) * env.AmbientIntensity,
            ShadowInfo = new Vector4(_shadowsOn ? 1f / _shadowSize : 0f, sun?.ShadowStrength ?? 0f, _shadowsOn ? 1f : 0f, 0.0004f),
            NormalOffset = texelWorld * 1.5f,
            ShadowFade = new Vector2(shadowDistance * 0.8f, 1f / MathF.Max(0.01f, shadowDistance * 0.2f)),
            FogColour = Rgb(env.FogColour),
            FogInfo = new Vector3(fogInfo.X, fogInfo.Y, fogInfo.Z),
            LightVP = _lightVP,
            MovingLightVP = _movingLightVP,
            ShadowTexture = _shadowsOn ? _shadow.Depth.Id : _gpu.White.Id,
            StaticShadowTexture = _shadowsOn ? _staticShadow.Depth.Id : _gpu.White.Id,
            ShadowSlot = ShadowMapSlot,
        });
        PickPointLights(p);
        SetShaderValue(_particle, _particleViewPos, _camPos, ShaderUniformDataType.Vec3);
        SetShaderValue(_particle, _particleFogColor, Rgb(env.FogColour), ShaderUniformDataType.Vec3);
        SetShaderValue(_particle, _particleFogInfo, fogInfo, ShaderUniformDataType.Vec4);
    }

    private static Vector4 FogInfo(EnvironmentSettings env) =>
        new(env.FogStart, 1f / MathF.Max(0.01f, env.FogEnd - env.FogStart), Math.Clamp(env.FogMax, 0f, 1f), env.Fog ? 1f : 0f);

    /// <summary>The brightest point lights near the view, at most the shader's limit.</summary>
    private void PickPointLights(Presentation p)
    {
        int count = 0;
        var lights = p.PointLights.Items;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            float intensity = l.CurrentIntensity;
            if (intensity <= 0f) continue;
            var pos = l.Node.Position;
            float dist = Vec3.Distance(pos, _camPos);
            if (dist - l.Range > _far) continue;
            if (!_frustum.Intersects(new Bounds(pos, new Vec3(l.Range * 2f)))) continue;
            float score = intensity * l.Range / MathF.Max(1f, dist);
            int slot;
            if (count < FrameLights.Max) slot = count++;
            else
            {
                slot = 0;
                for (int k = 1; k < count; k++)
                    if (_pointScore[k] < _pointScore[slot]) slot = k;
                if (_pointScore[slot] >= score) continue;
            }
            _pointScore[slot] = score;
            _lights.Position[slot] = pos;
            _lights.Range[slot] = l.Range;
            _lights.Colour[slot] = Rgb(l.Colour) * intensity;
        }
        _lights.Count = count;
    }

    // ================= opaque =================

    /// <summary>
    /// Sorts this frame's renderers into merged dynamic batches (small meshes), single draws (big meshes)
    /// and see-through draws. A renderer is drawn when it is visible, and goes into the shadow pass when it
    /// casts into the shadow box, on screen or not.
    /// </summary>
    private void BuildDrawLists(Presentation p)
    {
        _dynamic.Begin();
        _singleCount = 0;
        _transparentCount = 0;
        var renderers = p.Renderers.Items;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.InStaticBatch) continue;
            bool visible = r.IsVisible;
            bool caster = _shadowsOn && r.CastShadows && InShadowBox(r.WorldBounds);
            if (!visible && !caster) continue;
            var mesh = r.SharedMesh;
            if (!mesh.IsValid) continue;
            bool small = mesh.VertexCount <= DynamicBatches.MaxPartVertices;
            var world = r.MeshToWorld;
            var normalMatrix = Matrix4x4.Identity;
            if (small)
            {
                Matrix4x4.Invert(world, out var inverse);
                normalMatrix = Matrix4x4.Transpose(inverse);
            }
            int parts = mesh.SubMeshCount;
            for (int s = 0; s < parts; s++)
            {
                var (start, count) = mesh.GetSubMesh(s);
                if (count == 0) continue;
                var mat = r.GetMaterial(s);
                if (mat.IsTransparent)
                {
                    if (visible) QueueTransparent(r, s);
                    continue;
                }
                if (small)
                {
                    var key = new DynamicBatches.Key(mat.Texture, mat.Tiling, mat.WorldUv, mat.Unlit, mat.Emission, visible ? r.Highlight : null, caster);
                    _dynamic.Add(key, mesh, start, count, world, normalMatrix, mat.Colour, mat.Specular, r.WorldBounds);
                }
                else
                {
                    if (_singleCount == _singles.Length) Array.Resize(ref _singles, _singles.Length * 2);
                    _singles[_singleCount++] = new DrawItem { Renderer = r, Part = s, Depth = SortDepth(r.WorldBounds), Visible = visible, Caster = caster };
                }
            }
        }
        _dynamic.Upload();
    }

    private void DrawOpaque()
    {
        // near to far, so the depth test rejects hidden pixels before they are shaded
        _opaqueCount = 0;
        var batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!_frustum.Intersects(b.Bounds)) continue;
            AddStaticRuns(i, b);
        }
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var b = _dynamic[i];
            if (b.Vertices == 0 || !_frustum.Intersects(b.Bounds)) continue;
            AddOpaque(new DrawItem { Kind = DrawKind.Dynamic, Part = i, Depth = SortDepth(b.Bounds) });
        }
        for (int i = 0; i < _singleCount; i++)
            if (_singles[i].Visible) AddOpaque(_singles[i]);
        SortByDepth(_opaque, _opaqueCount, ascending: true);
        // opaque surfaces replace what is behind them: blending would only cost a read of every pixel
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        int flushedAt = Triangles;
        for (int k = 0; k < _opaqueCount; k++)
        {
            // the software renderer only starts on a picture's pixels once it is handed over: a wide view's
            // first part is drawn by its threads while this one still feeds it the rest
            if (Triangles - flushedAt >= FlushTriangles)
            {
                GlFlush();
                flushedAt = Triangles;
            }
            var item = _opaque[k];
            _opaque[k].Renderer = null;
            switch (item.Kind)
            {
                case DrawKind.Static:
                {
                    var b = batches[item.Part];
                    DrawLit(b.Mesh, item.First, item.Count, item.Features, item.LightMask, Rgba.White, b.Texture, Matrix4x4.Identity,
                        b.Tiling, 0f, b.Emission, null, alphaSpecular: true);
                    break;
                }
                case DrawKind.Dynamic:
                {
                    var b = _dynamic[item.Part];
                    var key = b.Key;
                    DrawSurface(b.Drawable, Rgba.White, key.Texture, Matrix4x4.Identity, b.Bounds, key.Tiling, key.WorldUv, key.Unlit, 0f, key.Emission, key.Highlight, alphaSpecular: true);
                    break;
                }
                default:
                {
                    var r = item.Renderer!;
                    var mesh = _gpu.Get(r.SharedMesh)[item.Part];
                    if (mesh.VaoId == 0) break;
                    var mat = r.GetMaterial(item.Part);
                    DrawSurface(mesh, mat.Colour, mat.Texture, Matrix4x4.Transpose(r.MeshToWorld), r.WorldBounds, mat.Tiling, mat.WorldUv, mat.Unlit, mat.Specular, mat.Emission, r.Highlight, alphaSpecular: false);
                    break;
                }
            }
        }
    }

    /// <summary>Opaque triangles between hand-overs: a narrow view goes in one, a wide view's first part is drawn while the rest is fed.</summary>
    private const int FlushTriangles = 3500;

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    /// <summary>
    /// Where a draw goes in the near-to-far order: the depth of its centre, with wide flat pieces (ground,
    /// roads) last, since they hide nothing and everything standing on them would otherwise be shaded twice.
    /// </summary>
    private float SortDepth(in Bounds b)
    {
        float depth = Vec3.Dot(b.Center - _camPos, _camForward);
        var e = b.Extents;
        bool flat = e.Y < 0.25f && e.X * e.Z > 25f;
        return flat ? depth + 100000f : depth;
    }

    /// <summary>A static batch's visible cells as draws: cells next to each other in its mesh that need the same program and lights go as one.</summary>
    private void AddStaticRuns(int batch, StaticBatches.Batch b)
    {
        bool open = false;
        var run = default(DrawItem);
        foreach (var cell in b.Cells)
        {
            if (!_frustum.Intersects(cell.Bounds))
            {
                if (open) AddRun(ref run);
                open = false;
                continue;
            }
            int mask = b.Unlit ? 0 : _lights.MaskFor(cell.Bounds);
            var features = FeaturesFor(cell.Bounds, b.Texture != null, b.WorldUv, b.Unlit, null);
            if (open && run.First + run.Count == cell.First && run.Features == features && run.LightMask == mask)
            {
                run.Count += cell.Count;
                run.Bounds.Encapsulate(cell.Bounds);
                continue;
            }
            if (open) AddRun(ref run);
            run = new DrawItem { Kind = DrawKind.Static, Part = batch, First = cell.First, Count = cell.Count, Bounds = cell.Bounds, Features = features, LightMask = mask };
            open = true;
        }
        if (open) AddRun(ref run);
    }

    private void AddRun(ref DrawItem run)
    {
        run.Depth = SortDepth(run.Bounds);
        AddOpaque(run);
    }

    private void AddOpaque(in DrawItem item)
    {
        if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
        _opaque[_opaqueCount++] = item;
    }

    /// <summary>Insertion sort: the lists are short and nearly sorted from frame to frame, and it allocates nothing.</summary>
    private static void SortByDepth(DrawItem[] items, int count, bool ascending)
    {
        for (int i = 1; i < count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && (ascending ? items[j].Depth > item.Depth : items[j].Depth < item.Depth))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    /// <summary>
    /// What a draw's program needs: shadows only within the shadow distance and box, the moving casters' map
    /// only where their shadows fall, fog only past where it starts.
    /// </summary>
    private LitFeatures FeaturesFor(in Bounds bounds, bool textured, bool worldUv, bool unlit, OutlineHighlight? highlight)
    {
        var f = LitFeatures.None;
        if (textured) f |= worldUv ? LitFeatures.Textured | LitFeatures.WorldUv : LitFeatures.Textured;
        var away = Vec3.Abs(bounds.Center - _camPos);
        if (_fogOn && (away + bounds.Extents).Length() > _fogStart) f |= LitFeatures.Fog;
        if (unlit) return f | LitFeatures.Unlit;
        if (highlight != null && highlight.Glow > 0f) f |= LitFeatures.Rim;
        if (_shadowsOn && Vec3.Max(away - bounds.Extents, Vec3.Zero).Length() < _shadowDistance && InShadowBox(bounds))
        {
            f |= LitFeatures.Shadow;
            if (ReachesMovingShadow(bounds)) f |= LitFeatures.MovingShadow;
        }
        return f;
    }

    /// <summary>One lit draw, with the program its features need and only the point lights that reach its bounds.</summary>
    private void DrawSurface(RlMesh mesh, Rgba colour, Texture? texture, in Matrix4x4 world, in Bounds bounds,
        Vec2 tiling, bool worldUv, bool unlit, float specular, Rgba emission, OutlineHighlight? highlight, bool alphaSpecular)
    {
        int mask = unlit ? 0 : _lights.MaskFor(bounds);
        DrawLit(mesh, 0, mesh.TriangleCount * 3, FeaturesFor(bounds, texture != null, worldUv, unlit, highlight), mask, colour, texture, world,
            tiling, specular, emission, highlight, alphaSpecular);
    }

    /// <summary><paramref name="count"/> indices of a mesh from <paramref name="first"/>, with the program of <paramref name="features"/> and the lights of <paramref name="mask"/>.</summary>
    private void DrawLit(RlMesh mesh, int first, int count, LitFeatures features, int mask, Rgba colour, Texture? texture, in Matrix4x4 world,
        Vec2 tiling, float specular, Rgba emission, OutlineHighlight? highlight, bool alphaSpecular)
    {
        var prog = _lit.Get(features, FrameLights.CountOf(mask));
        prog.SetSurface(tiling, specular, emission, highlight, alphaSpecular);
        prog.SetLights(_lights, mask);
        prog.Draw(mesh, GpuResources.ToColor(colour), _gpu.Get(texture), world, first, count);
        DrawCalls++;
        Triangles += count / 3;
    }

    // ================= outlines =================

    private void MarkHighlights(Presentation p)
    {
        foreach (var r in _highlighted) r.Highlight = null;
        _highlighted.Clear();
        var outlines = p.Outlines.Items;
        for (int i = 0; i < outlines.Count; i++)
        {
            var o = outlines[i];
            if (!o.IsOn) continue;
            o.Node.GetComponentsInChildren(_scratch);
            foreach (var r in _scratch)
            {
                if (!r.IsActiveAndEnabled) continue;
                r.Highlight = o;
                _highlighted.Add(r);
            }
        }
        _scratch.Clear();
    }

    private void DrawOutlines(int height, int width)
    {
        if (_highlighted.Count == 0) return;
        // hulls pushed out along the smoothed normals; only their far sides are kept, so they show as a rim
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        FindFarDepths();
        float scale = height / 1920f;
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var b = _dynamic[i];
            if (b.Key.Highlight is not { } o || b.Vertices == 0) continue;
            if (!SetOutline(o, scale, width, height)) continue;
            DrawMesh(b.Drawable, _outlineMaterial, Matrix4x4.Identity);
            DrawCalls++;
        }
        for (int i = 0; i < _singleCount; i++)
        {
            var item = _singles[i];
            var r = item.Renderer;
            if (r?.Highlight is not { } o || !item.Visible) continue;
            var mesh = _gpu.Get(r.SharedMesh)[item.Part];
            if (mesh.VaoId == 0 || !SetOutline(o, scale, width, height)) continue;
            DrawMesh(mesh, _outlineMaterial, Matrix4x4.Transpose(r.MeshToWorld));
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront);
    }

    // every hull of one highlight is drawn at the depth of its model's far side, so the model's own surfaces hide
    // the rims that fall inside its silhouette and only the outline around the whole of it shows
    private void FindFarDepths()
    {
        foreach (var r in _highlighted) r.Highlight!.FarDepth = _near;
        foreach (var r in _highlighted)
        {
            var b = r.WorldBounds;
            float far = Vec3.Dot(b.Center - _camPos, _camForward)
                + MathF.Abs(b.Extents.X * _camForward.X) + MathF.Abs(b.Extents.Y * _camForward.Y) + MathF.Abs(b.Extents.Z * _camForward.Z);
            var o = r.Highlight!;
            if (far > o.FarDepth) o.FarDepth = far;
        }
    }

    /// <summary>Depth in normalised device units of a point <paramref name="depth"/> along the view.</summary>
    private float NdcDepth(float depth)
    {
        float d = Math.Clamp(depth, _near, _far);
        return Math.Clamp((_far + _near) / (_far - _near) - 2f * _far * _near / ((_far - _near) * d), -1f, 0.99999f);
    }

    private bool SetOutline(OutlineHighlight o, float scale, int width, int height)
    {
        float px = o.Width * scale;
        if (px <= 0f) return false;
        SetShaderValue(_outline, _outlineDepth, NdcDepth(o.FarDepth), ShaderUniformDataType.Float);
        SetShaderValue(_outline, _outlineSize, new Vector2(2f * px / width, 2f * px / height), ShaderUniformDataType.Vec2);
        SetShaderValue(_outline, _outlineColor, new Vector4(o.Colour.R, o.Colour.G, o.Colour.B, 1f), ShaderUniformDataType.Vec4);
        return true;
    }

    // ================= decals =================

    private void DrawDecals(Presentation p)
    {
        var decals = p.Decals.Items;
        if (decals.Count == 0) return;
        _decals.Clear();
        for (int i = 0; i < decals.Count && !_decals.IsFull; i++)
        {
            var d = decals[i];
            float alpha = d.CurrentAlpha;
            if (alpha <= 0.003f) continue;
            var node = d.Node;
            var n = node.Forward;
            var centre = node.Position + n * 0.004f;
            var half = d.Size * 0.5f;
            if (!_frustum.Intersects(new Bounds(centre, new Vec3(MathF.Max(half.X, half.Y) * 2f)))) continue;
            float c = MathF.Cos(d.Roll), s = MathF.Sin(d.Roll);
            var right = node.Right * c + node.Up * s;
            var up = node.Up * c - node.Right * s;
            var rx = right * half.X;
            var uy = up * half.Y;
            var colour = d.Colour.WithAlpha(alpha);
            _decals.Add(centre - rx + uy, centre + rx + uy, centre + rx - uy, centre - rx - uy, EffectAtlas.CellUv((int)d.Shape), n, GpuResources.ToColor(colour));
        }
        if (_decals.Upload() is not { } mesh) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        int mask = (1 << _lights.Count) - 1;
        var f = LitFeatures.Textured | (_fogOn ? LitFeatures.Fog : 0) | (_shadowsOn ? LitFeatures.Shadow : 0) | (_movingShadows ? LitFeatures.MovingShadow : 0);
        var prog = _lit.Get(f, _lights.Count);
        prog.SetSurface(Vec2.One, 0f, Rgba.Black, null, alphaSpecular: false);
        prog.SetLights(_lights, mask);
        prog.Draw(mesh, Color.White, _gpu.DecalAtlas, Matrix4x4.Identity);
        DrawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // ================= see-through surfaces =================

    private void QueueTransparent(MeshRenderer r, int part)
    {
        if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
        _transparent[_transparentCount++] = new DrawItem
        {
            Renderer = r,
            Part = part,
            Depth = Vec3.Dot(r.WorldBounds.Center - _camPos, _camForward),
        };
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        SortByDepth(_transparent, _transparentCount, ascending: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        for (int i = 0; i < _transparentCount; i++)
        {
            var t = _transparent[i];
            _transparent[i].Renderer = null;
            var r = t.Renderer!;
            var parts = _gpu.Get(r.SharedMesh);
            if (t.Part >= parts.Length || parts[t.Part].VaoId == 0) continue;
            var mat = r.GetMaterial(t.Part);
            DrawSurface(parts[t.Part], mat.Colour, mat.Texture, Matrix4x4.Transpose(r.MeshToWorld), r.WorldBounds, mat.Tiling, mat.WorldUv, mat.Unlit, mat.Specular, mat.Emission, r.Highlight, alphaSpecular: false);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // ================= particles =================

    private void DrawParticles(Presentation p, EnvironmentSettings env)
    {
        var effects = p.Effects.Items;
        int n = 0;
        if (_effectOrder.Length < effects.Count)
        {
            _effectOrder = new ParticleEffect[effects.Count * 2];
            _effectDepth = new float[effects.Count * 2];
        }
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.ParticleCount == 0) continue;
            float depth = Vec3.Dot(e.Node.Position - _camPos, _camForward);
            if (depth < -20f || depth > _far + 20f) continue;
            // far to near so see-through smoke layers over what is behind it
            int j = n - 1;
            while (j >= 0 && _effectDepth[j] < depth)
            {
                _effectOrder[j + 1] = _effectOrder[j];
                _effectDepth[j + 1] = _effectDepth[j];
                j--;
            }
            _effectOrder[j + 1] = e;
            _effectDepth[j + 1] = depth;
            n++;
        }
        if (n == 0) return;
        _alphaParticles.Clear();
        _additiveParticles.Clear();
        for (int i = 0; i < n; i++)
        {
            var e = _effectOrder[i];
            _effectOrder[i] = null!;
            WriteParticles(e, e.Additive ? _additiveParticles : _alphaParticles);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        _particleMaterial.Maps[0].Texture = _gpu.ParticleAtlas;
        _particleMaterial.Maps[0].Color = Color.White;
        if (_alphaParticles.Upload() is { } alpha)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            SetShaderValue(_particle, _particleAdditive, 0f, ShaderUniformDataType.Float);
            DrawMesh(alpha, _particleMaterial, Matrix4x4.Identity);
            DrawCalls++;
        }
        if (_additiveParticles.Upload() is { } add)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Additive);
            SetShaderValue(_particle, _particleAdditive, 1f, ShaderUniformDataType.Float);
            DrawMesh(add, _particleMaterial, Matrix4x4.Identity);
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void WriteParticles(ParticleEffect e, QuadBuffer into)
    {
        var uv = EffectAtlas.CellUv((int)e.Shape);
        bool local = !e.WorldSpace;
        var toWorld = local ? e.Node.LocalToWorld : Matrix4x4.Identity;
        bool upright = e.Shape == ParticleShape.Flame;
        float stretch = e.Stretch;
        var ps = e.Particles;
        for (int i = 0; i < ps.Length && !into.IsFull; i++)
        {
            ref readonly var pt = ref ps[i];
            float life = pt.Life;
            var colour = e.ColourAt(life);
            if (colour.A <= 0.003f) continue;
            var pos = local ? Vec3.Transform(pt.Position, toWorld) : pt.Position;
            float half = e.SizeAt(pt) * 0.5f;
            var col = GpuResources.ToColor(colour);
            if (stretch > 0f)
            {
                var vel = local ? Vec3.TransformNormal(pt.Velocity, toWorld) : pt.Velocity;
                var across = vel - _camForward * Vec3.Dot(vel, _camForward);
                float len = across.Length() * stretch;
                if (len > 1e-4f)
                {
                    var axis = across / across.Length();
                    var side = Vec3.Normalize(Vec3.Cross(axis, _camForward)) * half;
                    var along = axis * (half + len * 0.5f);
                    into.Add(pos - along + side, pos + along + side, pos + along - side, pos - along - side, uv, -_camForward, col);
                    continue;
                }
            }
            Vec3 right, up;
            if (upright)
            {
                right = _camRight * half;
                up = _camUp * half;
            }
            else
            {
                float c = MathF.Cos(pt.Rotation), s = MathF.Sin(pt.Rotation);
                right = (_camRight * c + _camUp * s) * half;
                up = (_camUp * c - _camRight * s) * half;
            }
            into.Add(pos - right + up, pos + right + up, pos + right - up, pos - right - up, uv, -_camForward, col);
        }
    }

    // ================= post =================

    private void PostPass(Presentation p, int width, int height)
    {
        var volume = p.MainPostVolume;
        var profile = volume != null && volume.IsActiveAndEnabled ? volume.Profile : null;
        float saturation = 1f, contrast = 1f, exposure = 1f, vignette = 0f;
        var vignetteColour = Rgba.Black;
        bool antialias = true;
        if (profile != null)
        {
            antialias = profile.Antialiasing;
            if (profile.ColorAdjustments is { } ca)
            {
                saturation = Math.Clamp(1f + ca.Saturation.Effective(0f) / 100f, 0f, 2f);
                contrast = Math.Clamp(1f + ca.Contrast.Effective(0f) / 100f, 0f, 2f);
                exposure = MathF.Pow(2f, ca.PostExposure.Effective(0f));
            }
            if (profile.Vignette is { } v)
            {
                vignette = Math.Clamp(v.Intensity.Effective(0f), 0f, 1f);
                vignetteColour = v.Colour;
            }
        }
        var vignetteValue = new Vector4(Rgb(vignetteColour), vignette);
        bool scaled = _targetWidth != width || _targetHeight != height;
        var post = antialias ? _postSmooth : _postPlain;
        var picture = new Vector2(_targetWidth, _targetHeight);
        post.Set(picture, picture, saturation, contrast, exposure, vignetteValue);
        if (!scaled)
        {
            FullScreenQuad(post.Shader, _target.Texture.Id, width, height);
            return;
        }
        // a smaller picture is smoothed and graded at its own size, then only stretched to the window
        var finished = Finished();
        BeginTextureMode(finished);
        FullScreenQuad(post.Shader, _target.Texture.Id, _targetWidth, _targetHeight);
        EndTextureMode();
        Rlgl.DisableColorBlend();
        DrawTexturePro(finished.Texture, new Rectangle(0, 0, _targetWidth, -_targetHeight), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A quad over the whole of the current target through a shader reading <paramref name="texture"/>, then the 2D view back.</summary>
    private static void FullScreenQuad(Shader shader, uint texture, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        BeginShaderMode(shader);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.Vertex2f(1f, -1f);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.Vertex2f(-1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    private static Vector3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _static.Dispose();
        _dynamic.Dispose();
        _alphaParticles.Dispose();
        _additiveParticles.Dispose();
        _decals.Dispose();
        _gpu.Dispose();
        ReleaseShadowMaps();
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _lit.Dispose();
        foreach (var m in new[] { _depthMaterial, _particleMaterial, _outlineMaterial }) MemFree(m.Maps);
        foreach (var s in new[] { _depth, _particle, _outline, _sky, _postSmooth.Shader, _postPlain.Shader }) UnloadShader(s);
    }
}
