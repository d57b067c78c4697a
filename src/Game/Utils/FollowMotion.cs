namespace CodeBase.Utils;

/// <summary>The steps and movement formulas that the world and screen-space followers share.</summary>
public static class FollowMotion
{
    /// <summary>
    /// One step of a position toward a goal: <paramref name="rate"/> per second for the interpolating modes,
    /// at most <paramref name="maxDelta"/> units per second for MOVETOWARDS. False for a mode outside the enumeration.
    /// </summary>
    public static bool TryMove(FollowMode mode, Vec3 from, Vec3 to, float rate, float maxDelta, float dt, out Vec3 result)
    {
        switch (mode)
        {
            case FollowMode.LERP:
                result = Glide(from, to, rate * dt);
                return true;
            case FollowMode.SLERP:
                // the end of the arc is the goal itself, not a rotated copy of it
                result = rate * dt >= 1f ? to : MathUtil.Slerp(from, to, rate * dt);
                return true;
            case FollowMode.SLERPUNCLAMPED:
                result = MathUtil.SlerpUnclamped(from, to, rate * dt);
                return true;
            case FollowMode.MOVETOWARDS:
                result = MathUtil.MoveTowards(from, to, maxDelta * dt);
                return true;
            default:
                result = from;
                return false;
        }
    }

    /// <summary>One step of a rotation toward a goal; MOVETOWARDS turns at most <paramref name="maxDegrees"/> per second.</summary>
    public static bool TryTurn(FollowMode mode, Quat from, Quat to, float rate, float maxDegrees, float dt, out Quat result)
    {
        switch (mode)
        {
            case FollowMode.LERP:
                result = MathUtil.Lerp(from, to, rate * dt);
                return true;
            case FollowMode.SLERP:
                result = rate * dt >= 1f ? to : MathUtil.Slerp(from, to, rate * dt);
                return true;
            case FollowMode.SLERPUNCLAMPED:
                result = MathUtil.SlerpUnclamped(from, to, rate * dt);
                return true;
            case FollowMode.MOVETOWARDS:
                result = MathUtil.RotateTowards(from, to, maxDegrees * dt);
                return true;
            default:
                result = from;
                return false;
        }
    }

    /// <summary>
    /// Exponential smoothing: closes the fraction <paramref name="t"/> (clamped to 0..1) of the gap. A fraction
    /// of 1 or more lands exactly on the goal, which <c>from + (to - from)</c> would miss by rounding.
    /// </summary>
    public static Vec3 Glide(Vec3 from, Vec3 to, float t)
    {
        if (t >= 1f) return to;
        if (!(t > 0f)) return from;
        return from + (to - from) * t;
    }
}
