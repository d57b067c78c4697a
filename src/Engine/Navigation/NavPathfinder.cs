namespace Bulwark.Engine;

/// <summary>
/// Shortest paths on a <see cref="NavMesh"/>: A* over the triangles, then the funnel pulls the string tight
/// through the corridor of portals. Each triangle is entered at the point of its portal that makes the way
/// from the previous point to the goal shortest, which keeps long sliver edges from misleading the search.
/// Scratch buffers are reused between calls, so a query allocates nothing once they have grown.
/// </summary>
internal sealed class NavPathfinder
{
    private NavMesh? _mesh;
    private float[] _g = Array.Empty<float>();
    private Vec3[] _entry = Array.Empty<Vec3>();
    private int[] _parentLink = Array.Empty<int>();
    private int[] _parentTri = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int _generation;
    private int[] _heapTri = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private Vec3[] _left = new Vec3[64];
    private Vec3[] _right = new Vec3[64];
    private int[] _corridor = new int[64];

    /// <summary>
    /// Fills <paramref name="corners"/> with the path from <paramref name="start"/> to <paramref name="goal"/>,
    /// both on the mesh in the given triangles, first and last point included. False when the goal is not
    /// reachable from the start (the corners then lead to the explored point nearest the goal).
    /// </summary>
    public bool FindPath(NavMesh mesh, int startTri, Vec3 start, int goalTri, Vec3 goal, List<Vec3> corners)
    {
        corners.Clear();
        if ((uint)startTri >= (uint)mesh.TriangleCount || (uint)goalTri >= (uint)mesh.TriangleCount) return false;
        Prepare(mesh);
        if (startTri == goalTri)
        {
            corners.Add(start);
            if (NavMesh.DistSq2(start, goal) > 1e-10f || MathF.Abs(start.Y - goal.Y) > 1e-4f) corners.Add(goal);
            return true;
        }

        int gen = NextGeneration();
        _heapCount = 0;
        _g[startTri] = 0f;
        _entry[startTri] = start;
        _parentLink[startTri] = -1;
        _stamp[startTri] = gen;
        Push(startTri, Vec3.Distance(start, goal));
        int best = startTri;
        float bestH = float.MaxValue;
        bool reached = false;
        int pops = 0, maxPops = mesh.TriangleCount * 8 + 64;
        var links = mesh.Links;
        var linkStart = mesh.LinkStart;
        while (_heapCount > 0 && pops++ < maxPops)
        {
            float key = _heapKey[0];
            int t = Pop();
            var p = _entry[t];
            float h = t == goalTri ? 0f : Vec3.Distance(p, goal);
            if (key > _g[t] + h + 1e-4f) continue;   // superseded
            if (h < bestH)
            {
                bestH = h;
                best = t;
            }
            if (t == goalTri)
            {
                reached = true;
                break;
            }
            float gt = _g[t];
            for (int i = linkStart[t]; i < linkStart[t + 1]; i++)
            {
                ref readonly var link = ref links[i];
                int n = link.To;
                var q = PortalPoint(p, goal, link.Right, link.Left);
                float ng = gt + Vec3.Distance(p, q);
                float toGoal = Vec3.Distance(q, goal);
                // the goal triangle carries the whole length, its last leg included
                if (n == goalTri) ng += toGoal;
                if (_stamp[n] == gen && ng >= _g[n] - 1e-5f) continue;
                _stamp[n] = gen;
                _g[n] = ng;
                _entry[n] = q;
                _parentLink[n] = i;
                _parentTri[n] = t;
                Push(n, n == goalTri ? ng : ng + toGoal);
            }
        }

        int end = reached ? goalTri : best;
        var endPoint = reached ? goal : mesh.ClosestPointOnTriangle(end, goal);
        // the corridor, from the start
        int count = 0;
        for (int t = end; _parentLink[t] >= 0; t = _parentTri[t])
        {
            if (count == _corridor.Length) Array.Resize(ref _corridor, count * 2);
            _corridor[count++] = _parentLink[t];
            if (count > mesh.TriangleCount) break;
        }
        EnsurePortals(count + 2);
        _left[0] = _right[0] = start;
        for (int k = 0; k < count; k++)
        {
            ref readonly var link = ref links[_corridor[count - 1 - k]];
            _left[k + 1] = link.Left;
            _right[k + 1] = link.Right;
        }
        _left[count + 1] = _right[count + 1] = endPoint;
        StringPull(count + 2, corners);
        return reached;
    }

    /// <summary>The point q of portal r..l that makes |p - q| + |q - goal| smallest.</summary>
    internal static Vec3 PortalPoint(Vec3 p, Vec3 goal, Vec3 r, Vec3 l)
    {
        var e = l - r;
        float len2 = e.X * e.X + e.Z * e.Z;
        if (len2 < 1e-12f) return r;
        float sp = NavMesh.Cross2(e, p - r);
        float sg = NavMesh.Cross2(e, goal - r);
        var g = goal;
        if ((sp > 0f && sg > 0f) || (sp < 0f && sg < 0f))
        {
            // both on one side: mirror the goal across the portal's line
            float k = 2f * sg / len2;
            g = new Vec3(goal.X + k * e.Z, goal.Y, goal.Z - k * e.X);
        }
        var f = g - p;
        float denom = NavMesh.Cross2(e, f);
        float t;
        if (MathF.Abs(denom) < 1e-12f)
            t = ((p.X - r.X) * e.X + (p.Z - r.Z) * e.Z) / len2;
        else
            t = NavMesh.Cross2(p - r, f) / denom;
        t = Math.Clamp(t, 0f, 1f);
        return r + e * t;
    }

    /// <summary>The simple stupid funnel over portals 0..n-1 (the first and last are points).</summary>
    private void StringPull(int n, List<Vec3> corners)
    {
        var apex = _left[0];
        var left = _left[0];
        var right = _right[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(apex);
        for (int i = 1; i < n; i++)
        {
            var l = _left[i];
            var r = _right[i];
            // the right side closes in?
            if (NavMesh.Cross2(right - apex, r - apex) >= 0f)
            {
                if (Same(apex, right) || NavMesh.Cross2(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // crossed over the left side: the left point is a corner
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // the left side closes in?
            if (NavMesh.Cross2(left - apex, l - apex) <= 0f)
            {
                if (Same(apex, left) || NavMesh.Cross2(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, _left[n - 1]);
    }

    private static bool Same(Vec3 a, Vec3 b) => NavMesh.DistSq2(a, b) < 1e-10f;

    private static void AddCorner(List<Vec3> corners, Vec3 p)
    {
        if (corners.Count > 0)
        {
            var last = corners[^1];
            if (Same(last, p) && MathF.Abs(last.Y - p.Y) < 1e-4f) return;
        }
        corners.Add(p);
    }

    private void Prepare(NavMesh mesh)
    {
        if (_mesh == mesh) return;
        _mesh = mesh;
        int n = mesh.TriangleCount;
        if (_g.Length < n)
        {
            _g = new float[n];
            _entry = new Vec3[n];
            _parentLink = new int[n];
            _parentTri = new int[n];
            _stamp = new int[n];
        }
        else
        {
            Array.Clear(_stamp);
        }
        _generation = 0;
    }

    private int NextGeneration()
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        return _generation;
    }

    private void EnsurePortals(int n)
    {
        if (_left.Length >= n) return;
        int size = Math.Max(n, _left.Length * 2);
        _left = new Vec3[size];
        _right = new Vec3[size];
    }

    private void Push(int tri, float key)
    {
        if (_heapCount == _heapTri.Length)
        {
            Array.Resize(ref _heapTri, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heapTri[i] = _heapTri[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heapTri[i] = tri;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapTri[0];
        int last = --_heapCount;
        if (last == 0) return top;
        int tri = _heapTri[last];
        float key = _heapKey[last];
        int i = 0;
        while (true)
        {
            int c = i * 2 + 1;
            if (c >= last) break;
            if (c + 1 < last && _heapKey[c + 1] < _heapKey[c]) c++;
            if (_heapKey[c] >= key) break;
            _heapTri[i] = _heapTri[c];
            _heapKey[i] = _heapKey[c];
            i = c;
        }
        _heapTri[i] = tri;
        _heapKey[i] = key;
        return top;
    }
}
