namespace Bulwark.Engine;

/// <summary>
/// The runtime's navigation: the mesh of the active scene and the agents on it. The mesh is baked when a
/// scene becomes active (or on first use) from the top faces of static box colliders on the walkable layers,
/// minus the static colliders on the obstacle layers grown by the agent radius; a scene reloaded with the same
/// geometry gets its cached mesh back. Agents advance together once per frame, after the updates.
/// </summary>
public sealed class NavigationWorld : IDebugGeometrySource
{
    private const float OnLegTolerance = 2e-3f;
    private const float SeparationTime = 0.15f;
    private const float OverlapTime = 0.05f;
    private const float WallHorizon = 0.5f;
    private const float ArriveEpsilon = 0.01f;
    private const float MaxDodgeRadians = 0.7f;
    private const float DodgeLookAhead = 2f;

    private readonly EngineRuntime _runtime;
    private readonly List<NavAgent> _agents = new(64);
    private readonly NavPathfinder _pathfinder = new();
    private readonly OrcaSolver _orca = new();
    private readonly Dictionary<string, (NavBakeInput Input, NavMesh Mesh)> _cache = new(StringComparer.Ordinal);
    private readonly NavBakeInput _input = new();
    private readonly List<string> _bakeWarnings = new();
    private NavMesh _mesh = NavMesh.Empty;
    private Scene? _meshScene;
    private bool _emptyUnreported;
    private NavigationSettings? _codeSettings;
    private NavigationSettings? _contentSettings;
    private readonly NavigationSettings _defaultSettings = new();
    private bool _contentLooked;
    private int _serial;
    private int[] _neighbour = new int[16];
    private float[] _neighbourDist = new float[16];

    internal NavigationWorld(EngineRuntime runtime) => _runtime = runtime;

    internal EngineRuntime Runtime => _runtime;

    /// <summary>
    /// The settings bakes and agents use: set in code, or else "Settings/NavigationSettings" from content, or else
    /// the code defaults. A new value applies from the next bake.
    /// </summary>
    public NavigationSettings Settings
    {
        get
        {
            if (_codeSettings != null) return _codeSettings;
            if (!_contentLooked)
            {
                _contentLooked = true;
                try
                {
                    _contentSettings = _runtime.Resources.Load<NavigationSettings>(NavigationSettings.ResourcePathDefault);
                }
                catch (ContentException e)
                {
                    _runtime.Log.Error($"navigation settings cannot be loaded, using defaults: {e.Message}");
                }
            }
            return _contentSettings ?? _defaultSettings;
        }
        set => _codeSettings = value;
    }

    /// <summary>The active scene's mesh, baked now if it has not been.</summary>
    public NavMesh Mesh => EnsureMesh();

    /// <summary>The active scene's mesh if it is baked, without baking.</summary>
    internal NavMesh? MeshIfBaked => _meshScene == _runtime.Scenes.ActiveScene ? _mesh : null;

    /// <summary>How many bakes really ran (cache hits do not count).</summary>
    public int BakeCount { get; private set; }

    /// <summary>The enabled agents, in the order they move.</summary>
    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Which library triangulates; Clipper2's constrained Delaunay unless a benchmark says otherwise.</summary>
    internal NavTriangulator Triangulator { get; set; } = NavTriangulator.Clipper;

    // ------------------------------------------------------------------ baking

    /// <summary>A scene became active and its nodes are awake.</summary>
    internal void OnSceneActivated(Scene scene)
    {
        _meshScene = null;
        if (_contentSettings == null) _contentLooked = false;   // content may have been hooked up since
        BakeScene(scene, useCache: true, warnIfEmpty: false);
    }

    /// <summary>Bakes the active scene's mesh again from its colliders as they are now, cache or not.</summary>
    public NavMesh Bake() => BakeScene(_runtime.Scenes.ActiveScene, useCache: false, warnIfEmpty: true);

    private NavMesh EnsureMesh()
    {
        var scene = _runtime.Scenes.ActiveScene;
        if (_meshScene != scene) BakeScene(scene, useCache: true, warnIfEmpty: true);
        return _mesh;
    }

    private NavMesh BakeScene(Scene scene, bool useCache, bool warnIfEmpty)
    {
        var settings = Settings;
        Gather(scene, settings, _input);
        NavMesh mesh;
        if (useCache && _cache.TryGetValue(scene.Name, out var cached) && cached.Input.SameAs(_input))
        {
            mesh = cached.Mesh;
            _emptyUnreported = false;
        }
        else
        {
            _bakeWarnings.Clear();
            mesh = NavMeshBuilder.Build(_input, _bakeWarnings, Triangulator);
            BakeCount++;
            _cache[scene.Name] = (_input.Copy(), mesh);
            foreach (var w in _bakeWarnings) _runtime.Log.Warning(w);
            _emptyUnreported = mesh.IsEmpty;
            if (mesh.IsEmpty && (warnIfEmpty || _input.WalkableBoxCount > 0 || SceneHasAgents(scene))) ReportEmpty(scene);
        }
        _mesh = mesh;
        _meshScene = scene;
        return mesh;
    }

    private void ReportEmpty(Scene scene)
    {
        if (!_emptyUnreported) return;
        _emptyUnreported = false;
        _runtime.Log.Warning($"navigation: scene \"{scene.Name}\" has no walkable area (walkable layers: {string.Join(", ", Settings.WalkableLayers)}); its navigation mesh is empty");
    }

    private static bool SceneHasAgents(Scene scene)
    {
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<NavAgent>() != null) return true;
        return false;
    }

    private void Gather(Scene scene, NavigationSettings settings, NavBakeInput input) =>
        Gather(scene.Roots, settings, _runtime.Layers, stored: false, input);

    /// <summary>
    /// The mesh that <paramref name="roots"/> would bake as the active scene, from nodes as a scene file stores
    /// them (before they are loaded, so their own active flags and enabled switches count), for content checks.
    /// </summary>
    public static NavMesh BakeStored(IReadOnlyList<SceneNode> roots, NavigationSettings settings, LayerTable layers)
    {
        var input = new NavBakeInput();
        Gather(roots, settings, layers, stored: true, input);
        return NavMeshBuilder.Build(input);
    }

    private static void Gather(IReadOnlyList<SceneNode> roots, NavigationSettings settings, LayerTable layers, bool stored, NavBakeInput input)
    {
        input.Clear();
        input.AgentRadius = settings.AgentRadius;
        input.AgentHeight = settings.AgentHeight;
        input.StepHeight = settings.StepHeight;
        input.MaxSlope = settings.MaxSlope;
        uint walkable = Mask(settings.WalkableLayers, layers), obstacles = Mask(settings.ObstacleLayers, layers);
        if ((walkable | obstacles) == 0) return;
        for (int i = 0; i < roots.Count; i++) GatherNode(roots[i], walkable, obstacles, stored, input);
    }

    private static uint Mask(List<string>? names, LayerTable layers)
    {
        uint mask = 0;
        if (names == null) return 0;
        foreach (var name in names)
        {
            int layer = layers.IndexOf(name);
            if (layer >= 0) mask |= 1u << layer;
        }
        return mask;
    }

    private static void GatherNode(SceneNode node, uint walkable, uint obstacles, bool stored, NavBakeInput input)
    {
        if (!(stored ? node.ActiveSelf : node.ActiveInHierarchy) || node.IsGone) return;
        // an agent's own colliders are its body, not scenery
        if (node.GetComponent<NavAgent>() != null) return;
        uint bit = 1u << node.Layer;
        bool walk = (walkable & bit) != 0, block = (obstacles & bit) != 0;
        if (walk || block)
        {
            foreach (var component in node.Components)
            {
                if (component is not Collider collider || !(stored ? collider.Enabled : collider.IsActiveAndEnabled) || collider.IsTrigger) continue;
                if (collider.AttachedBody != null) continue;
                var m = node.LocalToWorld;
                switch (collider)
                {
                    case BoxCollider box:
                        if (walk) input.AddWalkableBox(m, box.Center, box.Size);
                        else input.AddObstacleBox(m, box.Center, box.Size);
                        break;
                    case SphereCollider sphere:
                    {
                        var s = node.LossyScale;
                        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                        input.AddObstacleSphere(node.TransformPoint(sphere.Center), sphere.Radius * scale);
                        break;
                    }
                    case CapsuleCollider capsule:
                        AddCapsule(node, capsule, input);
                        break;
                }
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) GatherNode(children[i], walkable, obstacles, stored, input);
    }

    private static void AddCapsule(SceneNode node, CapsuleCollider capsule, NavBakeInput input)
    {
        var s = node.LossyScale;
        var axis = capsule.Direction switch { CapsuleAxis.X => Vec3.UnitX, CapsuleAxis.Z => Vec3.UnitZ, _ => Vec3.UnitY };
        float axisScale = MathF.Abs(capsule.Direction switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y });
        float radiusScale = capsule.Direction switch
        {
            CapsuleAxis.X => MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)),
            CapsuleAxis.Z => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)),
            _ => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)),
        };
        float radius = capsule.Radius * radiusScale;
        float half = MathF.Max(0f, capsule.Height * axisScale * 0.5f - radius);
        var center = node.TransformPoint(capsule.Center);
        var dir = MathUtil.NormalizeSafe(node.TransformDirection(axis));
        input.AddObstacleCapsule(center - dir * half, center + dir * half, radius);
    }

    // ------------------------------------------------------------------ queries

    /// <summary>The point of the mesh nearest to <paramref name="position"/>, if one lies within <paramref name="maxDistance"/> across.</summary>
    public bool SamplePosition(Vec3 position, float maxDistance, out Vec3 nearest)
    {
        var mesh = EnsureMesh();
        if (float.IsNaN(maxDistance)) maxDistance = 0f;
        return mesh.FindNearest(position, out nearest, -1, maxDistance) >= 0;
    }

    /// <summary>
    /// The shortest path from the mesh point nearest <paramref name="from"/> to the reachable point nearest
    /// <paramref name="to"/>, into <paramref name="corners"/> (first and last point included).
    /// </summary>
    public NavPathStatus CalculatePath(Vec3 from, Vec3 to, List<Vec3> corners)
    {
        corners.Clear();
        var mesh = EnsureMesh();
        if (!MathUtil.IsFinite(from) || !MathUtil.IsFinite(to)) return NavPathStatus.None;
        int startTri = Snap(mesh, from, -1, out var start);
        if (startTri < 0) return NavPathStatus.None;
        return PathOnMesh(mesh, startTri, start, to, corners);
    }

    /// <summary>Whether one can walk straight from <paramref name="from"/> to <paramref name="to"/>; if not, <paramref name="hit"/> is where the way leaves the mesh.</summary>
    public bool Raycast(Vec3 from, Vec3 to, out Vec3 hit)
    {
        hit = from;
        var mesh = EnsureMesh();
        if (!MathUtil.IsFinite(from) || !MathUtil.IsFinite(to)) return false;
        int tri = mesh.Locate(from);
        if (tri < 0) return false;
        return mesh.Raycast(tri, mesh.OnSurface(tri, from), to, out hit);
    }

    private static int Snap(NavMesh mesh, Vec3 p, int island, out Vec3 onMesh)
    {
        int tri = mesh.Locate(p);
        if (tri >= 0 && (island < 0 || mesh.IslandOf[tri] == island))
        {
            onMesh = mesh.OnSurface(tri, p);
            return tri;
        }
        return mesh.FindNearest(p, out onMesh, island);
    }

    private NavPathStatus PathOnMesh(NavMesh mesh, int startTri, Vec3 start, Vec3 to, List<Vec3> corners)
    {
        int goalTri = Snap(mesh, to, mesh.IslandOf[startTri], out var goal);
        if (goalTri < 0) return NavPathStatus.None;
        _pathfinder.FindPath(mesh, startTri, start, goalTri, goal, corners);
        if (corners.Count == 0) return NavPathStatus.None;
        bool exact = NavMesh.DistSq2(goal, to) < 0.05f * 0.05f && MathF.Abs(goal.Y - to.Y) <= MathF.Max(Settings.AgentHeight, 0.5f);
        return exact ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    // ------------------------------------------------------------------ agents

    internal void Register(NavAgent agent)
    {
        if (agent.World == this && _agents.Contains(agent)) return;
        agent.World = this;
        if (agent.Serial == 0) agent.Serial = ++_serial;
        _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent)
    {
        _agents.Remove(agent);
        agent.World = null;
    }

    /// <summary>Finds the agent's path to its destination now.</summary>
    internal bool RequestPath(NavAgent agent)
    {
        var mesh = EnsureMesh();
        if (!EnsurePlaced(agent, mesh))
        {
            agent.ResetPath();
            return false;
        }
        return ComputePath(agent, mesh);
    }

    /// <summary>Puts the agent on the mesh point nearest <paramref name="position"/>.</summary>
    internal bool Place(NavAgent agent, Vec3 position, bool moveNode)
    {
        var mesh = EnsureMesh();
        agent.PlacedOn = mesh;
        agent.Triangle = -1;
        if (mesh.IsEmpty)
        {
            ReportEmpty(_runtime.Scenes.ActiveScene);
            agent.LastWritten = agent.Node.Position;
            return false;
        }
        int tri = Snap(mesh, position, -1, out var p);
        if (tri < 0)
        {
            agent.LastWritten = agent.Node.Position;
            return false;
        }
        agent.Triangle = tri;
        agent.SurfacePosition = p;
        if (moveNode) WriteNode(agent);
        else agent.LastWritten = agent.Node.Position;
        return true;
    }

    private bool EnsurePlaced(NavAgent agent, NavMesh mesh)
    {
        if (agent.PlacedOn == mesh && agent.Triangle >= 0)
        {
            var at = agent.Node.Position;
            if (Vec3.DistanceSquared(at, agent.LastWritten) <= 1e-6f) return true;
        }
        return Place(agent, agent.Node.Position, moveNode: true);
    }

    private bool ComputePath(NavAgent agent, NavMesh mesh)
    {
        agent.Corners.Clear();
        agent.RemainingFrom.Clear();
        agent.NextCorner = 0;
        var status = PathOnMesh(mesh, agent.Triangle, agent.SurfacePosition, agent.DestinationValue, agent.Corners);
        agent.PathStatus = status;
        var corners = agent.Corners;
        if (corners.Count == 0) return false;
        for (int i = 0; i < corners.Count; i++) agent.RemainingFrom.Add(0f);
        for (int i = corners.Count - 2; i >= 0; i--)
            agent.RemainingFrom[i] = agent.RemainingFrom[i + 1] + NavAgent.Horizontal(corners[i + 1] - corners[i]);
        agent.NextCorner = corners.Count > 1 ? 1 : 0;
        return true;
    }

    private static void WriteNode(NavAgent agent)
    {
        var node = agent.Node;
        node.Position = agent.SurfacePosition + new Vec3(0f, agent.BaseOffset, 0f);
        agent.LastWritten = node.Position;
    }

    /// <summary>Moves every enabled agent by one frame of <paramref name="dt"/> scaled seconds.</summary>
    internal void Advance(float dt)
    {
        if (_agents.Count == 0 || !(dt > 0f)) return;
        try
        {
            var mesh = EnsureMesh();
            var settings = Settings;
            for (int i = 0; i < _agents.Count; i++) Steer(_agents[i], mesh, dt);
            for (int i = 0; i < _agents.Count; i++) Avoid(i, settings, dt);
            for (int i = 0; i < _agents.Count; i++) Move(_agents[i], mesh, dt);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, "navigation: moving agents");
        }
    }

    private void Steer(NavAgent agent, NavMesh mesh, float dt)
    {
        agent.Intended = Vec3.Zero;
        agent.AvoidedVelocity = Vec3.Zero;
        bool hadPath = agent.HasPath;
        bool placed = agent.PlacedOn == mesh && agent.Triangle >= 0
            && Vec3.DistanceSquared(agent.Node.Position, agent.LastWritten) <= 1e-6f;
        if (!placed)
        {
            // first frame on this mesh, or moved from outside: stand where the node is, and find the way again from there
            if (!Place(agent, agent.Node.Position, moveNode: true))
            {
                agent.VelocityValue = Vec3.Zero;
                return;
            }
            if (hadPath) ComputePath(agent, mesh);
        }
        if (agent.WantsPath)
        {
            agent.WantsPath = false;
            ComputePath(agent, mesh);
        }
        if (agent.RepathCooldown > 0f) agent.RepathCooldown -= dt;

        var v = agent.VelocityValue;
        v.Y = 0f;
        float speed = 0f;
        bool arrived = false;
        if (agent.HasPath && !agent.IsStopped)
        {
            FollowCorners(agent, mesh);
            // halt just inside the stopping distance, so the remaining distance ends up below it
            float left = agent.RemainingDistance - MathF.Max(0f, agent.StoppingDistance - ArriveEpsilon);
            arrived = left <= 1e-4f;
            if (!arrived)
            {
                float wanted = agent.Speed;
                if (agent.AutoBraking) wanted = MathF.Min(wanted, MathF.Sqrt(2f * MathF.Max(agent.Acceleration, 0.01f) * left));
                // speed changes at the agent's acceleration; the heading follows the path at once
                speed = MathUtil.MoveTowards(MathF.Min(v.Length(), agent.Speed), wanted, agent.Acceleration * dt);
                speed = MathF.Min(speed, left / dt);
            }
        }
        agent.PathStep = 0f;
        if (speed > 0f)
        {
            agent.PathStep = speed * dt;
            agent.Intended = (AlongPath(agent, speed * dt) - agent.SurfacePosition) / dt;
            agent.Intended.Y = 0f;
        }
        else if (arrived)
        {
            // the path's speed was already brought down to land here: stand
            agent.Intended = Vec3.Zero;
        }
        else
        {
            // stopped, or the path was dropped: brake to a halt
            agent.Intended = MathUtil.MoveTowards(v, Vec3.Zero, agent.Acceleration * dt);
        }
        agent.AvoidedVelocity = agent.Intended;
    }

    /// <summary>The point <paramref name="distance"/> ahead along the path from the agent.</summary>
    private static Vec3 AlongPath(NavAgent agent, float distance)
    {
        var corners = agent.Corners;
        var p = agent.SurfacePosition;
        for (int k = agent.NextCorner; k < corners.Count; k++)
        {
            var seg = corners[k] - p;
            float len = NavAgent.Horizontal(seg);
            if (len >= distance) return p + seg * (distance / len);
            distance -= len;
            p = corners[k];
        }
        return p;
    }

    /// <summary>
    /// Moves the agent's aim past the corners it has reached, and on to the next one when that is in plain view;
    /// when the corner it heads for is out of view (pushed aside by others), finds the way again.
    /// </summary>
    private void FollowCorners(NavAgent agent, NavMesh mesh)
    {
        var corners = agent.Corners;
        var pos = agent.SurfacePosition;
        int last = corners.Count - 1;
        // standing on the leg after the corner means the corner is behind
        while (agent.NextCorner < last)
        {
            var corner = corners[agent.NextCorner];
            var after = corners[agent.NextCorner + 1];
            var onLeg = NavMesh.ClosestOnSegment2(corner, after, pos);
            if (NavMesh.DistSq2(onLeg, pos) > OnLegTolerance * OnLegTolerance || (NavMesh.DistSq2(onLeg, corner) < 1e-12f && NavMesh.DistSq2(pos, corner) > 1e-8f)) break;
            agent.NextCorner++;
        }
        if (agent.NextCorner < last && mesh.Raycast(agent.Triangle, pos, corners[agent.NextCorner + 1], out _))
        {
            agent.NextCorner++;
        }
        else if (agent.RepathCooldown <= 0f && !mesh.Raycast(agent.Triangle, pos, corners[agent.NextCorner], out _))
        {
            agent.RepathCooldown = 0.25f;
            ComputePath(agent, mesh);
        }
    }

    private void Avoid(int index, NavigationSettings settings, float dt)
    {
        var agent = _agents[index];
        if (agent.Triangle < 0 || agent.PlacedOn == null) return;
        int max = Math.Max(0, settings.MaxNeighbours);
        if (max == 0) return;
        if (_neighbour.Length < max)
        {
            _neighbour = new int[max];
            _neighbourDist = new float[max];
        }
        var p = agent.SurfacePosition;
        float range = MathF.Max(0f, settings.AvoidanceRange);
        float height = MathF.Max(settings.AgentHeight, 0.5f);
        int found = 0;
        for (int j = 0; j < _agents.Count; j++)
        {
            if (j == index) continue;
            var other = _agents[j];
            if (other.Triangle < 0 || other.PlacedOn != agent.PlacedOn) continue;
            var q = other.SurfacePosition;
            if (MathF.Abs(q.Y - p.Y) > height) continue;
            float reach = range + agent.Radius + other.Radius;
            float d = NavMesh.DistSq2(p, q);
            if (d > reach * reach) continue;
            // keep the nearest few, sorted
            int k = found < max ? found++ : max;
            if (k == max)
            {
                if (d >= _neighbourDist[max - 1]) continue;
                k = max - 1;
            }
            while (k > 0 && _neighbourDist[k - 1] > d)
            {
                _neighbour[k] = _neighbour[k - 1];
                _neighbourDist[k] = _neighbourDist[k - 1];
                k--;
            }
            _neighbour[k] = j;
            _neighbourDist[k] = d;
        }
        if (found == 0) return;

        var v = new Vec2(agent.VelocityValue.X, agent.VelocityValue.Z);
        float horizon = MathF.Max(settings.AvoidanceTimeHorizon, 0.01f);
        _orca.Begin();
        // walls: never closer than the wall allows within the horizon
        var mesh = agent.PlacedOn;
        float wallRange = agent.Speed * WallHorizon + 0.05f;
        Span<int> edges = stackalloc int[24];
        int edgeCount = mesh.OuterEdgesNear(p, wallRange, height, edges);
        for (int e = 0; e < edgeCount; e++)
        {
            var a = mesh.OuterEdges[edges[e] * 2];
            var b = mesh.OuterEdges[edges[e] * 2 + 1];
            var along = new Vec2(b.X - a.X, b.Z - a.Z);
            float len = along.Length();
            if (len < 1e-5f) continue;
            along /= len;
            var rel = new Vec2(p.X - a.X, p.Z - a.Z);
            float t = Vec2.Dot(rel, along);
            // edges seen end-on are left to their neighbours, and those facing away do not matter
            if (t <= 0f || t >= len) continue;
            float side = along.X * rel.Y - along.Y * rel.X;
            if (side < -1e-3f) continue;
            _orca.AddLimit(new Vec2(-along.Y, along.X), -MathF.Max(side, 0f) / WallHorizon);
        }
        var push = Vec2.Zero;
        var preferred = new Vec2(agent.Intended.X, agent.Intended.Z);
        float preferredSpeed = preferred.Length();
        var heading = preferredSpeed > 1e-3f ? preferred / preferredSpeed : Vec2.Zero;
        float dodge = 0f;
        for (int n = 0; n < found; n++)
        {
            var other = _agents[_neighbour[n]];
            var rel = new Vec2(other.SurfacePosition.X - p.X, other.SurfacePosition.Z - p.Z);
            float combined = agent.Radius + other.Radius;
            float dist = rel.Length();
            if (heading != Vec2.Zero)
            {
                // only someone we close in on: a walker ahead going our way is followed, not dodged
                var closing = preferred - new Vec2(other.VelocityValue.X, other.VelocityValue.Z);
                float closingSpeed = Vec2.Dot(heading, closing);
                if (closingSpeed > 0.1f) dodge = StrongerDodge(dodge, heading, rel, combined, MathF.Min(closingSpeed * horizon, DodgeLookAhead));
            }
            if (dist < combined * 0.5f)
            {
                // deep in each other (a crowd spawned on one spot): no velocity gets them apart in time, so shove
                var away = dist > 1e-4f ? -rel / dist : Apart(agent.Serial, other.Serial);
                push += away * (combined - dist);
                continue;
            }
            var relVel = v - new Vec2(other.VelocityValue.X, other.VelocityValue.Z);
            _orca.AddNeighbour(v, rel, relVel, combined, 0.5f, horizon, MathF.Max(dt, OverlapTime), Apart(agent.Serial, other.Serial));
        }
        if (dodge != 0f) preferred = Turn(preferred, dodge);
        var result = _orca.Solve(preferred, agent.Speed);
        if (push != Vec2.Zero)
        {
            // each side of a pair covers half the overlap, over a few frames, no faster than it runs
            result += push * (0.5f / SeparationTime);
            float most = MathF.Max(agent.Speed, 1f);
            if (result.LengthSquared() > most * most) result = Vec2.Normalize(result) * most;
        }
        agent.AvoidedVelocity = new Vec3(result.X, 0f, result.Y);
        // turned aside: walk the avoiding velocity rather than the path
        if (Vec2.DistanceSquared(result, preferred) > 1e-6f) agent.PathStep = 0f;
    }

    /// <summary>
    /// How far to turn aside from someone in the way: reciprocal avoidance alone lets two agents walking at each other
    /// slow to a halt face to face, so each turns away from the side the other is on (to the right for a dead tie,
    /// which both sides apply alike), the more the more squarely and nearer it stands. Positive turns left.
    /// </summary>
    private static float StrongerDodge(float dodge, Vec2 heading, Vec2 rel, float combined, float lookAhead)
    {
        float ahead = Vec2.Dot(heading, rel);
        float side = heading.X * rel.Y - heading.Y * rel.X;   // > 0: the other is on the left
        if (ahead <= 0f || MathF.Abs(side) >= combined) return dodge;
        float reach = combined + lookAhead;
        if (ahead >= reach) return dodge;
        float strength = (1f - MathF.Abs(side) / combined) * MathUtil.Clamp01((reach - ahead) / (reach - combined * 0.5f));
        float turn = side < -1e-3f ? strength * MaxDodgeRadians : -strength * MaxDodgeRadians;
        return MathF.Abs(turn) > MathF.Abs(dodge) ? turn : dodge;
    }

    private static Vec2 Turn(Vec2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vec2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>A fixed direction per pair, opposite for the two sides, for agents standing on one spot.</summary>
    private static Vec2 Apart(int self, int other)
    {
        int lo = Math.Min(self, other), hi = Math.Max(self, other);
        uint hash = unchecked((uint)lo * 73856093u ^ (uint)hi * 19349663u);
        hash ^= hash >> 13;
        hash *= 0x5bd1e995u;
        float angle = (hash % 3600u) / 3600f * MathF.Tau;
        var d = new Vec2(MathF.Cos(angle), MathF.Sin(angle));
        return self < other ? d : -d;
    }

    private static void Move(NavAgent agent, NavMesh mesh, float dt)
    {
        if (agent.Triangle < 0 || agent.PlacedOn != mesh)
        {
            agent.VelocityValue = Vec3.Zero;
            return;
        }
        var v = agent.AvoidedVelocity;
        if (v.X * v.X + v.Z * v.Z < 1e-10f)
        {
            agent.VelocityValue = Vec3.Zero;
            return;
        }
        var from = agent.SurfacePosition;
        Vec3 to;
        if (agent.PathStep > 0f)
        {
            // nobody in the way: walk the path itself, corner by corner
            float distance = agent.PathStep;
            var corners = agent.Corners;
            to = from;
            int tri = agent.Triangle;
            while (agent.NextCorner < corners.Count && distance > 1e-6f)
            {
                var corner = corners[agent.NextCorner];
                float len = NavAgent.Horizontal(corner - to);
                if (len > distance)
                {
                    tri = mesh.MoveAlongSurface(tri, to, to + (corner - to) * (distance / len), out to);
                    break;
                }
                tri = mesh.MoveAlongSurface(tri, to, corner, out to);
                distance -= len;
                if (NavMesh.DistSq2(to, corner) > 1e-8f) break;   // held up short of the corner
                if (agent.NextCorner == corners.Count - 1) break;
                agent.NextCorner++;
            }
            agent.Triangle = tri;
        }
        else
        {
            agent.Triangle = mesh.MoveAlongSurface(agent.Triangle, from, from + v * dt, out to);
        }
        agent.SurfacePosition = to;
        var moved = (to - from) / dt;
        moved.Y = 0f;
        agent.VelocityValue = moved;
        WriteNode(agent);
        if (agent.UpdateRotation && moved.X * moved.X + moved.Z * moved.Z > 0.0025f)
        {
            var node = agent.Node;
            var facing = MathUtil.LookRotation(moved, Vec3.UnitY);
            node.Rotation = MathUtil.RotateTowards(node.Rotation, facing, agent.AngularSpeed * dt);
        }
    }

    // ------------------------------------------------------------------ developer overlay

    private static readonly Rgba MeshFill = new(0.15f, 0.55f, 1f, 0.3f);
    private static readonly Rgba MeshFillOther = new(0.15f, 1f, 0.6f, 0.3f);
    private static readonly Rgba OuterEdge = new(0.1f, 0.2f, 0.9f, 0.9f);
    private static readonly Rgba PathLine = new(1f, 0.85f, 0.1f, 1f);
    private static readonly Rgba VelocityLine = new(1f, 0.3f, 0.2f, 1f);

    /// <summary>The mesh's triangles (islands alternate in colour), its outer edges, and each agent's path and velocity.</summary>
    public void CollectDebugGeometry(DebugGeometry into)
    {
        var mesh = MeshIfBaked;
        if (mesh == null) return;
        var lift = new Vec3(0f, 0.03f, 0f);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            mesh.GetTriangle(t, out var a, out var b, out var c);
            into.Triangle(a + lift, b + lift, c + lift, (mesh.IslandOf[t] & 1) == 0 ? MeshFill : MeshFillOther);
            for (int e = 0; e < 3; e++)
            {
                bool linked = false;
                for (int i = mesh.LinkStart[t]; i < mesh.LinkStart[t + 1]; i++)
                    if (mesh.Links[i].Edge == e) linked = true;
                if (!linked) into.Line(mesh.Corner(t, e) + lift, mesh.Corner(t, e == 2 ? 0 : e + 1) + lift, OuterEdge);
            }
        }
        var up = new Vec3(0f, 0.08f, 0f);
        foreach (var agent in _agents)
        {
            if (agent.PlacedOn != mesh || agent.Triangle < 0) continue;
            var prev = agent.SurfacePosition;
            for (int i = agent.NextCorner; i < agent.Corners.Count; i++)
            {
                into.Line(prev + up, agent.Corners[i] + up, PathLine);
                prev = agent.Corners[i];
            }
            into.Line(agent.SurfacePosition + up, agent.SurfacePosition + up + agent.VelocityValue * 0.5f, VelocityLine);
        }
    }
}
