/*
 * Holds the current player and announces each one passed to SetPlayer.
 */
using CodeBase.Logic.Characters;

namespace CodeBase.Infrastructure.Services.Factory;

public interface IPlayerFactory : IService
{
    event Action<Player> PlayerCreatedEvent;
    /// <summary>
    /// Null until the first SetPlayer call.
    /// </summary>
    Player? Player { get; }
    void SetPlayer(Player player);
}
