using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.UI;

namespace CodeBase.Logic.Missions;

/// <summary>
/// In developer mode (--dev) starts the game on the level's second frame, so a level plays without anyone
/// pressing start, and closes the level's start popup as its button would. Outside developer mode it does nothing.
/// </summary>
public class DevGameStart : SceneComponent
{
    protected override void OnStart()
    {
        if (Node.OwnerRuntime!.DevMode) StartRoutine(StartNextFrame());
    }

    // one frame later, so that the level's UI has opened its start popup before it is pressed
    private IEnumerator<Wait> StartNextFrame()
    {
        yield return Wait.NextFrame;
        var flow = AllServices.Container.Single<IGameFlow>();
        if (!flow.IsGameStart) flow.GameStart();
        Node.Scene?.FindComponent<StartPopup>(includeInactive: true)?.ClosePopup();
    }
}
