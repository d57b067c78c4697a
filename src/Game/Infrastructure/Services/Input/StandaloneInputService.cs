namespace CodeBase.Infrastructure.Services.Input;

/// <summary>The developer variant: the stick's axes, or the engine's keyboard axes while the stick rests.</summary>
public class StandaloneInputService : InputService
{
    public override Vec2 Axis
    {
        get
        {
            var axis = StickAxis();
            if (axis.LengthSquared() < 1e-10f)
                axis = new Vec2(Bulwark.Engine.Input.GetAxis(Horizontal), Bulwark.Engine.Input.GetAxis(Vertical));
            return axis;
        }
    }
}
