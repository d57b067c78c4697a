namespace Bulwark.Engine;

/// <summary>
/// Optimal reciprocal collision avoidance for one agent against its neighbours, in the (x, z) plane.
/// Each neighbour contributes a half-plane of velocities that keeps the pair apart for the time horizon
/// (each side doing its share); a small linear program picks the allowed velocity nearest the preferred one,
/// or, when the half-planes leave nothing, the one that breaks them least. No allocation per call.
/// </summary>
internal sealed class OrcaSolver
{
    private const float Eps = 1e-5f;

    private struct Line
    {
        public Vec2 Point;
        public Vec2 Direction;
    }

    private Line[] _lines = new Line[16];
    private Line[] _projected = new Line[16];
    private int _count;
    private int _obstacles;

    public int LineCount => _count;

    public void Begin() => _count = _obstacles = 0;

    /// <summary>
    /// A hard limit that the linear program never gives up: the velocity's part along <paramref name="normal"/> (a unit
    /// vector) stays at least <paramref name="minimum"/>. Walls go in here, before any neighbour.
    /// </summary>
    public void AddLimit(Vec2 normal, float minimum)
    {
        if (_count != _obstacles) throw new InvalidOperationException("limits go in before neighbours");
        Add(new Line { Point = normal * minimum, Direction = new Vec2(normal.Y, -normal.X) });
        _obstacles++;
    }

    private void Add(Line line)
    {
        if (_count == _lines.Length)
        {
            Array.Resize(ref _lines, _count * 2);
            _projected = new Line[_lines.Length];
        }
        _lines[_count++] = line;
    }

    /// <summary>
    /// Adds a neighbour. <paramref name="relativePosition"/> is the neighbour's position minus ours, <paramref name="relativeVelocity"/>
    /// our velocity minus its; <paramref name="share"/> is the part of the avoidance this agent takes (0.5 between equals, 1 against
    /// a neighbour that will not move); <paramref name="apart"/> is the unit direction this agent leaves in when the two stand on one spot.
    /// </summary>
    public void AddNeighbour(Vec2 velocity, Vec2 relativePosition, Vec2 relativeVelocity, float combinedRadius, float share,
        float timeHorizon, float timeStep, Vec2 apart)
    {
        float distSq = relativePosition.LengthSquared();
        float rSq = combinedRadius * combinedRadius;
        Line line;
        Vec2 u;
        if (distSq > rSq)
        {
            float invHorizon = 1f / timeHorizon;
            var w = relativeVelocity - invHorizon * relativePosition;
            float wLenSq = w.LengthSquared();
            float dot1 = Vec2.Dot(w, relativePosition);
            if (dot1 < 0f && dot1 * dot1 > rSq * wLenSq)
            {
                // the cut-off circle at the front of the cone
                float wLen = MathF.Sqrt(wLenSq);
                var unitW = wLen > Eps ? w / wLen : apart;
                line.Direction = new Vec2(unitW.Y, -unitW.X);
                u = (combinedRadius * invHorizon - wLen) * unitW;
            }
            else
            {
                // one of the cone's legs
                float leg = MathF.Sqrt(distSq - rSq);
                if (Det(relativePosition, w) > 0f)
                    line.Direction = new Vec2(relativePosition.X * leg - relativePosition.Y * combinedRadius,
                        relativePosition.X * combinedRadius + relativePosition.Y * leg) / distSq;
                else
                    line.Direction = -new Vec2(relativePosition.X * leg + relativePosition.Y * combinedRadius,
                        -relativePosition.X * combinedRadius + relativePosition.Y * leg) / distSq;
                float dot2 = Vec2.Dot(relativeVelocity, line.Direction);
                u = dot2 * line.Direction - relativeVelocity;
            }
        }
        else
        {
            // already overlapping: get apart within this step
            float invStep = 1f / timeStep;
            var w = relativeVelocity - invStep * relativePosition;
            float wLen = w.Length();
            var unitW = wLen > Eps && distSq > Eps * Eps ? w / wLen : apart;
            line.Direction = new Vec2(unitW.Y, -unitW.X);
            u = (combinedRadius * invStep - wLen) * unitW;
        }
        line.Point = velocity + share * u;
        Add(line);
    }

    /// <summary>The new velocity: the allowed one nearest <paramref name="preferred"/>, no faster than <paramref name="maxSpeed"/>.</summary>
    public Vec2 Solve(Vec2 preferred, float maxSpeed)
    {
        var result = Vec2.Zero;
        int fail = LinearProgram2(_lines, _count, maxSpeed, preferred, false, ref result);
        if (fail < _count) LinearProgram3(Math.Max(fail, _obstacles), maxSpeed, ref result);
        if (!float.IsFinite(result.X) || !float.IsFinite(result.Y)) return Vec2.Zero;
        return result;
    }

    private static float Det(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    private static bool LinearProgram1(Line[] lines, int lineNo, float radius, Vec2 opt, bool directionOpt, ref Vec2 result)
    {
        ref readonly var ln = ref lines[lineNo];
        float dot = Vec2.Dot(ln.Point, ln.Direction);
        float disc = dot * dot + radius * radius - ln.Point.LengthSquared();
        if (disc < 0f) return false;   // the speed circle misses this line
        float sqrtDisc = MathF.Sqrt(disc);
        float tLeft = -dot - sqrtDisc;
        float tRight = -dot + sqrtDisc;
        for (int i = 0; i < lineNo; i++)
        {
            float denom = Det(ln.Direction, lines[i].Direction);
            float num = Det(lines[i].Direction, ln.Point - lines[i].Point);
            if (MathF.Abs(denom) <= Eps)
            {
                if (num < 0f) return false;   // parallel and on the wrong side
                continue;
            }
            float t = num / denom;
            if (denom >= 0f) tRight = MathF.Min(tRight, t);
            else tLeft = MathF.Max(tLeft, t);
            if (tLeft > tRight) return false;
        }
        if (directionOpt)
        {
            result = Vec2.Dot(opt, ln.Direction) > 0f ? ln.Point + tRight * ln.Direction : ln.Point + tLeft * ln.Direction;
        }
        else
        {
            float t = Vec2.Dot(ln.Direction, opt - ln.Point);
            if (t < tLeft) result = ln.Point + tLeft * ln.Direction;
            else if (t > tRight) result = ln.Point + tRight * ln.Direction;
            else result = ln.Point + t * ln.Direction;
        }
        return true;
    }

    private static int LinearProgram2(Line[] lines, int count, float radius, Vec2 opt, bool directionOpt, ref Vec2 result)
    {
        if (directionOpt) result = opt * radius;
        else if (opt.LengthSquared() > radius * radius) result = Vec2.Normalize(opt) * radius;
        else result = opt;
        for (int i = 0; i < count; i++)
        {
            if (Det(lines[i].Direction, lines[i].Point - result) > 0f)
            {
                var temp = result;
                if (!LinearProgram1(lines, i, radius, opt, directionOpt, ref result))
                {
                    result = temp;
                    return i;
                }
            }
        }
        return count;
    }

    private void LinearProgram3(int begin, float radius, ref Vec2 result)
    {
        float distance = 0f;
        for (int i = begin; i < _count; i++)
        {
            ref readonly var li = ref _lines[i];
            if (Det(li.Direction, li.Point - result) <= distance) continue;
            int n = _obstacles;
            Array.Copy(_lines, _projected, _obstacles);
            for (int j = _obstacles; j < i; j++)
            {
                ref readonly var lj = ref _lines[j];
                Line line;
                float det = Det(li.Direction, lj.Direction);
                if (MathF.Abs(det) <= Eps)
                {
                    if (Vec2.Dot(li.Direction, lj.Direction) > 0f) continue;   // same way: nothing new
                    line.Point = 0.5f * (li.Point + lj.Point);
                }
                else
                {
                    line.Point = li.Point + Det(lj.Direction, li.Point - lj.Point) / det * li.Direction;
                }
                var d = lj.Direction - li.Direction;
                float len = d.Length();
                if (len < Eps) continue;
                line.Direction = d / len;
                _projected[n++] = line;
            }
            var temp = result;
            if (LinearProgram2(_projected, n, radius, new Vec2(-li.Direction.Y, li.Direction.X), true, ref result) < n)
                result = temp;
            distance = Det(li.Direction, li.Point - result);
        }
    }
}
