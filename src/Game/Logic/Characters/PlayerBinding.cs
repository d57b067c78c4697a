using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Moving;

namespace CodeBase.Logic.Characters;

/// <summary>
/// Finds the player for a scene component: at once if one is registered and alive, else on its registration,
/// whichever order the scene's components are created in.
/// </summary>
public sealed class PlayerBinding
{
    private readonly IPlayerFactory _playerFactory;
    private readonly Action<Player> _onPlayerCreated;
    private readonly Action<Player>? _bound;
    private bool _waiting;

    /// <param name="bound">Called once the player is found: inside this constructor when it is already there.</param>
    public PlayerBinding(IPlayerFactory playerFactory, Action<Player>? bound = null)
    {
        _playerFactory = playerFactory;
        _bound = bound;
        _onPlayerCreated = OnPlayerCreated;
        if (PlayerFactory.IsPlayerPresent(playerFactory)) Bind(playerFactory.Player!);
        else
        {
            playerFactory.PlayerCreatedEvent += _onPlayerCreated;
            _waiting = true;
        }
    }

    public Player? Player { get; private set; }

    public TacticalPositionChanger? PositionChanger { get; private set; }

    public void Release()
    {
        if (!_waiting) return;
        _playerFactory.PlayerCreatedEvent -= _onPlayerCreated;
        _waiting = false;
    }

    private void OnPlayerCreated(Player player)
    {
        Release();
        Bind(player);
    }

    private void Bind(Player player)
    {
        Player = player;
        PositionChanger = player.GetComponent<TacticalPositionChanger>();
        _bound?.Invoke(player);
    }
}
