namespace Bulwark.Engine;

/// <summary>How far a path gets toward its destination.</summary>
public enum NavPathStatus
{
    /// <summary>No path: nothing asked, the agent is off any mesh, or the mesh is empty.</summary>
    None = 0,

    /// <summary>The path ends at the destination.</summary>
    Complete = 1,

    /// <summary>The destination is off the mesh or on another island: the path ends at the nearest point the agent can reach.</summary>
    Partial = 2,
}

/// <summary>
/// Walks its node over the navigation mesh along the shortest path to <see cref="Destination"/>, speeding up
/// and braking with <see cref="Acceleration"/>, turning toward its motion at <see cref="AngularSpeed"/>, and
/// keeping clear of the other agents. The node stands on the walkable surface (plus <see cref="BaseOffset"/>).
/// All agents move in one pass each frame, right after the updates. A disabled agent does not move, drops its
/// path and reports zero velocity; a destination given while disabled is walked to once enabled.
/// Moving the node from outside (a teleport, a slide into cover) is picked up on the next frame.
/// </summary>
public sealed class NavAgent : SceneComponent
{
    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 360f;
    private float _stoppingDistance;
    private float _radius = 0.4f;
    private float _baseOffset;

    internal NavigationWorld? World;
    internal int Serial;
    internal NavMesh? PlacedOn;
    internal int Triangle = -1;
    internal Vec3 SurfacePosition;
    internal Vec3 LastWritten;
    internal Vec3 VelocityValue;
    internal Vec3 Intended;
    internal Vec3 AvoidedVelocity;
    internal float PathStep;   // how far to walk along the path this frame, when nothing pushes it aside
    internal bool Moving;

    internal readonly List<Vec3> Corners = new(16);
    internal readonly List<float> RemainingFrom = new(16);   // path length from each corner to the end
    internal int NextCorner;
    internal bool WantsPath;
    internal float RepathCooldown;

    [Heading("Steering")]
    [Export, Min(0)]
    public float Speed { get => _speed; set => _speed = Sane(value, _speed); }

    [Export, Min(0)]
    public float Acceleration { get => _acceleration; set => _acceleration = Sane(value, _acceleration); }

    /// <summary>Degrees per second the node turns toward its motion.</summary>
    [Export, Min(0)]
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = Sane(value, _angularSpeed); }

    /// <summary>The agent stops once less than this much path remains.</summary>
    [Export, Min(0)]
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = Sane(value, _stoppingDistance); }

    /// <summary>Slow down ahead of the destination so the agent stops on it rather than past it.</summary>
    [Export] public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the node toward its motion.</summary>
    [Export] public bool UpdateRotation { get; set; } = true;

    /// <summary>The agent's body for avoiding other agents; the mesh keeps clear of obstacles by its own baked radius.</summary>
    [Heading("Shape")]
    [Export, Min(0)]
    public float Radius { get => _radius; set => _radius = Sane(value, _radius); }

    /// <summary>Height of the node above the walkable surface.</summary>
    [Export]
    public float BaseOffset { get => _baseOffset; set => _baseOffset = float.IsFinite(value) ? value : _baseOffset; }

    private static float Sane(float value, float current) => float.IsFinite(value) ? MathF.Max(0f, value) : current;

    // ------------------------------------------------------------------ state

    /// <summary>The point last asked for (as given; the path may end at the nearest reachable point instead).</summary>
    public Vec3 Destination
    {
        get => DestinationValue;
        set => SetDestination(value);
    }

    internal Vec3 DestinationValue;

    /// <summary>While set the agent brakes to a halt and stays, keeping its path; it persists until cleared.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The agent's velocity over the last frame (horizontal); zero while disabled.</summary>
    public Vec3 Velocity => IsActiveAndEnabled ? VelocityValue : Vec3.Zero;

    public bool HasPath => Corners.Count > 0;

    /// <summary>Paths are found at once, so a path is never pending.</summary>
    public bool PathPending => false;

    public NavPathStatus PathStatus { get; internal set; }

    /// <summary>Along the path from the agent to its end; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (Corners.Count == 0) return 0f;
            int next = Math.Min(NextCorner, Corners.Count - 1);
            return Horizontal(Corners[next] - SurfacePosition) + RemainingFrom[next];
        }
    }

    /// <summary>The corner the agent is heading for (its own position without a path).</summary>
    public Vec3 SteeringTarget => Corners.Count == 0 ? SurfacePosition : Corners[Math.Min(NextCorner, Corners.Count - 1)];

    /// <summary>The current path's corners, from where it was found to its end.</summary>
    public IReadOnlyList<Vec3> PathCorners => Corners;

    /// <summary>Whether the agent stands on the current navigation mesh.</summary>
    public bool IsOnNavMesh => World != null && PlacedOn != null && PlacedOn == World.MeshIfBaked && Triangle >= 0;

    internal static float Horizontal(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    // ------------------------------------------------------------------ commands

    /// <summary>
    /// Sends the agent to <paramref name="target"/> (or the nearest point of the mesh it can reach). False, with a warning,
    /// for a point that is not a number, and false when there is no mesh to walk on. A disabled agent remembers the
    /// destination and sets off once enabled.
    /// </summary>
    public bool SetDestination(Vec3 target)
    {
        var rt = NodeRef?.Runtime;
        if (!MathUtil.IsFinite(target))
        {
            (rt ?? EngineRuntime.CurrentOrNull)?.Log.Warning($"NavAgent on '{NodeRef?.Path}': destination {target} is not a point; ignored");
            return false;
        }
        DestinationValue = target;
        if (!IsActiveAndEnabled || rt == null)
        {
            WantsPath = true;
            return true;
        }
        WantsPath = false;
        return rt.Navigation.RequestPath(this);
    }

    /// <summary>Puts the agent (and its node) on the mesh point nearest <paramref name="position"/>, dropping its path.</summary>
    public bool Warp(Vec3 position)
    {
        var rt = NodeRef?.Runtime;
        if (!MathUtil.IsFinite(position) || rt == null)
        {
            (rt ?? EngineRuntime.CurrentOrNull)?.Log.Warning($"NavAgent on '{NodeRef?.Path}': cannot warp to {position}");
            return false;
        }
        ResetPath();
        VelocityValue = Vec3.Zero;
        return rt.Navigation.Place(this, position, moveNode: true);
    }

    /// <summary>Forgets the path; the agent brakes and stays.</summary>
    public void ResetPath()
    {
        Corners.Clear();
        RemainingFrom.Clear();
        NextCorner = 0;
        WantsPath = false;
        PathStatus = NavPathStatus.None;
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnEnable()
    {
        var world = Node.Runtime?.Navigation;
        if (world == null) return;
        PlacedOn = null;   // the node may have moved while the agent was off
        world.Register(this);
    }

    protected override void OnDisable()
    {
        World?.Unregister(this);
        bool wanted = WantsPath;
        ResetPath();
        WantsPath = wanted;
        VelocityValue = Vec3.Zero;
        Intended = Vec3.Zero;
        AvoidedVelocity = Vec3.Zero;
    }
}
