using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameFlow;
using CodeBase.Logic.CameraSystem;

namespace Bulwark.Tests.Infrastructure;

/// <summary>A gamepad plays the developer's yard level through the input feed, as a finger on the screen would.</summary>
[Collection(ServicesCollection.Name)]
public sealed class GamepadPlayTests : IDisposable
{
    // the yard's long first walk leaves the view time to swing back while the soldier is between positions
    private readonly ShippedGame _game = new(levelScene: "Level1");

    public void Dispose() => _game.Dispose();

    private static GamepadState Pad(Vec2 right = default, float rightTrigger = 0f) =>
        new(true, default, right, 0f, rightTrigger, rightTrigger > 0.5f ? GamepadButtons.RightTrigger : GamepadButtons.None);

    [Fact]
    public void The_right_stick_turns_the_view_within_its_limits_and_the_trigger_is_the_attack_control()
    {
        AllServices.Container.Single<IGameFlow>().GameStart();
        _game.Tick(10);
        var rotator = _game.Runtime.Scenes.ActiveScene.FindComponent<CameraRotator>()!;
        var follow = (SceneNode)rotator.Get("_cameraFollowTransform")!;
        // -180..180, right positive
        float Yaw() => (follow.LocalEulerAngles.Y + 540f) % 360f - 180f;

        float before = Yaw();
        _game.Feed.SetGamepad(Pad(right: new Vec2(1f, 0f)));
        _game.Tick(8);
        float turned = Yaw();
        Assert.True(turned > before + 5f, $"the view turned from {before} to {turned}");
        _game.Tick(60);
        Assert.InRange(Yaw(), 34f, 35.01f);
        // let go: the finger lifts and the view swings back
        _game.Feed.SetGamepad(Pad());
        _game.Tick();
        Assert.True(Input.GetPointerUp());
        _game.Tick(180);
        Assert.InRange(Yaw(), -10f, 10f);

        _game.Feed.SetGamepad(Pad(rightTrigger: 1f));
        _game.Tick();
        Assert.True(VirtualStick.GetButtonDown("Attack"));
        Assert.True(Input.GetPointer(), "the trigger puts the pad's finger down, as a thumb on the attack button");
    }
}
