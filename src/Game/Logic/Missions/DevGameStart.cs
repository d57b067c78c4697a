using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;

namespace CodeBase.Logic.Missions;

/// <summary>
/// In developer mode (--dev) starts the game on the level's first frame, so a level plays without anyone
/// pressing start; outside it does nothing.
/// </summary>
public class DevGameStart : SceneComponent
{
    protected override void OnStart()
    {
        if (Node.OwnerRuntime!.DevMode) AllServices.Container.Single<IGameFlow>().GameStart();
    }
}
