namespace Bulwark.Engine;

/// <summary>
/// A baked navigation mesh: triangles on the walkable surfaces of one scene, the portals between them,
/// their islands (connected pieces) and a lookup grid. Triangles run counter-clockwise seen from above in
/// the (x, z) plane. The data never changes once baked; queries keep small scratch state, so one mesh is
/// used from the main thread only.
/// </summary>
public sealed class NavMesh
{
    private const float InsideEpsilon = 1e-5f;

    internal readonly Vec3[] Vertices;
    internal readonly int[] Indices;
    internal readonly int[] LinkStart;
    internal readonly NavLink[] Links;
    internal readonly int[] IslandOf;
    internal readonly Vec2 GridOrigin;
    internal readonly float CellSize;
    internal readonly int GridWidth, GridHeight;
    internal readonly int[] CellStart;
    internal readonly int[] CellTriangles;
    internal readonly Vec3[] OuterEdges;
    internal readonly int[] EdgeCellStart;
    internal readonly int[] EdgeCells;
    private readonly int[] _visitStamp;
    private readonly int[] _edgeStamp;
    private int _stamp;

    public static readonly NavMesh Empty = new(Array.Empty<Vec3>(), Array.Empty<int>(), new int[1], Array.Empty<NavLink>());

    internal NavMesh(Vec3[] vertices, int[] indices, int[] linkStart, NavLink[] links)
    {
        Vertices = vertices;
        Indices = indices;
        LinkStart = linkStart;
        Links = links;
        int n = indices.Length / 3;
        IslandOf = new int[n];
        _visitStamp = new int[n];
        IslandCount = FindIslands();

        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
        }
        if (vertices.Length == 0) min = max = Vec3.Zero;
        BoundsMin = min;
        BoundsMax = max;

        float area = 0f;
        for (int t = 0; t < n; t++)
        {
            GetTriangle(t, out var a, out var b, out var c);
            area += 0.5f * MathF.Abs(Cross2(b - a, c - a));
        }
        Area = area;

        // lookup grid: about 2 m cells, at most 256 a side
        float sx = max.X - min.X, sz = max.Z - min.Z;
        CellSize = MathF.Max(2f, MathF.Max(sx, sz) / 256f);
        GridOrigin = new Vec2(min.X, min.Z);
        GridWidth = Math.Max(1, (int)MathF.Ceiling(sx / CellSize) + (n == 0 ? 0 : 1));
        GridHeight = Math.Max(1, (int)MathF.Ceiling(sz / CellSize) + (n == 0 ? 0 : 1));
        CellTriangles = FillGrid(n, (int t, out Vec3 lo, out Vec3 hi) =>
        {
            GetTriangle(t, out var a, out var b, out var c);
            lo = Vec3.Min(a, Vec3.Min(b, c));
            hi = Vec3.Max(a, Vec3.Max(b, c));
        }, out CellStart);

        // the outer edges (walkable side on the left), for agents to keep off
        var outer = new List<Vec3>();
        for (int t = 0; t < n; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                bool linked = false;
                for (int i = linkStart[t]; i < linkStart[t + 1] && !linked; i++) linked = links[i].Edge == e;
                if (linked) continue;
                outer.Add(Corner(t, e));
                outer.Add(Corner(t, e == 2 ? 0 : e + 1));
            }
        }
        OuterEdges = outer.ToArray();
        _edgeStamp = new int[OuterEdges.Length / 2];
        EdgeCells = FillGrid(OuterEdges.Length / 2, (int i, out Vec3 lo, out Vec3 hi) =>
        {
            lo = Vec3.Min(OuterEdges[i * 2], OuterEdges[i * 2 + 1]);
            hi = Vec3.Max(OuterEdges[i * 2], OuterEdges[i * 2 + 1]);
        }, out EdgeCellStart);
    }

    private delegate void BoundsOf(int item, out Vec3 min, out Vec3 max);

    /// <summary>Lists, per grid cell, the items whose bounds touch it (cell starts into the returned array).</summary>
    private int[] FillGrid(int count, BoundsOf bounds, out int[] cellStart)
    {
        cellStart = new int[GridWidth * GridHeight + 1];
        for (int item = 0; item < count; item++)
        {
            bounds(item, out var lo, out var hi);
            CellRange(lo, hi, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) cellStart[z * GridWidth + x + 1]++;
        }
        for (int i = 1; i < cellStart.Length; i++) cellStart[i] += cellStart[i - 1];
        var fill = new int[cellStart[^1]];
        var cursor = (int[])cellStart.Clone();
        for (int item = 0; item < count; item++)
        {
            bounds(item, out var lo, out var hi);
            CellRange(lo, hi, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) fill[cursor[z * GridWidth + x]++] = item;
        }
        return fill;
    }

    public int TriangleCount => Indices.Length / 3;
    public int VertexCount => Vertices.Length;
    public int IslandCount { get; }
    public bool IsEmpty => Indices.Length == 0;

    /// <summary>Walkable area in square metres, seen from above.</summary>
    public float Area { get; }

    public Vec3 BoundsMin { get; }
    public Vec3 BoundsMax { get; }

    public void GetTriangle(int triangle, out Vec3 a, out Vec3 b, out Vec3 c)
    {
        int i = triangle * 3;
        a = Vertices[Indices[i]];
        b = Vertices[Indices[i + 1]];
        c = Vertices[Indices[i + 2]];
    }

    /// <summary>The island (connected piece) a triangle belongs to.</summary>
    public int IslandOfTriangle(int triangle) => IslandOf[triangle];

    internal Vec3 Corner(int triangle, int corner) => Vertices[Indices[triangle * 3 + corner]];

    // ----------------------------------------------------------------- geometry helpers

    /// <summary>Cross product in the (x, z) plane: positive when <paramref name="v"/> is counter-clockwise of <paramref name="u"/>.</summary>
    internal static float Cross2(Vec3 u, Vec3 v) => u.X * v.Z - u.Z * v.X;

    internal static float DistSq2(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    internal bool Contains(int t, Vec3 p, float eps = InsideEpsilon)
    {
        GetTriangle(t, out var a, out var b, out var c);
        return Cross2(b - a, p - a) >= -eps * Length2(b - a)
            && Cross2(c - b, p - b) >= -eps * Length2(c - b)
            && Cross2(a - c, p - c) >= -eps * Length2(a - c);
    }

    private static float Length2(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Height of the triangle's plane under (p.x, p.z).</summary>
    internal float HeightAt(int t, Vec3 p)
    {
        GetTriangle(t, out var a, out var b, out var c);
        float det = Cross2(b - a, c - a);
        if (MathF.Abs(det) < 1e-12f) return (a.Y + b.Y + c.Y) / 3f;
        float u = Cross2(p - a, c - a) / det;
        float v = Cross2(b - a, p - a) / det;
        return a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
    }

    internal Vec3 OnSurface(int t, Vec3 p) => new(p.X, HeightAt(t, p), p.Z);

    /// <summary>The point of triangle <paramref name="t"/> nearest to <paramref name="p"/> in the (x, z) plane, on the surface.</summary>
    internal Vec3 ClosestPointOnTriangle(int t, Vec3 p)
    {
        if (Contains(t, p, 0f)) return OnSurface(t, p);
        GetTriangle(t, out var a, out var b, out var c);
        var best = ClosestOnSegment2(a, b, p);
        float bestD = DistSq2(best, p);
        var q = ClosestOnSegment2(b, c, p);
        float d = DistSq2(q, p);
        if (d < bestD) { best = q; bestD = d; }
        q = ClosestOnSegment2(c, a, p);
        d = DistSq2(q, p);
        if (d < bestD) best = q;
        return best;
    }

    /// <summary>Closest point of segment a..b to p in the (x, z) plane, with the height interpolated along the segment.</summary>
    internal static Vec3 ClosestOnSegment2(Vec3 a, Vec3 b, Vec3 p)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = dx * dx + dz * dz;
        float s = len < 1e-12f ? 0f : Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len, 0f, 1f);
        return a + (b - a) * s;
    }

    private void CellRange(Vec3 min, Vec3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellX(min.X);
        z0 = CellZ(min.Z);
        x1 = CellX(max.X);
        z1 = CellZ(max.Z);
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - GridOrigin.X) / CellSize), 0, GridWidth - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - GridOrigin.Y) / CellSize), 0, GridHeight - 1);

    // ----------------------------------------------------------------- queries

    /// <summary>The triangle under <paramref name="p"/> whose surface is nearest in height, or -1.</summary>
    public int Locate(Vec3 p)
    {
        if (IsEmpty || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return -1;
        if (p.X < BoundsMin.X - 1e-3f || p.X > BoundsMax.X + 1e-3f || p.Z < BoundsMin.Z - 1e-3f || p.Z > BoundsMax.Z + 1e-3f) return -1;
        int cell = CellZ(p.Z) * GridWidth + CellX(p.X);
        int best = -1;
        float bestDy = float.MaxValue;
        for (int i = CellStart[cell]; i < CellStart[cell + 1]; i++)
        {
            int t = CellTriangles[i];
            if (!Contains(t, p)) continue;
            float dy = MathF.Abs(HeightAt(t, p) - p.Y);
            if (dy < bestDy)
            {
                bestDy = dy;
                best = t;
            }
        }
        return best;
    }

    /// <summary>
    /// The point of the mesh nearest to <paramref name="p"/> (distance across plus height difference),
    /// optionally only on one island, no farther than <paramref name="maxDistance"/> across. -1 if none.
    /// </summary>
    public int FindNearest(Vec3 p, out Vec3 nearest, int island = -1, float maxDistance = float.PositiveInfinity)
    {
        nearest = p;
        if (IsEmpty || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return -1;
        int stamp = NextStamp();
        // the projection onto the grid's box is no farther from any grid point than p itself
        float gx = Math.Clamp(p.X, GridOrigin.X, GridOrigin.X + GridWidth * CellSize);
        float gz = Math.Clamp(p.Z, GridOrigin.Y, GridOrigin.Y + GridHeight * CellSize);
        float outside = MathF.Sqrt((gx - p.X) * (gx - p.X) + (gz - p.Z) * (gz - p.Z));
        if (outside > maxDistance) return -1;
        int cx = CellX(gx), cz = CellZ(gz);
        int best = -1;
        float bestD = float.MaxValue;
        float maxSq = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance * maxDistance;
        int maxRing = Math.Max(GridWidth, GridHeight);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            float bound = MathF.Max(0f, (ring - 1) * CellSize);
            if (bound * bound >= bestD || bound * bound > maxSq) break;
            int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
            for (int z = z0; z <= z1; z++)
            {
                if ((uint)z >= (uint)GridHeight) continue;
                bool edgeRow = z == z0 || z == z1;
                for (int x = x0; x <= x1; x += edgeRow ? 1 : x1 - x0)
                {
                    if ((uint)x < (uint)GridWidth) ScanCell(z * GridWidth + x, p, island, stamp, maxSq, ref best, ref bestD, ref nearest);
                    if (x1 == x0) break;
                }
            }
        }
        return best;
    }

    private void ScanCell(int cell, Vec3 p, int island, int stamp, float maxSq, ref int best, ref float bestD, ref Vec3 nearest)
    {
        for (int i = CellStart[cell]; i < CellStart[cell + 1]; i++)
        {
            int t = CellTriangles[i];
            if (_visitStamp[t] == stamp) continue;
            _visitStamp[t] = stamp;
            if (island >= 0 && IslandOf[t] != island) continue;
            var q = ClosestPointOnTriangle(t, p);
            float across = DistSq2(q, p);
            if (across > maxSq) continue;
            float dy = q.Y - p.Y;
            float d = across + dy * dy;
            if (d < bestD)
            {
                bestD = d;
                best = t;
                nearest = q;
            }
        }
    }

    /// <summary>
    /// Indices of the outer edges that pass within <paramref name="range"/> of <paramref name="p"/> (across) and are
    /// near its height, into <paramref name="into"/>; returns how many (at most its length).
    /// </summary>
    internal int OuterEdgesNear(Vec3 p, float range, float height, Span<int> into)
    {
        if (OuterEdges.Length == 0 || into.Length == 0) return 0;
        int stamp = NextStamp();
        CellRange(p - new Vec3(range), p + new Vec3(range), out int x0, out int z0, out int x1, out int z1);
        int found = 0;
        float rangeSq = range * range;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int cell = z * GridWidth + x;
            for (int i = EdgeCellStart[cell]; i < EdgeCellStart[cell + 1]; i++)
            {
                int edge = EdgeCells[i];
                if (_edgeStamp[edge] == stamp) continue;
                _edgeStamp[edge] = stamp;
                var q = ClosestOnSegment2(OuterEdges[edge * 2], OuterEdges[edge * 2 + 1], p);
                if (DistSq2(q, p) > rangeSq || MathF.Abs(q.Y - p.Y) > height) continue;
                into[found++] = edge;
                if (found == into.Length) return found;
            }
        }
        return found;
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_visitStamp);
            Array.Clear(_edgeStamp);
            _stamp = 1;
        }
        return _stamp;
    }

    /// <summary>
    /// Walks from <paramref name="from"/> (inside triangle <paramref name="tri"/>) toward <paramref name="to"/>
    /// across portals, sliding along the mesh's outer edges. Returns the triangle reached; <paramref name="result"/>
    /// is the point reached, on the surface.
    /// </summary>
    internal int MoveAlongSurface(int tri, Vec3 from, Vec3 to, out Vec3 result)
    {
        var cur = from;
        var target = to;
        int t = StartAlong(tri, from, to);
        int slides = 0;
        for (int iter = 0; iter < 128; iter++)
        {
            if (Contains(t, target))
            {
                result = OnSurface(t, target);
                return t;
            }
            if (!FindExit(t, cur, target, out int edge, out var exit))
            {
                result = OnSurface(t, cur);
                return t;
            }
            int next = FindLinkAt(t, edge, exit);
            if (next >= 0)
            {
                cur = exit;
                t = next;
                continue;
            }
            // an outer edge: keep the part of the motion along it
            var a = Corner(t, edge);
            var b = Corner(t, edge == 2 ? 0 : edge + 1);
            var along = b - a;
            along.Y = 0f;
            float len = along.Length();
            var inward = len > 1e-9f ? new Vec3(-along.Z, 0f, along.X) / len * 1e-4f : Vec3.Zero;
            cur = exit + inward;
            if (++slides > 2 || len < 1e-9f)
            {
                result = OnSurface(t, cur);
                return t;
            }
            var u = along / len;
            var rest = target - exit;
            target = exit + u * (rest.X * u.X + rest.Z * u.Z) + inward;
        }
        result = OnSurface(t, cur);
        return t;
    }

    /// <summary>
    /// Whether the straight walk from <paramref name="from"/> (in triangle <paramref name="tri"/>) to
    /// <paramref name="to"/> stays on the mesh. When it does not, <paramref name="hit"/> is where it leaves.
    /// </summary>
    public bool Raycast(int tri, Vec3 from, Vec3 to, out Vec3 hit)
    {
        hit = from;
        if ((uint)tri >= (uint)TriangleCount) return false;
        var cur = from;
        int t = StartAlong(tri, from, to);
        for (int iter = 0; iter < 512; iter++)
        {
            if (Contains(t, to))
            {
                hit = OnSurface(t, to);
                return true;
            }
            if (!FindExit(t, cur, to, out int edge, out var exit))
            {
                hit = OnSurface(t, cur);
                return false;
            }
            int next = FindLinkAt(t, edge, exit);
            if (next < 0)
            {
                hit = OnSurface(t, exit);
                return false;
            }
            cur = exit;
            t = next;
        }
        hit = OnSurface(t, cur);
        return false;
    }

    /// <summary>
    /// At a corner or on an edge several triangles hold the point; the walk must start in one that the way
    /// toward <paramref name="to"/> enters, or it would stop at once on an outer edge of the wrong one.
    /// </summary>
    private int StartAlong(int tri, Vec3 from, Vec3 to)
    {
        var d = to - from;
        float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (len < 1e-6f) return tri;
        var ahead = from + d * (MathF.Min(len, 1e-3f) / len);
        if (Contains(tri, ahead)) return tri;
        int cell = CellZ(from.Z) * GridWidth + CellX(from.X);
        float dy = float.MaxValue;
        int best = tri;
        for (int i = CellStart[cell]; i < CellStart[cell + 1]; i++)
        {
            int t = CellTriangles[i];
            if (t == tri || IslandOf[t] != IslandOf[tri] || !Contains(t, from) || !Contains(t, ahead)) continue;
            float h = MathF.Abs(HeightAt(t, from) - from.Y);
            if (h < dy)
            {
                dy = h;
                best = t;
            }
        }
        return best;
    }

    /// <summary>The edge through which the segment cur..target leaves triangle t first, and where.</summary>
    private bool FindExit(int t, Vec3 cur, Vec3 target, out int edge, out Vec3 exit)
    {
        edge = -1;
        exit = cur;
        float bestS = float.MaxValue;
        var d = target - cur;
        for (int e = 0; e < 3; e++)
        {
            var a = Corner(t, e);
            var b = Corner(t, e == 2 ? 0 : e + 1);
            var ab = b - a;
            float sideTarget = Cross2(ab, target - a);
            if (sideTarget >= -InsideEpsilon * Length2(ab)) continue;   // target is on the inner side of this edge
            float denom = Cross2(ab, d);
            if (denom >= 0f) continue;
            float s = Cross2(ab, a - cur) / denom;
            if (s < bestS)
            {
                bestS = s;
                edge = e;
            }
        }
        if (edge < 0) return false;
        bestS = Math.Clamp(bestS, 0f, 1f);
        exit = cur + d * bestS;
        // keep the exit point on the edge itself, between its ends
        var ea = Corner(t, edge);
        var eb = Corner(t, edge == 2 ? 0 : edge + 1);
        exit = ClosestOnSegment2(ea, eb, exit);
        return true;
    }

    /// <summary>The triangle across edge <paramref name="edge"/> of t at point p, or -1 if that part of the edge is an outer edge.</summary>
    private int FindLinkAt(int t, int edge, Vec3 p)
    {
        for (int i = LinkStart[t]; i < LinkStart[t + 1]; i++)
        {
            ref readonly var link = ref Links[i];
            if (link.Edge != edge) continue;
            var q = ClosestOnSegment2(link.Right, link.Left, p);
            if (DistSq2(q, p) < 1e-6f) return link.To;
        }
        return -1;
    }

    private int FindIslands()
    {
        int n = IslandOf.Length;
        Array.Fill(IslandOf, -1);
        var stack = new Stack<int>();
        int islands = 0;
        for (int s = 0; s < n; s++)
        {
            if (IslandOf[s] >= 0) continue;
            IslandOf[s] = islands;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int t = stack.Pop();
                for (int i = LinkStart[t]; i < LinkStart[t + 1]; i++)
                {
                    int o = Links[i].To;
                    if (IslandOf[o] >= 0) continue;
                    IslandOf[o] = islands;
                    stack.Push(o);
                }
            }
            islands++;
        }
        return islands;
    }
}

/// <summary>
/// A portal from one triangle into another: a piece of one of the triangle's edges. Seen walking from the
/// triangle through the portal, <see cref="Left"/> is on the left and <see cref="Right"/> on the right.
/// </summary>
internal readonly struct NavLink
{
    public NavLink(int to, int edge, Vec3 right, Vec3 left)
    {
        To = to;
        Edge = edge;
        Right = right;
        Left = left;
    }

    public readonly int To;
    public readonly int Edge;
    public readonly Vec3 Right;
    public readonly Vec3 Left;
}
