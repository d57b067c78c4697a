using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Input;

namespace CodeBase.UI;

/// <summary>
/// A one-shot hint to throw a grenade: it opens when the player first reports being under cover and ends when
/// the grenade control is released while it shows, or at game over while it shows; until then it stays armed.
/// </summary>
public class ThrowGrenadeTutor : BaseTutor
{
    private IInputService? _inputService;

    protected override void Construct() => _inputService = AllServices.Container.Single<IInputService>();

    protected override void OnUpdate()
    {
        if (!IsTutorEnd && IsTutorActive && _inputService!.IsGrenadeButtonUp()) StopTutor();
    }

    // before the hint has shown nothing ends it: it stays armed for the next cover
    protected override void StopTutor()
    {
        if (IsTutorActive) EndTutor();
    }
}
