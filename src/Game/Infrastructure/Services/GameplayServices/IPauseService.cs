namespace CodeBase.Infrastructure.Services.GameplayServices;

/// <summary>
/// Stops the game's clock (the pause menu). Served by the time service, the one writer of the time scale, so a
/// pause keeps the game's own scale and a slow motion under way waits through it.
/// </summary>
public interface IPauseService : IService
{
    /// <summary>While true, scaled time is 0 and physics does not step; set false, everything goes on from where it was.</summary>
    bool IsPaused { get; set; }
}
