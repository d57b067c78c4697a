using CodeBase.Logic.Battle.Shooting;

namespace CodeBase.Logic.Battle.Aiming;

/// <summary>
/// Glides toward the camera aim, or a blend of the weapon and target aims, switching a delay after the
/// character starts or stops aiming. A stop puts the camera first at once and hands over to the target
/// after the delay; a start hands over to the weapon after the delay. A new change cancels a pending switch,
/// so a camera priority set by a cancelled stop stays until a later stop completes.
/// </summary>
public class SmartAim : BaseAim
{
    [Export] private SceneNode _smartAimPoint = null!;
    [Export] private float _moveAimSpeed;
    [Export] private Shooting.Shooting shooting = null!;
    [Export] private SceneNode _cameraAimPoint = null!;
    [Export] private SceneNode _weaponAimPoint = null!;
    [Export] private SceneNode _targetAimPoint = null!;
    [Export] private float _changeAimingDelay;

    private Vec3 _targetPosition;
    private RoutineHandle _changeAimingVariantCoroutine;
    /// <summary>0 is the weapon aim, 1 the target aim.</summary>
    private float _blendWeaponAndTargetAimsCoefficient = 1f;
    private bool _priorityCameraAim = true;

    public override SceneNode AimPoint => _smartAimPoint;

    protected override void OnCreate() => shooting.AimingStatusChangedEvent += OnAimingStatusChanged;

    protected override void OnStart() => Detach(_smartAimPoint);

    protected override void OnUpdate()
    {
        CalculateTargetPosition();
        MoveAimPointToTargetPosition();
    }

    protected override void OnDestroy() => shooting.AimingStatusChangedEvent -= OnAimingStatusChanged;

    private void CalculateTargetPosition()
    {
        _targetPosition = _priorityCameraAim
            ? _cameraAimPoint.Position
            : Vec3.Lerp(_weaponAimPoint.Position, _targetAimPoint.Position, MathUtil.Clamp01(_blendWeaponAndTargetAimsCoefficient));
    }

    private void MoveAimPointToTargetPosition() => Glide(_smartAimPoint, _targetPosition, _moveAimSpeed);

    private void OnAimingStatusChanged()
    {
        StopRoutine(_changeAimingVariantCoroutine);
        // a controller switched off with its character (which ends its aiming) finds no switch to run here
        if (IsGone || !Node.ActiveInHierarchy) return;
        bool aiming = shooting.IsAiming;
        _changeAimingVariantCoroutine = StartRoutine(ChangeAimingVariant(_changeAimingDelay, enableCamAimInDelay: !aiming, value: aiming ? 0f : 1f));
    }

    private IEnumerator<Wait> ChangeAimingVariant(float delay, bool enableCamAimInDelay, float value)
    {
        if (enableCamAimInDelay) _priorityCameraAim = true;
        yield return Wait.Seconds(delay);
        if (enableCamAimInDelay) _priorityCameraAim = false;
        _blendWeaponAndTargetAimsCoefficient = value;
    }
}
