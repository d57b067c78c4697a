using CodeBase.Logic.Battle.TargetSelecting;

namespace CodeBase.Logic.Battle.Aiming;

/// <summary>
/// Glides toward the selected target's take-damage point, tracking it as it moves, or back to a rest point in
/// front of the character while nothing is selected.
/// </summary>
public class ToSelectedTargetAim : BaseAim
{
    [Export] private BaseTargetSelector _targetSelector = null!;
    [Export] private SceneNode _aimPoint = null!;
    [Export] private float _aimingSpeed;

    private SceneNode? _target;
    private Vec3 _defaultLocalPosition;

    public override SceneNode AimPoint => _aimPoint;

    protected override void OnCreate()
    {
        _targetSelector.CurrentTargetChangedEvent += OnCurrentTargetChanged;
        // the rest offset, kept in this aim's frame once the point is detached
        _defaultLocalPosition = _aimPoint.LocalPosition;
    }

    protected override void OnStart()
    {
        Detach(_aimPoint);
        RefreshSelectedTarget();
    }

    protected override void OnUpdate()
    {
        var goal = _target != null && !_target.IsDestroyed
            ? _target.Position
            : Node.Position + Node.TransformVector(_defaultLocalPosition);
        FollowPos(goal);
    }

    protected override void OnDestroy() => _targetSelector.CurrentTargetChangedEvent -= OnCurrentTargetChanged;

    private void RefreshSelectedTarget() => _target = _targetSelector.CurrentTarget?.TakeDamagePoint;

    private void FollowPos(Vec3 position) => Glide(_aimPoint, position, _aimingSpeed);

    private void OnCurrentTargetChanged() => RefreshSelectedTarget();
}
