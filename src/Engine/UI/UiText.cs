namespace Bulwark.Engine;

public enum UiTextAlign
{
    Left,
    Center,
    Right,
}

public enum UiTextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// A text label drawn in the node's rect: size in UI units, colour, alignment, word wrap, an optional drop
/// shadow, and shrinking to fit down to <see cref="MinFontSize"/>. Lines are laid out once per change.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";
    private readonly List<TextLine> _lines = new(2);
    private readonly List<int> _lineOffsets = new(2);
    private byte[] _utf8 = new byte[32];
    private bool _dirty = true;
    private float _laidWidth = -1f, _laidHeight = -1f;
    private ITextMeasurer? _laidMeasurer;
    private int _laidVersion;

    public UiText() => RaycastTarget = false;

    [Export]
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _dirty = true;
        }
    }

    [Export, Min(1)]
    public float FontSize
    {
        get => _fontSize;
        set { if (value != _fontSize) { _fontSize = MathF.Max(1f, value); _dirty = true; } }
    }
    private float _fontSize = 48f;

    /// <summary>When above 0, a text that does not fit its rect shrinks, down to this size.</summary>
    [Export, Min(0)]
    public float MinFontSize
    {
        get => _minFontSize;
        set { if (value != _minFontSize) { _minFontSize = value; _dirty = true; } }
    }
    private float _minFontSize;

    [Export]
    public bool Bold
    {
        get => _bold;
        set { if (value != _bold) { _bold = value; _dirty = true; } }
    }
    private bool _bold;

    [Export]
    public bool Wrap
    {
        get => _wrap;
        set { if (value != _wrap) { _wrap = value; _dirty = true; } }
    }
    private bool _wrap = true;

    [Export] public UiTextAlign Alignment { get; set; } = UiTextAlign.Center;

    [Export] public UiTextVerticalAlign VerticalAlignment { get; set; } = UiTextVerticalAlign.Middle;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    [Export, Min(0)] public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Offset of a drop shadow in UI units ((0, 0): none).</summary>
    [Export] public Vec2 ShadowOffset { get; set; }

    [Export] public Rgba ShadowColour { get; set; } = new(0f, 0f, 0f, 0.5f);

    // ----- layout results -----

    /// <summary>The font size in use after shrinking to fit, in UI units.</summary>
    public float LaidOutFontSize { get; private set; } = 48f;

    public int LineCount => _lines.Count;

    public TextLine GetLine(int index) => _lines[index];

    /// <summary>The line as null-terminated UTF-8, for the drawing backend.</summary>
    public ReadOnlySpan<byte> GetLineUtf8(int index)
    {
        int start = _lineOffsets[index];
        int end = Array.IndexOf(_utf8, (byte)0, start);
        return _utf8.AsSpan(start, end - start + 1);
    }

    /// <summary>Total height of the laid-out lines in UI units.</summary>
    public float TextHeight => _lines.Count == 0 ? 0f : LaidOutFontSize * (1f + (_lines.Count - 1) * LineSpacing);

    /// <summary>Lays the text out for a rect <paramref name="width"/> × <paramref name="height"/> units wide, if anything changed.</summary>
    public void EnsureLayout(ITextMeasurer measurer, float width, float height)
    {
        if (!_dirty && measurer == _laidMeasurer && measurer.Version == _laidVersion && width == _laidWidth && height == _laidHeight) return;
        _dirty = false;
        _laidMeasurer = measurer;
        _laidVersion = measurer.Version;
        _laidWidth = width;
        _laidHeight = height;

        float size = _fontSize;
        while (true)
        {
            UiTextLayout.Layout(_text, size, _bold, _wrap, width, measurer, _lines);
            LaidOutFontSize = size;
            if (_minFontSize <= 0f || size <= _minFontSize || Fits(width, height)) break;
            size = MathF.Max(_minFontSize, size * 0.92f);
        }
        UiTextLayout.EncodeLines(_text, _lines, ref _utf8, _lineOffsets);
    }

    private bool Fits(float width, float height)
    {
        if (TextHeight > height + 0.5f) return false;
        foreach (var l in _lines)
            if (l.Width > width + 0.5f) return false;
        return true;
    }
}
