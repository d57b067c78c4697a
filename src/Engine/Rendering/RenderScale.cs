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
    private readonly float[] _shares = new float[AdjustEvery];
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

    /// <summary>The busy time per frame the automatic scale holds the median frame under, in milliseconds.</summary>
    public float TargetFrameMs { get; set; } = 14f;

    /// <summary>The scale the 3D view is drawn at now.</summary>
    public float Current => Automatic ? Math.Clamp(_current, _min, MathF.Max(_min, _max)) : _scale;

    private static float Quantize(float v) => Math.Clamp(MathF.Round(v / Step) * Step, 0.25f, 1f);

    /// <summary>
    /// Feeds one frame's busy time and the part of it spent waiting for the 3D picture's pixels (the only
    /// part a smaller picture makes cheaper: the game's own work, the driver's work per draw and the UI are
    /// not). Every <see cref="AdjustEvery"/> frames the automatic scale looks at their median and at the
    /// median share of the picture in a frame. Over the target it goes down at once to the scale whose
    /// smaller picture brings the median under it, assuming the picture's cost follows its pixel count, as
    /// far as the floor; comfortably under it (four fifths), it goes up by the same estimate, at most four
    /// steps. A frame whose picture is under a tenth of it is not blurred at all: it would gain next to
    /// nothing; one whose picture at full resolution would be under three tenths of it goes no lower than three
    /// quarters, and only one whose picture would be most of it (three fifths) goes down to the floor. The first
    /// <see cref="SettleFrames"/> frames are left out.
    /// </summary>
    public void Observe(float frameMs, float pictureMs)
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
        _recent[_recentCount] = frameMs;
        _shares[_recentCount] = frameMs > 0f ? Math.Clamp(pictureMs / frameMs, 0f, 1f) : 0f;
        if (++_recentCount < AdjustEvery) return;
        _recentCount = 0;
        Array.Sort(_recent);
        Array.Sort(_shares);
        float median = _recent[AdjustEvery / 2];
        float share = _shares[AdjustEvery / 2];
        float picture = median * share;
        float s = Current;
        float next = s;
        if (median > TargetFrameMs && picture >= 0.1f * median)
        {
            // the picture at scale x costs picture * x² / s²
            float keep = MathF.Max(0f, 1f - (median - TargetFrameMs) / picture);
            next = MathF.Min(s - Step, s * MathF.Sqrt(keep));
        }
        else if (median < TargetFrameMs * 0.8f)
        {
            float grow = 1f + (TargetFrameMs * 0.8f - median) / MathF.Max(picture, 0.05f * median);
            next = Math.Clamp(s * MathF.Sqrt(grow), s + Step, s + 4f * Step);
        }
        // a blur costs the same whatever it buys: from three quarters down to the floor only as the picture's
        // share of the frame goes from three tenths to three fifths. The share is the one the frame would have at
        // full resolution: a smaller picture is a smaller share, and judging by it would pull the scale back up
        // from the very step that the frame needed
        float full = picture / (s * s);
        float fullShare = full / MathF.Max(median - picture + full, 1e-3f);
        float deep = Math.Clamp((fullShare - 0.3f) / 0.3f, 0f, 1f);
        float top = MathF.Max(_min, _max);
        float floor = MathF.Min(MathF.Max(_min, Quantize(0.75f + (_min - 0.75f) * deep)), top);
        _current = Math.Clamp(Quantize(next), floor, top);
    }
}
