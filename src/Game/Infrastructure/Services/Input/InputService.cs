namespace CodeBase.Infrastructure.Services.Input;

/// <summary>The on-screen controls as the few questions gameplay asks each frame; edges hold for one frame only.</summary>
public abstract class InputService : IInputService
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string FireButton = "Attack";
    public const string GrenadeButton = "Grenade";

    public abstract Vec2 Axis { get; }

    public bool IsAttackButtonDown() => VirtualStick.GetButtonDown(FireButton);

    public bool IsGrenadeButtonUp() => VirtualStick.GetButtonUp(GrenadeButton);

    public bool IsAttackButtonUp() => VirtualStick.GetButtonUp(FireButton);

    protected static Vec2 StickAxis() => new(VirtualStick.GetAxis(Horizontal), VirtualStick.GetAxis(Vertical));
}
