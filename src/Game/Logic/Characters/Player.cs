using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Logic.Characters;

/// <summary>Ties the soldier to the game: announces itself to the player registry on creation.</summary>
public class Player : SceneComponent
{
    [Export] private Unit? _unit;
    [Export] private SceneNode? _cameraFollowTransform;
    [Export] private SceneNode? _cameraLookAtTransform;

    private IGameFlow? _gameFlow;
    private IPlayerFactory? _playerFactory;

    public Unit? Unit => _unit;

    public SceneNode? CameraFollowTransform => _cameraFollowTransform;

    public SceneNode? CameraLookAtTransform => _cameraLookAtTransform;

    protected override void OnCreate()
    {
        Construct(AllServices.Container.Single<IGameFlow>(), AllServices.Container.Single<IPlayerFactory>());
        _playerFactory!.SetPlayer(this);
    }

    public void Construct(IGameFlow gameFlow, IPlayerFactory playerFactory)
    {
        _gameFlow = gameFlow;
        _playerFactory = playerFactory;
    }
}
