using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.UI;

namespace CodeBase.Infrastructure.Services.Factory;

/// <summary>Makes the HUD after every level load.</summary>
public class GameFactory : IGameFactory
{
    private readonly IAssetProvider _assetProvider;
    private Hud? _hud;

    public GameFactory(IAssetProvider assetProvider) => _assetProvider = assetProvider;

    public event Action<Hud>? HudCreatedEvent;

    /// <summary>The last HUD made; still the previous scene's until the next is made.</summary>
    public Hud? Hud => _hud;

    public Hud CreateHud()
    {
        var node = _assetProvider.Instantiate(AssetPath.HudPath);
        _hud = node.GetComponent<Hud>()
            ?? throw new InvalidOperationException($"the template \"{AssetPath.HudPath}\" has no Hud on its root");
        HudCreatedEvent?.Invoke(_hud);
        return _hud;
    }
}
