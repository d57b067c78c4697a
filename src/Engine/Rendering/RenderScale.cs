namespace Bulwark.Engine;

/// <summary>
/// How much of the window's resolution the 3D view is drawn at; the UI is always drawn at full resolution.
/// Fixed at <see cref="Scale"/>, or automatic: the scale then follows the frame time, within
/// <see cref="MinScale"/> and <see cref="MaxScale"/>, to keep frames under <see cref="TargetFrameMs"/>.
/// </summary>
public sealed class RenderScale
{
    /// <summary>Scales move in steps of this size, so the off-screen pictures are not remade every frame.</summary>
    public const float Step = 1f / 32f;

    /// <summary>Frames between automatic adjustments.</summary>
    public const int AdjustEvery = 20;

    /// <summary>Frames left out when the automatic scale starts (shader compiles and first uploads are not the scene's cost).</summary>
    public const int SettleFrames = 60;

    private float _scale = 1f;
    private float _min = 0.5f;
    private float _max = 1f;
    private float _current = 1f;
    private readonly float[] _recent = new float[AdjustEvery];
    private int _recentCount;
    private int _settle = SettleFrames;

    /// <summary>The fixed scale, 0.25 to 1 (1 draws every pixel).</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            _scale = Quantize(value);
            if (!Automatic) _current = _scale;
        }
    }

    /// <summary>Follow the frame time instead of <see cref="Scale"/>.</summary>
    public bool Automatic
    {
        get => _automatic;
        set
        {
            if (value && !_automatic) _settle = SettleFrames;
            _automatic = value;
        }
    }

    private bool _automatic;

    public float MinScale
    {
        get => _min;
        set => _min = Quantize(value);
    }

    public float MaxScale
    {
        get => _max;
        set => _max = Quantize(value);
    }

    /// <summary>The busy time per frame the automatic scale holds frames under, in milliseconds.</summary>
    public float TargetFrameMs { get; set; } = 14f;

    /// <summary>The scale the 3D view is drawn at now.</summary>
    public float Current => Automatic ? Math.Clamp(_current, _min, MathF.Max(_min, _max)) : _scale;

    private static float Quantize(float v) => Math.Clamp(MathF.Round(v / Step) * Step, 0.25f, 1f);

    /// <summary>
    /// Feeds one frame's busy time. Every <see cref="AdjustEvery"/> frames the automatic scale moves by the
    /// median of those frames: down at once when over the target (assuming the cost follows the pixel count,
    /// the square of the scale), up by the same estimate toward four fifths of the target, at most four steps,
    /// when comfortably under it. The first <see cref="SettleFrames"/> frames are left out.
    /// </summary>
    public void Observe(float frameMs)
    {
        if (!Automatic)
        {
            _recentCount = 0;
            return;
        }
        if (_settle > 0)
        {
            _settle--;
            return;
        }
        _recent[_recentCount++] = frameMs;
        if (_recentCount < AdjustEvery) return;
        _recentCount = 0;
        Array.Sort(_recent);
        float median = _recent[AdjustEvery / 2];
        float s = Current;
        float next = s;
        if (median > TargetFrameMs)
            next = MathF.Min(s - Step, s * MathF.Sqrt(TargetFrameMs / median));
        else if (median < TargetFrameMs * 0.8f)
            next = Math.Clamp(s * MathF.Sqrt(TargetFrameMs * 0.8f / MathF.Max(median, 0.01f)), s + Step, s + 4f * Step);
        _current = Math.Clamp(Quantize(next), _min, MathF.Max(_min, _max));
    }
}
