using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Logic.Characters;

namespace CodeBase.Infrastructure.Services.Factory;

/// <summary>
/// The registry of the current player, who is authored into each level and announces itself on creation.
/// After a reload it still names the old player until the new one announces itself; a destroyed player counts
/// as absent (<see cref="IsPlayerPresent"/>).
/// </summary>
public class PlayerFactory : IPlayerFactory
{
    private Player? _player;

    public PlayerFactory(IAssetProvider assetProvider)
    {
    }

    public event Action<Player>? PlayerCreatedEvent;

    public Player? Player => _player;

    public void SetPlayer(Player player)
    {
        _player = player;
        PlayerCreatedEvent?.Invoke(player);
    }

    /// <summary>A player is set and its node has not been destroyed.</summary>
    public static bool IsPlayerPresent(IPlayerFactory factory) => factory.Player is { IsGone: false };
}
