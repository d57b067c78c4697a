namespace Bulwark.Engine;

/// <summary>
/// A perspective camera at its node: it looks along the node's forward axis with the node's up. The first
/// enabled camera is the main one, which draws the 3D view. Screen points are in pixels from the bottom-left
/// corner of the screen with the depth in front of the camera, in world units, as third component; viewport
/// points run from 0 to 1 across the view.
/// </summary>
public sealed class Camera : SceneComponent
{
    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees.</summary>
    [Export, Range(1, 179)]
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    [Export, Min(0.001f)] public float NearClip { get; set; } = 0.1f;

    [Export, Min(0.01f)] public float FarClip { get; set; } = 300f;

    /// <summary>The current runtime's main camera, or null when no camera is enabled.</summary>
    public static Camera? Main => EngineRuntime.CurrentOrNull?.Presentation.MainCamera;

    private ScreenInfo ScreenOf => (NodeRef?.Runtime ?? EngineRuntime.Current).Screen;

    public int PixelWidth => ScreenOf.Width;
    public int PixelHeight => ScreenOf.Height;

    /// <summary>Width over height of the screen (never zero: the screen is at least one pixel each way).</summary>
    public float Aspect
    {
        get
        {
            var s = ScreenOf;
            return (float)s.Width / s.Height;
        }
    }

    public Vec3 Position => Node.Position;
    public Vec3 Forward => Node.Forward;

    private float TanHalfY => MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);

    /// <summary>x, y in pixels from the bottom-left corner, z the depth in front of the camera (negative behind it).</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = ScreenOf;
        return new Vec3(v.X * s.Width, v.Y * s.Height, v.Z);
    }

    /// <summary>x, y from 0 to 1 across the view (bottom-left origin), z the depth in front of the camera.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var node = Node;
        var rot = node.Rotation;
        var local = Vec3.Transform(world - node.Position, Quat.Conjugate(rot));
        float z = local.Z;
        // a point in the camera's plane would divide by zero; nudge it just in front or behind
        float zSafe = MathF.Abs(z) < 1e-6f ? (z < 0f ? -1e-6f : 1e-6f) : z;
        float tanY = TanHalfY;
        float tanX = tanY * Aspect;
        float ndcX = local.X / (zSafe * tanX);
        float ndcY = local.Y / (zSafe * tanY);
        return new Vec3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, z);
    }

    public Vec3 ScreenToViewportPoint(Vec3 screen)
    {
        var s = ScreenOf;
        return new Vec3(screen.X / s.Width, screen.Y / s.Height, screen.Z);
    }

    public Vec3 ViewportToScreenPoint(Vec3 viewport)
    {
        var s = ScreenOf;
        return new Vec3(viewport.X * s.Width, viewport.Y * s.Height, viewport.Z);
    }

    /// <summary>The world point under a screen point at depth <c>screen.Z</c> in front of the camera.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var v = ScreenToViewportPoint(screen);
        return Node.Position + ViewDirection(v.X, v.Y) * v.Z;
    }

    /// <summary>The ray from the near plane through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vec2 screen)
    {
        var s = ScreenOf;
        return ViewportPointToRay(new Vec2(screen.X / s.Width, screen.Y / s.Height));
    }

    public Ray ScreenPointToRay(Vec3 screen) => ScreenPointToRay(new Vec2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vec2 viewport)
    {
        var d = ViewDirection(viewport.X, viewport.Y);
        var dir = Vec3.Normalize(d);
        // d has unit depth, so the near plane is NearClip lengths of d away
        return new Ray(Node.Position + d * NearClip, dir);
    }

    /// <summary>Direction through a viewport point, scaled so its depth along the forward axis is 1.</summary>
    private Vec3 ViewDirection(float vx, float vy)
    {
        var node = Node;
        float tanY = TanHalfY;
        float tanX = tanY * Aspect;
        float ndcX = vx * 2f - 1f, ndcY = vy * 2f - 1f;
        return node.Forward + node.Right * (ndcX * tanX) + node.Up * (ndcY * tanY);
    }

    /// <summary>The camera's view volume in world space for the current screen.</summary>
    public Frustum GetFrustum()
    {
        var node = Node;
        return Frustum.Perspective(node.Position, node.Right, node.Up, node.Forward, _fieldOfView, Aspect, NearClip, MathF.Max(FarClip, NearClip + 0.01f));
    }

    protected override void OnEnable() => Node.Runtime!.Presentation.AddCamera(this);

    protected override void OnDisable() => Node.Runtime!.Presentation.RemoveCamera(this);
}
