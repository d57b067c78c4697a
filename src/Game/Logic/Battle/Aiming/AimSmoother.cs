/*
 * Trails another aim: at start it frees its own point and finds the other's, then closes part of
 * the gap each update.
 */
namespace CodeBase.Logic.Battle.Aiming;

/// <summary>Glides its point toward another aim's point.</summary>
public class AimSmoother : BaseAim
{
    [Export] private SceneNode _aimPoint = null!;
    [Export] private BaseAim _smoothingAim = null!;
    [Export] private float _followSpeed = 10f;

    private SceneNode _target = null!;

    public override SceneNode AimPoint => _aimPoint;

    protected override void OnStart()
    {
        Detach(_aimPoint);
        // Keeps the node rather than its position, so the goal moves with it.
        _target = _smoothingAim.AimPoint;
    }

    protected override void OnUpdate() => Glide(_aimPoint, _target.Position, _followSpeed);
}
