namespace CodeBase.Infrastructure.Services.Input;

/// <summary>The stick's two axes, as they are.</summary>
public class MobileInputService : InputService
{
    public override Vec2 Axis => StickAxis();
}
