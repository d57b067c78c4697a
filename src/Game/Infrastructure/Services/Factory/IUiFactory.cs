/*
 * Creates the HUD, announces it and keeps the latest one readable.
 */
using CodeBase.UI;

namespace CodeBase.Infrastructure.Services.Factory;

public interface IUiFactory : IService
{
    event Action<Hud> HudCreatedEvent;
    Hud? Hud { get; }
    Hud CreateHud();
}
