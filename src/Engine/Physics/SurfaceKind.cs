namespace Bulwark.Engine;

/// <summary>What a surface is made of: it picks the sparks, dust, marks and sounds of what hits it.</summary>
public enum SurfaceKind
{
    /// <summary>Not said: a collider takes its look's material's kind; impacts treat it as their default.</summary>
    Unspecified,
    Concrete,
    Sand,
    Metal,
    Wood,
    Flesh,
}
