/*
 * Turns walkable boxes and obstacles into a triangle mesh with links between neighbouring
 * triangles. The work runs in plan view: a 2D point's x and y hold world x and z, and heights are
 * put back from each surface's plane when vertices are created. Build groups the boxes' top faces
 * by plane, cuts each surface's obstacles out of it and hands the remaining polygons to a
 * triangulator. The triangles of all surfaces collect in one MeshAccumulator, whose Finish must
 * run last, because it derives the links from the complete triangle list. A surface is identified
 * by its index in one list throughout, so that list's order must not change once faces have been
 * added.
 */
using Clipper2Lib;
using NtsCoordinate = NetTopologySuite.Geometries.Coordinate;
using NtsGeometryFactory = NetTopologySuite.Geometries.GeometryFactory;
using NtsLinearRing = NetTopologySuite.Geometries.LinearRing;
using NtsPolygon = NetTopologySuite.Geometries.Polygon;

namespace Bulwark.Engine;

/// <summary>Which library turns the walkable polygons into triangles.</summary>
internal enum NavTriangulator
{
    /// <summary>
    /// Whichever library is chosen, the other one is tried for any single polygon it cannot
    /// triangulate. Only this choice first attempts a whole surface in one go.
    /// </summary>
    Clipper,
    NetTopologySuite,
}

/// <summary>
/// Bakes a <see cref="NavMesh"/> from walkable box tops and obstacle footprints. Walkable faces that lie
/// in one plane are merged into a surface; each surface keeps the part of the (radius-eroded) walkable
/// area that no obstacle in its height band covers (obstacles inflated by the agent radius), is
/// triangulated, and surfaces that meet at an edge within a step height are linked.
/// </summary>
internal static class NavMeshBuilder
{
    /// <summary>
    /// Decimal places passed to the Clipper calls, so results sit on a 0.001 grid.
    /// MeshAccumulator.Vertex welds on the same grid, and its factor of 1000 has to change together
    /// with this.
    /// </summary>
    private const int Decimals = 3;
    private const double ArcTolerance = 0.01;
    private const double TouchGap = 0.002;
    /// <summary>
    /// Largest difference in plane offset D at which two faces with nearly equal normals still
    /// count as one surface.
    /// </summary>
    private const float PlaneTolerance = 2e-3f;

    // the six faces of a box as corner indices (corner bits: x = 1, y = 2, z = 4)
    private static readonly int[][] Faces =
    {
        new[] { 0, 2, 4, 6 }, new[] { 1, 3, 5, 7 },   // -x, +x
        new[] { 0, 1, 4, 5 }, new[] { 2, 3, 6, 7 },   // -y, +y
        new[] { 0, 1, 2, 3 }, new[] { 4, 5, 6, 7 },   // -z, +z
    };

    private sealed class Face
    {
        public Vec3 Normal;
        public Vec3 Point;
        public PathD Outline = new();      // the face seen from above, counter-clockwise
        public Vec3[] Corners = Array.Empty<Vec3>();
        /// <summary>
        /// Index into Build's surface list, or -1 until AddToSurface assigns it.
        /// </summary>
        public int Surface = -1;

        /// <summary>
        /// Solves the face's plane equation for y at a given x and z. It divides by Normal.Y, which
        /// TopFace guarantees to be above 1e-3.
        /// </summary>
        public float HeightAt(double x, double z) => Point.Y - (Normal.X * ((float)x - Point.X) + Normal.Z * ((float)z - Point.Z)) / Normal.Y;
    }

    private sealed class Solid
    {
        public PathD Footprint = new();
        public float MinY, MaxY;
        /// <summary>
        /// Set only when the box has a face flat enough to walk on. On a walkable solid, null makes
        /// Build treat the whole box as a wall.
        /// </summary>
        public Face? Top;
        public RectD Bounds;
    }

    private sealed class Surface
    {
        public Vec3 Normal;
        /// <summary>
        /// Plane offset: every point p on the plane satisfies Dot(Normal, p) = D. It comes from the
        /// first face added and is not averaged with later ones.
        /// </summary>
        public float D;
        public readonly List<Face> Faces = new();
        public float MinH = float.MaxValue, MaxH = float.MinValue;
        /// <summary>
        /// Starts inside out so that the first corner replaces all four sides. Here top and bottom
        /// are the smallest and largest z, not heights.
        /// </summary>
        public RectD Bounds = new(double.MaxValue, double.MaxValue, double.MinValue, double.MinValue);

        public float HeightAt(double x, double z) => (D - Normal.X * (float)x - Normal.Z * (float)z) / Normal.Y;
    }

    public static NavMesh Build(NavBakeInput input, List<string>? warnings = null, NavTriangulator triangulator = NavTriangulator.Clipper)
    {
        float radius = Finite(input.AgentRadius, 0.4f, 0f);
        float height = Finite(input.AgentHeight, 1.8f, 0f);
        float step = Finite(input.StepHeight, 0.3f, 0f);
        // A face is walkable when its unit normal's Y is at least this cosine: a 40 degree limit
        // gives about 0.766. The clamp at 89.9 keeps the cosine above zero, so vertical faces
        // can't pass.
        float cosSlope = MathF.Cos(Math.Clamp(Finite(input.MaxSlope, 40f, 0f), 0f, 89.9f) * MathUtil.Deg2Rad);

        // ---- walkable faces, grouped into surfaces by plane
        var walkSolids = new List<Solid>();
        var surfaces = new List<Surface>();
        // One buffer refilled for every box. That works because MakeSolid and TopFace copy what
        // they keep and hold no reference to this array.
        var corners = new Vec3[8];
        for (int b = 0; b < input.WalkableBoxCount; b++)
        {
            input.WalkableBoxCorners.CopyTo(b * 8, corners, 0, 8);
            if (!AllFinite(corners)) continue;
            var solid = MakeSolid(corners);
            if (solid == null) continue;
            var face = TopFace(corners);
            if (face != null && face.Normal.Y >= cosSlope)
            {
                solid.Top = face;
                AddToSurface(surfaces, face);
            }
            // Kept even without a walkable top, since a steep box still has to block the surfaces
            // around it.
            walkSolids.Add(solid);
        }
        if (surfaces.Count == 0) return NavMesh.Empty;

        var obstacles = new List<Solid>();
        for (int b = 0; b < input.ObstacleBoxCount; b++)
        {
            input.ObstacleBoxCorners.CopyTo(b * 8, corners, 0, 8);
            if (!AllFinite(corners)) continue;
            var solid = MakeSolid(corners);
            if (solid != null) obstacles.Add(solid);
        }
        // round shapes are carved as they are: their footprints already include the agent radius
        var roundObstacles = new List<Solid>();
        foreach (var s in input.ObstacleSpheres)
        {
            var c = new Vec3(s.X, s.Y, s.Z);
            if (!float.IsFinite(s.W) || !AllFinite(c) || s.W < 0f) continue;
            // The radius and the touch gap are built into the footprint here, so these go to the
            // exact list below and must not be inflated a second time.
            roundObstacles.Add(RoundSolid(c, c, s.W, radius + (float)TouchGap));
        }
        foreach (var (a, b, r) in input.ObstacleCapsules)
        {
            if (!float.IsFinite(r) || !AllFinite(a) || !AllFinite(b) || r < 0f) continue;
            roundObstacles.Add(RoundSolid(a, b, r, radius + (float)TouchGap));
        }

        // ---- the walkable area seen from above, eroded by the radius at its outer edges
        var allOutlines = new PathsD();
        foreach (var surface in surfaces)
            foreach (var f in surface.Faces) allOutlines.Add(f.Outline);
        // The union comes before the erosion so that seams between adjoining boxes vanish and only
        // the outer rim shrinks. Heights play no part: where a high platform's edge lies over a
        // lower floor, the union continues there and that edge is not eroded.
        var eroded = radius > 0f
            ? Clipper.InflatePaths(Clipper.Union(allOutlines, new PathsD(), FillRule.NonZero, Decimals), -radius, JoinType.Round, EndType.Polygon, 2.0, Decimals, ArcTolerance)
            : Clipper.Union(allOutlines, new PathsD(), FillRule.NonZero, Decimals);

        var mesh = new MeshAccumulator();
        for (int si = 0; si < surfaces.Count; si++)
        {
            var surface = surfaces[si];
            var surfaceOutline = new PathsD();
            foreach (var f in surface.Faces) surfaceOutline.Add(f.Outline);
            var subject = Clipper.Intersect(surfaceOutline, eroded, FillRule.NonZero, Decimals);
            // Nothing is left after erosion, for example on a strip narrower than twice the radius
            // with no neighbour.
            if (subject.Count == 0) continue;

            var toInflate = new PathsD();
            var exact = new PathsD();
            // An obstacle counts only if it rises above the step height and starts below head
            // height. With a flat surface at 0, a step of 0.3 and a height of 1.8, a slab topping
            // out at 0.25 is stepped over and a beam starting at 2.0 is walked under. On a slope
            // the band spans the surface's whole height range.
            float bandLow = surface.MinH + step;
            float bandHigh = surface.MaxH + height;
            var bounds = surface.Bounds;
            // Widened by more than radius plus TouchGap, so the cheap rectangle test can't discard
            // an obstacle whose inflated footprint would still reach the surface.
            InflateRect(ref bounds, radius + 0.01);
            foreach (var o in obstacles)
                if (o.MaxY > bandLow && o.MinY < bandHigh && Overlaps(o.Bounds, bounds)) toInflate.Add(o.Footprint);
            foreach (var o in roundObstacles)
                if (o.MaxY > bandLow && o.MinY < bandHigh && Overlaps(o.Bounds, bounds)) exact.Add(o.Footprint);
            foreach (var w in walkSolids)
            {
                // Boxes whose tops belong to this surface are part of the ground and must not cut
                // holes in it.
                if (w.Top != null && w.Top.Surface == si) continue;
                if (!Overlaps(w.Bounds, bounds) || w.MinY >= bandHigh) continue;
                if (w.Top == null)
                {
                    // too steep to walk on: a wall
                    if (w.MaxY > bandLow) toInflate.Add(w.Footprint);
                    continue;
                }
                // compare heights where the two overlap, seen from above
                var overlap = Clipper.Intersect(surfaceOutline, new PathsD { w.Top.Outline }, FillRule.NonZero, Decimals);
                if (overlap.Count == 0) continue;
                // The difference between two planes is linear in x and z, so its extremes over the
                // overlap lie at the overlap's vertices and checking those is enough.
                float lowest = float.MaxValue, highest = float.MinValue;
                foreach (var path in overlap)
                    foreach (var pt in path)
                    {
                        float diff = w.Top.HeightAt(pt.x, pt.y) - surface.HeightAt(pt.x, pt.y);
                        lowest = MathF.Min(lowest, diff);
                        highest = MathF.Max(highest, diff);
                    }
                if (highest <= 0.01f) continue;          // below this surface
                // With a step of 0.3, a flat block 1.0 higher has lowest = 1.0 and is cut out with
                // clearance. A ramp climbing from 0 to 2 has lowest = 0, so only its exact outline
                // is removed; both surfaces then end on the same line, which Stitch needs in order
                // to link them.
                if (lowest > step) toInflate.Add(w.Footprint);   // a raised block: keep clear of it
                else exact.Add(w.Top.Outline);            // steps up from here: the surfaces meet at its edge
            }

            // grown a hair past the radius: obstacles that would just touch at a corner overlap instead, since
            // rings touching at a point make both triangulators cover ground outside the polygon
            var clip = exact;
            // clip is the same list as exact, so the inflated shapes join the exact ones and are
            // subtracted in a single operation.
            if (toInflate.Count > 0)
                clip.AddRange(Clipper.InflatePaths(toInflate, radius + TouchGap, JoinType.Round, EndType.Polygon, 2.0, Decimals, ArcTolerance));
            // A tree rather than flat paths, because TriangulateOuter needs to know which holes
            // belong to which outline. With nothing to cut, the union below serves only to produce
            // that tree.
            var tree = new PolyTreeD();
            if (clip.Count > 0) Clipper.BooleanOp(ClipType.Difference, subject, clip, tree, FillRule.NonZero, Decimals);
            else Clipper.BooleanOp(ClipType.Union, subject, new PathsD(), tree, FillRule.NonZero, Decimals);
            Triangulate(tree, triangulator, mesh, si, surface, warnings);
        }
        if (mesh.TriangleCount == 0) return NavMesh.Empty;
        // Stitch joins only edges of different surfaces, so with one surface a negative step
        // switches it off.
        return mesh.Finish(surfaces.Count > 1 ? step : -1f);
    }

    /// <summary>
    /// NaN and infinity give the fallback, while finite values below min are raised to min. A
    /// negative agent radius therefore becomes 0, not the default.
    /// </summary>
    private static float Finite(float v, float fallback, float min) => float.IsFinite(v) ? MathF.Max(min, v) : fallback;

    private static bool AllFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool AllFinite(Vec3[] vs)
    {
        foreach (var v in vs)
            if (!AllFinite(v)) return false;
        return true;
    }

    /// <summary>
    /// Rectangles that merely touch count as overlapping, so edge contact is left to the exact
    /// tests that follow.
    /// </summary>
    private static bool Overlaps(RectD a, RectD b) => a.left <= b.right && b.left <= a.right && a.top <= b.bottom && b.top <= a.bottom;

    private static void InflateRect(ref RectD r, double d)
    {
        r.left -= d;
        r.top -= d;
        r.right += d;
        r.bottom += d;
    }

    private static Solid? MakeSolid(Vec3[] corners)
    {
        var hull = Hull(corners);
        // Seen from above, the box collapses to a line or a point, which has no area to walk on or
        // to block.
        if (hull.Count < 3) return null;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minY = MathF.Min(minY, c.Y);
            maxY = MathF.Max(maxY, c.Y);
        }
        return new Solid { Footprint = hull, MinY = minY, MaxY = maxY, Bounds = Clipper.GetBounds(hull) };
    }

    private static Face? TopFace(Vec3[] corners)
    {
        var center = Vec3.Zero;
        foreach (var c in corners) center += c;
        center /= 8f;
        Face? best = null;
        foreach (var idx in Faces)
        {
            var a = corners[idx[0]];
            // The Faces table lists corners so that entries 1 and 2 are both neighbours of entry
            // 0, which makes these two differences edges of the face. The winding varies from face
            // to face, so the sign of n is settled below.
            var n = Vec3.Cross(corners[idx[1]] - a, corners[idx[2]] - a);
            float len = n.Length();
            // A box with no extent along some axis has faces of zero area, which have no normal to
            // compute.
            if (len < 1e-9f) continue;
            n /= len;
            var faceCenter = (a + corners[idx[1]] + corners[idx[2]] + corners[idx[3]]) * 0.25f;
            // Points the normal away from the box centre, so that the underside of a box isn't
            // taken for its top.
            if (Vec3.Dot(n, faceCenter - center) < 0f) n = -n;
            if (best != null && n.Y <= best.Normal.Y) continue;
            best = new Face
            {
                Normal = n,
                Point = faceCenter,
                Corners = new[] { a, corners[idx[1]], corners[idx[2]], corners[idx[3]] },
            };
        }
        // Rejects near-vertical faces even if the slope limit would admit them, as both HeightAt
        // methods divide by Normal.Y.
        if (best == null || best.Normal.Y <= 1e-3f) return null;
        best.Outline = Hull(best.Corners);
        return best.Outline.Count >= 3 ? best : null;
    }

    private static void AddToSurface(List<Surface> surfaces, Face face)
    {
        float d = Vec3.Dot(face.Normal, face.Point);
        int found = -1;
        for (int i = 0; i < surfaces.Count; i++)
        {
            var s = surfaces[i];
            // Each face is compared with the plane of the surface's first face, so tolerances do
            // not add up along a row of slightly differing boxes. The normals must differ by less
            // than 0.001 in length, about 0.06 degrees.
            if (Vec3.DistanceSquared(s.Normal, face.Normal) < 1e-6f && MathF.Abs(s.D - d) < PlaneTolerance)
            {
                found = i;
                break;
            }
        }
        if (found < 0)
        {
            found = surfaces.Count;
            surfaces.Add(new Surface { Normal = face.Normal, D = d });
        }
        var surface = surfaces[found];
        face.Surface = found;
        surface.Faces.Add(face);
        foreach (var c in face.Corners)
        {
            surface.MinH = MathF.Min(surface.MinH, c.Y);
            surface.MaxH = MathF.Max(surface.MaxH, c.Y);
            surface.Bounds.left = Math.Min(surface.Bounds.left, c.X);
            surface.Bounds.right = Math.Max(surface.Bounds.right, c.X);
            surface.Bounds.top = Math.Min(surface.Bounds.top, c.Z);
            surface.Bounds.bottom = Math.Max(surface.Bounds.bottom, c.Z);
        }
    }

    /// <summary>A sphere (a == b) or capsule, its footprint grown by the agent radius; the polygon encloses the true circle.</summary>
    private static Solid RoundSolid(Vec3 a, Vec3 b, float r, float agentRadius)
    {
        float rr = r + agentRadius;
        const int segments = 24;
        // vertices on the circumscribed polygon, so every side stays outside the true circle
        float outer = rr / MathF.Cos(MathF.PI / segments);
        var path = new PathD(segments * 2);
        // Puts a ring of points around both ends and lets the hull join them into the capsule's
        // outline. For a sphere or an upright capsule the rings coincide and the hull drops the
        // duplicates.
        for (int end = 0; end < 2; end++)
        {
            var c = end == 0 ? a : b;
            for (int i = 0; i < segments; i++)
            {
                float ang = MathF.PI * 2f * (i + 0.5f) / segments;
                path.Add(new PointD(c.X + MathF.Cos(ang) * outer, c.Z + MathF.Sin(ang) * outer));
            }
        }
        var hull = Hull(path);
        // The height range uses r alone: the agent radius is sideways clearance, and adding it
        // here would make low obstacles count as taller than they are.
        return new Solid
        {
            Footprint = hull,
            MinY = MathF.Min(a.Y, b.Y) - r,
            MaxY = MathF.Max(a.Y, b.Y) + r,
            Bounds = Clipper.GetBounds(hull),
        };
    }

    private static PathD Hull(Vec3[] points)
    {
        var p = new PathD(points.Length);
        foreach (var v in points) p.Add(new PointD(v.X, v.Z));
        return Hull(p);
    }

    /// <summary>Convex hull, counter-clockwise (monotone chain).</summary>
    private static PathD Hull(PathD points)
    {
        // Sorts a copy, leaving the caller's points in their order. At least one point is
        // required, because each pass ends by removing one.
        var pts = new List<PointD>(points);
        pts.Sort((u, v) => u.x != v.x ? u.x.CompareTo(v.x) : u.y.CompareTo(v.y));
        var hull = new PathD(pts.Count * 2);
        // The first pass builds the lower chain from left to right, the second the upper chain
        // back again. Points that turn right, continue straight or repeat are popped, so a
        // collinear input leaves only two points and callers test for fewer than 3.
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            for (int k = 0; k < pts.Count; k++)
            {
                var pt = pts[pass == 0 ? k : pts.Count - 1 - k];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], pt) <= 1e-12) hull.RemoveAt(hull.Count - 1);
                hull.Add(pt);
            }
            // The last point of each chain is the first of the other. For a unit square the passes
            // keep (0,0), (1,0) and then (1,1), (0,1).
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    /// <summary>
    /// Twice the signed area of triangle o, a, b: positive when it runs counter-clockwise in x and
    /// z, zero when the points are collinear.
    /// </summary>
    private static double Cross(PointD o, PointD a, PointD b) => (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);

    // ----------------------------------------------------------------- triangulation

    private static void Triangulate(PolyTreeD tree, NavTriangulator triangulator, MeshAccumulator mesh, int surfaceIndex, Surface surface, List<string>? warnings)
    {
        if (tree.Count == 0) return;
        if (triangulator == NavTriangulator.Clipper)
        {
            // the whole surface at once when that comes out right, which is nearly always
            var all = Clipper.PolyTreeToPathsD(tree);
            var tris = TryClipper(all);
            if (tris != null)
            {
                mesh.AddTriangles(tris, surfaceIndex, surface);
                return;
            }
        }
        // one polygon with its holes at a time, so a bad piece costs only itself
        var polygon = new PathsD();
        for (int i = 0; i < tree.Count; i++) TriangulateOuter(tree[i], triangulator, mesh, surfaceIndex, surface, polygon, warnings);
    }

    /// <summary>
    /// Handles one outline with its direct children as holes, then recurses into the outlines
    /// nested in those holes. All levels share scratch, so the recursion must stay after the last
    /// use of it; each call begins by clearing it.
    /// </summary>
    private static void TriangulateOuter(PolyPathD outer, NavTriangulator triangulator, MeshAccumulator mesh, int surfaceIndex, Surface surface, PathsD scratch, List<string>? warnings)
    {
        scratch.Clear();
        if (outer.Polygon != null) scratch.Add(outer.Polygon);
        for (int h = 0; h < outer.Count; h++)
            if (outer[h].Polygon != null) scratch.Add(outer[h].Polygon!);
        var tris = triangulator == NavTriangulator.Clipper
            ? TryClipper(scratch) ?? TryNts(scratch)
            : TryNts(scratch) ?? TryClipper(scratch);
        if (tris != null)
        {
            mesh.AddTriangles(tris, surfaceIndex, surface);
        }
        else
        {
            var b = Clipper.GetBounds(scratch);
            warnings?.Add($"navigation: a walkable piece of {Math.Abs(Clipper.Area(scratch)):0.##} m2 near ({b.left:0.#}, {b.top:0.#}) could not be triangulated and is left out");
        }
        // islands inside the holes
        for (int h = 0; h < outer.Count; h++)
        {
            var hole = outer[h];
            for (int k = 0; k < hole.Count; k++) TriangulateOuter(hole[k], triangulator, mesh, surfaceIndex, surface, scratch, warnings);
        }
    }

    /// <summary>Clipper2's constrained Delaunay triangulation, or null if it fails or does not cover the polygon exactly.</summary>
    private static PathsD? TryClipper(PathsD polygon)
    {
        // Success alone is not accepted: the result also has to pass the area check in Covers,
        // otherwise the caller moves on to its next option.
        if (Clipper.Triangulate(polygon, Decimals, out var tris, true) != TriangulateResult.success) return null;
        return Covers(polygon, tris) ? tris : null;
    }

    private static PathsD? TryNts(PathsD polygon)
    {
        try
        {
            var tris = TriangulateNts(polygon);
            return Covers(polygon, tris) ? tris : null;
        }
        catch (Exception)
        {
            // NetTopologySuite gives up on some shapes ("unable to find a convex corner"): the caller falls back
            return null;
        }
    }

    /// <summary>The triangles' areas add up to the polygon's: none stray outside it or lie on top of one another.</summary>
    private static bool Covers(PathsD polygon, PathsD tris)
    {
        // Holes wind opposite to their outline, so the signed areas add up to the net area. The
        // triangles are summed as absolute values, so overlapping ones push the sum too high
        // instead of cancelling out.
        double area = Math.Abs(Clipper.Area(polygon)), sum = 0;
        foreach (var t in tris) sum += Math.Abs(Clipper.Area(t));
        // The relative part absorbs coordinate rounding on large polygons and the fixed part on
        // tiny ones: 100 m2 may be off by 0.0101.
        return Math.Abs(sum - area) <= 1e-4 * area + 1e-4;
    }

    private static readonly NtsGeometryFactory Nts = new();

    /// <summary>
    /// Expects exactly one outline, placed first, followed by its holes. TriangulateOuter fills its
    /// list in that order; the paths of a whole surface with several outlines would be misread as
    /// holes.
    /// </summary>
    private static PathsD TriangulateNts(PathsD polygonWithHoles)
    {
        var shell = Ring(polygonWithHoles[0]);
        var holes = new NtsLinearRing[polygonWithHoles.Count - 1];
        for (int i = 1; i < polygonWithHoles.Count; i++) holes[i - 1] = Ring(polygonWithHoles[i]);
        var result = NetTopologySuite.Triangulate.Polygon.ConstrainedDelaunayTriangulator.Triangulate(Nts.CreatePolygon(shell, holes));
        var tris = new PathsD(result.NumGeometries);
        for (int i = 0; i < result.NumGeometries; i++)
        {
            if (result.GetGeometryN(i) is not NtsPolygon tri) continue;
            var cs = tri.ExteriorRing.Coordinates;
            // A triangle's ring is closed and thus has four coordinates, the last repeating the
            // first, so only the first three are taken.
            if (cs.Length < 4) continue;
            tris.Add(new PathD(3) { new PointD(cs[0].X, cs[0].Y), new PointD(cs[1].X, cs[1].Y), new PointD(cs[2].X, cs[2].Y) });
        }
        return tris;
    }

    private static NtsLinearRing Ring(PathD path)
    {
        // One extra slot, because NetTopologySuite requires a ring to end on its starting
        // coordinate.
        var cs = new NtsCoordinate[path.Count + 1];
        for (int i = 0; i < path.Count; i++) cs[i] = new NtsCoordinate(path[i].x, path[i].y);
        cs[^1] = cs[0];
        return Nts.CreateLinearRing(cs);
    }

    // ----------------------------------------------------------------- assembly

    private sealed class MeshAccumulator
    {
        private readonly List<Vec3> _vertices = new();
        private readonly List<int> _indices = new();
        /// <summary>
        /// One entry per triangle, in step with each group of three in _indices. Stitch uses it to
        /// tell surfaces apart.
        /// </summary>
        private readonly List<int> _surfaceOf = new();
        /// <summary>
        /// The surface is part of the key, so points of two surfaces at the same x and z remain
        /// separate vertices with their own heights. Shared edges therefore match only within a
        /// surface, and Stitch has to connect the rest.
        /// </summary>
        private readonly Dictionary<(int surface, long x, long z), int> _weld = new();

        public int TriangleCount => _indices.Count / 3;

        public void AddTriangles(PathsD tris, int surfaceIndex, Surface surface)
        {
            foreach (var tri in tris)
            {
                if (tri.Count != 3) continue;
                int a = Vertex(tri[0], surfaceIndex, surface);
                int b = Vertex(tri[1], surfaceIndex, surface);
                int c = Vertex(tri[2], surfaceIndex, surface);
                // Welding can merge two corners of a sliver, and such a triangle would have an
                // edge of zero length.
                if (a == b || b == c || c == a) continue;
                double area = Cross(tri[0], tri[1], tri[2]);
                // Links take their left and right ends from the edge direction, which is correct
                // only if every triangle is counter-clockwise.
                if (area < 0)
                    (b, c) = (c, b);
                _indices.Add(a);
                _indices.Add(b);
                _indices.Add(c);
                _surfaceOf.Add(surfaceIndex);
            }
        }

        private int Vertex(PointD p, int surfaceIndex, Surface surface)
        {
            var key = (surfaceIndex, (long)Math.Round(p.x * 1000.0), (long)Math.Round(p.y * 1000.0));
            if (_weld.TryGetValue(key, out int i)) return i;
            i = _vertices.Count;
            _vertices.Add(new Vec3((float)p.x, surface.HeightAt(p.x, p.y), (float)p.y));
            _weld[key] = i;
            return i;
        }

        public NavMesh Finish(float stitchStep)
        {
            var vertices = _vertices.ToArray();
            var indices = _indices.ToArray();
            int n = indices.Length / 3;
            var linksOf = new List<NavLink>?[n];
            // Holds edges seen once and still waiting for a partner, keyed with the smaller vertex
            // index first so that both directions match. A match removes the entry, so an edge
            // joins triangles in pairs.
            var edges = new Dictionary<(int, int), (int tri, int edge)>(n * 2);
            // Indexed by triangle * 3 + edge. It is true for edges without a neighbour, which are
            // the candidates for Stitch.
            var open = new bool[n * 3];
            for (int t = 0; t < n; t++)
            {
                for (int e = 0; e < 3; e++)
                {
                    int a = indices[t * 3 + e], b = indices[t * 3 + (e == 2 ? 0 : e + 1)];
                    var key = a < b ? (a, b) : (b, a);
                    if (edges.Remove(key, out var other))
                    {
                        // counter-clockwise triangles: walking out through edge a->b, b is on the left
                        AddLink(linksOf, t, new NavLink(other.tri, e, vertices[a], vertices[b]));
                        int oa = indices[other.tri * 3 + other.edge], ob = indices[other.tri * 3 + (other.edge == 2 ? 0 : other.edge + 1)];
                        AddLink(linksOf, other.tri, new NavLink(t, other.edge, vertices[oa], vertices[ob]));
                        open[other.tri * 3 + other.edge] = false;
                    }
                    else
                    {
                        edges[key] = (t, e);
                        open[t * 3 + e] = true;
                    }
                }
            }
            if (stitchStep >= 0f) Stitch(vertices, indices, open, linksOf, stitchStep);

            // Packs the per-triangle lists into one array: the links of t run from linkStart[t] up
            // to but excluding linkStart[t + 1]. Counts of 2, 0 and 3 give 0, 2, 2, 5.
            var linkStart = new int[n + 1];
            for (int t = 0; t < n; t++) linkStart[t + 1] = linkStart[t] + (linksOf[t]?.Count ?? 0);
            var links = new NavLink[linkStart[n]];
            for (int t = 0; t < n; t++)
                linksOf[t]?.CopyTo(links, linkStart[t]);
            return new NavMesh(vertices, indices, linkStart, links);
        }

        private static void AddLink(List<NavLink>?[] linksOf, int t, NavLink link) => (linksOf[t] ??= new List<NavLink>(3)).Add(link);

        /// <summary>Links open edges of different surfaces that lie on one line and meet within a step in height.</summary>
        private void Stitch(Vec3[] vertices, int[] indices, bool[] open, List<NavLink>?[] linksOf, float step)
        {
            var list = new List<int>();
            for (int i = 0; i < open.Length; i++)
                if (open[i]) list.Add(i);
            const float cell = 2f;
            // Each open edge is filed under every grid cell its bounding box touches, so only
            // edges sharing a cell are compared instead of all pairs.
            var buckets = new Dictionary<(int, int), List<int>>();
            foreach (int id in list)
            {
                Ends(vertices, indices, id, out var a, out var b);
                int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) / cell), x1 = (int)MathF.Floor(MathF.Max(a.X, b.X) / cell);
                int z0 = (int)MathF.Floor(MathF.Min(a.Z, b.Z) / cell), z1 = (int)MathF.Floor(MathF.Max(a.Z, b.Z) / cell);
                for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    if (!buckets.TryGetValue((x, z), out var bucket)) buckets[(x, z)] = bucket = new List<int>();
                    bucket.Add(id);
                }
            }
            var done = new HashSet<(int, int)>();
            foreach (var bucket in buckets.Values)
            {
                for (int i = 0; i < bucket.Count; i++)
                for (int j = i + 1; j < bucket.Count; j++)
                {
                    int p = bucket[i], q = bucket[j];
                    int tp = p / 3, tq = q / 3;
                    if (_surfaceOf[tp] == _surfaceOf[tq]) continue;
                    // Two edges can share several cells; without this check they would be linked
                    // once per shared cell. Ordering the pair makes (p, q) and (q, p) the same
                    // entry.
                    if (!done.Add(p < q ? (p, q) : (q, p))) continue;
                    TryStitch(vertices, indices, linksOf, p, q, step);
                }
            }
        }

        private static void Ends(Vec3[] vertices, int[] indices, int id, out Vec3 a, out Vec3 b)
        {
            int t = id / 3, e = id % 3;
            a = vertices[indices[t * 3 + e]];
            b = vertices[indices[t * 3 + (e == 2 ? 0 : e + 1)]];
        }

        private static void TryStitch(Vec3[] vertices, int[] indices, List<NavLink>?[] linksOf, int p, int q, float step)
        {
            Ends(vertices, indices, p, out var a1, out var b1);
            Ends(vertices, indices, q, out var a2, out var b2);
            var u = new Vec2(b1.X - a1.X, b1.Z - a1.Z);
            float len = u.Length();
            if (len < 1e-4f) return;
            u /= len;
            // both ends of the other edge must lie on this edge's line
            const float onLine = 5e-3f;
            // Distance of the other edge's ends from this edge's line in plan view, valid because
            // u has unit length. u.Y holds the z component.
            float d1 = u.X * (a2.Z - a1.Z) - u.Y * (a2.X - a1.X);
            float d2 = u.X * (b2.Z - a1.Z) - u.Y * (b2.X - a1.X);
            if (MathF.Abs(d1) > onLine || MathF.Abs(d2) > onLine) return;
            // Positions of the other edge's ends along this edge, in length units from a1.
            float s1 = u.X * (a2.X - a1.X) + u.Y * (a2.Z - a1.Z);
            float s2 = u.X * (b2.X - a1.X) + u.Y * (b2.Z - a1.Z);
            // Passing this test also keeps s2 - s1 away from zero, which Diff and On2 divide by.
            if (s2 > s1 - 1e-4f) return;   // the edges must run opposite ways, with the triangles on either side
            // The shared stretch, limited to this edge: with len = 4, s1 = 3 and s2 = -1 it runs
            // from 0 to 3.
            float lo = MathF.Max(0f, MathF.Min(s1, s2)), hi = MathF.Min(len, MathF.Max(s1, s2));
            if (hi - lo < 0.02f) return;
            // height difference along the overlap is linear: keep where it is within a step
            float Diff(float s) => (a1.Y + (b1.Y - a1.Y) * (s / len)) - (a2.Y + (b2.Y - a2.Y) * ((s - s1) / (s2 - s1)));
            float dLo = Diff(lo), dHi = Diff(hi);
            if (!ClipInterval(ref lo, ref hi, dLo, dHi, step)) return;
            // Trimming to the step height can shorten the stretch, so the minimum width is tested
            // again.
            if (hi - lo < 0.02f) return;
            Vec3 On1(float s) => a1 + (b1 - a1) * (s / len);
            Vec3 On2(float s) => a2 + (b2 - a2) * ((s - s1) / (s2 - s1));
            int t1 = p / 3, e1 = p % 3, t2 = q / 3, e2 = q % 3;
            // along edge 1 (a1 -> b1) the far end is on the left; edge 2 runs the other way
            AddLink(linksOf, t1, new NavLink(t2, e1, On1(lo), On1(hi)));
            // Each link carries points on its own triangle's edge, so the two directions may
            // differ in height by up to a step. Edge 2 runs towards smaller s, which puts hi at
            // its right end.
            AddLink(linksOf, t2, new NavLink(t1, e2, On2(hi), On2(lo)));
        }

        /// <summary>
        /// Shrinks lo..hi to the part where the height difference stays within step, and returns
        /// false with both unchanged if none remains. For 0..4 with differences 0 and 1 and a step
        /// of 0.3, the slope is 0.25, the limits are -1.2 and 1.2, and the result is 0..1.2.
        /// </summary>
        private static bool ClipInterval(ref float lo, ref float hi, float dLo, float dHi, float step)
        {
            float l = lo, h = hi;
            // f(s) = dLo + (dHi - dLo) * (s - lo) / (hi - lo); keep |f| <= step
            float span = h - l;
            float slope = (dHi - dLo) / span;
            float sMin = l, sMax = h;
            // With a constant difference the whole stretch either fits or doesn't, and dividing by
            // the slope below would be meaningless.
            if (MathF.Abs(slope) < 1e-9f)
            {
                return MathF.Abs(dLo) <= step;
            }
            float sA = l + (step - dLo) / slope;
            float sB = l + (-step - dLo) / slope;
            float from = MathF.Min(sA, sB), to = MathF.Max(sA, sB);
            sMin = MathF.Max(sMin, from);
            sMax = MathF.Min(sMax, to);
            if (sMax <= sMin) return false;
            lo = sMin;
            hi = sMax;
            return true;
        }
    }
}
