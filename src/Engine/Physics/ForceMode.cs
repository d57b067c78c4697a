namespace Bulwark.Engine;

public enum ForceMode
{
    /// <summary>A continuous force: divided by the mass, applied over the next physics step.</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>A continuous acceleration, whatever the mass, applied over the next physics step.</summary>
    Acceleration,
}
