/*
 * Extends the UI factory contract; GameFactory's single CreateHud method satisfies both
 * declarations.
 */
using CodeBase.UI;

namespace CodeBase.Infrastructure.Services.Factory;

public interface IGameFactory : IUiFactory
{
    new Hud CreateHud();
}
