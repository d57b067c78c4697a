namespace Bulwark.Engine;

/// <summary>A float of a post-processing setting: its value, and whether it overrides the neutral default.</summary>
public sealed class FloatParameter
{
    public float Value;
    public bool Overridden;

    public FloatParameter()
    {
    }

    public FloatParameter(float value, bool overridden = false)
    {
        Value = value;
        Overridden = overridden;
    }

    /// <summary>Sets the value and marks it as overriding the default.</summary>
    public void Override(float value)
    {
        Value = value;
        Overridden = true;
    }

    /// <summary>The value in effect: <see cref="Value"/> when overridden, otherwise <paramref name="neutral"/>.</summary>
    public float Effective(float neutral) => Overridden ? Value : neutral;
}

/// <summary>Colour adjustment of the whole picture.</summary>
public sealed class ColorAdjustments
{
    /// <summary>−100 (grey) to 100; 0 leaves colours as they are.</summary>
    public FloatParameter Saturation = new();

    /// <summary>−100 to 100; 0 leaves contrast as it is.</summary>
    public FloatParameter Contrast = new();

    /// <summary>Exposure change in stops; 0 leaves brightness as it is.</summary>
    public FloatParameter PostExposure = new();
}

/// <summary>Darkening toward the corners of the screen.</summary>
public sealed class VignetteSettings
{
    /// <summary>0 (none) to 1.</summary>
    public FloatParameter Intensity = new(0.25f, true);

    public Rgba Colour = Rgba.Black;
}

/// <summary>The settings a <see cref="PostVolume"/> applies. Each volume holds its own copy, so changing it at run time touches only that volume.</summary>
public sealed class PostProfile
{
    /// <summary>Null when the profile has no colour adjustment.</summary>
    public ColorAdjustments? ColorAdjustments = new();

    public VignetteSettings? Vignette = new();

    /// <summary>Smooths jagged edges of the picture.</summary>
    public bool Antialiasing = true;
}

/// <summary>Post-processing of the 3D view; the one on the main camera's node is applied.</summary>
public sealed class PostVolume : SceneComponent
{
    [Export] public PostProfile? Profile { get; set; } = new();
}
