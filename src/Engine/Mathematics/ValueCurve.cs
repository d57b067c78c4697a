namespace Bulwark.Engine;

/// <summary>One key of a <see cref="ValueCurve"/>: a time, a value and optional in and out slopes.</summary>
public struct CurveKey
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>
/// A designer-authored float-to-float curve: cubic Hermite between keys, clamped to the first and
/// last key outside them. Authored in content as a list of [time, value] or [time, value, in, out].
/// </summary>
public sealed class ValueCurve : IDeepCloneable
{
    private CurveKey[] _keys;

    public ValueCurve() => _keys = Array.Empty<CurveKey>();

    public ValueCurve(params CurveKey[] keys)
    {
        _keys = (CurveKey[])keys.Clone();
        Array.Sort(_keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    public static ValueCurve Constant(float value) => new(new CurveKey(0f, value));

    public static ValueCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new ValueCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public static ValueCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].Time - _keys[0].Time;

    public float Evaluate(float t)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;
        int hi = 1;
        while (keys[hi].Time < t) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    public object CloneDeep() => new ValueCurve(_keys);
}
