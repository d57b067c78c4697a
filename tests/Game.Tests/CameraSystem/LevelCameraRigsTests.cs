using CodeBase.Infrastructure;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.AssetManagement;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;
using CodeBase.Logic.Moving;

namespace Bulwark.Tests.CameraSystem;

/// <summary>The shipped camera rigs in the developer's yard level: which shows when, and where each puts the camera.</summary>
[Collection(ServicesCollection.Name)]
public class LevelCameraRigsTests
{
    [Fact]
    public void The_first_level_frames_the_soldier_moving_under_cover_aiming_and_lost()
    {
        var data = Path.Combine(Path.GetTempPath(), "bulwark-cams-" + Guid.NewGuid().ToString("N"));
        using var w = new TestWorld(dataDirectory: data);
        var rt = w.Runtime;
        ContentLoader.Mount(rt, RepoPaths.ContentRoot(), GameContentCatalog.Types());
        // the developer's yard, whose covers the framing below was measured at
        rt.Resources.Register(AssetPath.LevelsSettingsPath, LevelsSettings.Create(LevelsLoopMode.CIRCLE, LevelData.Create("Yard", LevelType.DEFAULT, "Level1", 0, 1)));
        rt.Scenes.Load(BootstrapState.BootSceneName);
        var machine = rt.Scenes.PersistentScene.FindComponent<GameBootstrapper>()!.Game!.StateMachine;
        for (int i = 0; i < 200 && machine.ActiveState is not GameLoopState; i++) w.Tick();
        w.Tick(2);

        var scene = rt.Scenes.ActiveScene;
        var player = scene.FindComponent<Player>()!;
        var soldier = player.Node;
        var user = soldier.GetComponent<TacticalPositionUser>()!;
        var follow = player.CameraFollowTransform!;
        var flow = AllServices.Container.Single<IGameFlow>();
        // before the start every player rig is off: the level's own shots have the screen
        Assert.All(scene.FindNode("PlayerCameraRigs")!.GetComponentsInChildren<VirtualCamera>(includeInactive: true), r => Assert.False(r.Enabled));

        // the camera's place in the soldier's own axes, once its rig has settled
        (string rig, Vec3 at, float fov) Settled()
        {
            w.Tick(120);
            var cam = Camera.Main!;
            var at = Vec3.Transform(cam.Node.Position - soldier.Position, Quat.Conjugate(soldier.Rotation));
            return (rt.Cameras.LiveRig!.Node.Name, at, cam.FieldOfView);
        }

        flow.GameStart();
        var move = Settled();
        Assert.Equal(("Move Rig", 50f), (move.rig, move.fov));
        Assert.InRange(move.at.Z, -4.5f, -3.5f);
        Assert.InRange(move.at.Y, 2f, 2.5f);
        Assert.InRange(move.at.X, 0.3f, 0.9f);

        for (int i = 0; i < 1800 && !(user.InPosition && !user.IsTransitioning); i++) w.Tick();
        Assert.True(user.InPosition);
        var cover = Settled();
        Assert.Equal(("Under Cover Rig", 45f), (cover.rig, cover.fov));
        Assert.InRange(cover.at.Z, -3.2f, -2.4f);

        soldier.GetComponent<Shooting>()!.IsAiming = true;
        var aim = Settled();
        soldier.GetComponent<Shooting>()!.IsAiming = false;
        Assert.Equal(("Aim Rig", 35f), (aim.rig, aim.fov));
        // far enough right and back that the soldier leaning out keeps to the left edge, not across the view
        Assert.InRange(aim.at.Z, -2.9f, -2.1f);
        Assert.InRange(aim.at.X, 0.8f, 1.3f);

        // the drag turns the follow node within its yaw limit of 35 degrees, and it stays turned in a position
        rt.Input.Feed.PointerDown(new Vec2(100, 400));
        w.Tick();
        rt.Input.Feed.PointerMove(new Vec2(500, 400));
        w.Tick();
        rt.Input.Feed.PointerUp();
        w.Tick(120);
        Assert.Equal(35f, follow.LocalEulerAngles.Y, 1);

        flow.GameOver(false);
        var lose = Settled();
        Assert.Equal(("Lose Rig", 55f), (lose.rig, lose.fov));
        Assert.True(lose.at.Y > 6f, $"the lose rig looks down from {lose.at}");

        w.Dispose();
        Directory.Delete(data, true);
    }
}
