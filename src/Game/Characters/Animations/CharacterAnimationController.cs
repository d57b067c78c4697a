/*
 * Turns gameplay events into animator parameters and rig weights. OnCreate builds the delegates
 * and subscribes, OnDestroy unsubscribes under the same null checks, and in between each event
 * reaches a small handler that sets a flag, fires a trigger or starts a blend; only the speed is
 * polled, once per update. Each of the two rigs has one tween field, so the latest blend asked for
 * replaces the one still running. Exported references may be left unset, and the part of the
 * animation they feed is then skipped.
 */
using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Moving;

namespace InternalAssets.Characters.Animations;

/// <summary>
/// Feeds one character's animation from its gameplay: walking speed, aiming, recharging and cover flags, shot,
/// hurt and transition triggers; blends the aim layer and the left hand on the gun with short tweens; and on
/// death drops the gun and lets the body fall as a rag-doll.
/// </summary>
public class CharacterAnimationController : SceneComponent
{
    /// <summary>
    /// Share of the remaining speed lost per second, applied frame by frame: with a frame of 0.02
    /// s, 3 × 0.02 takes off 6%, so a speed of 2 becomes 1.88.
    /// </summary>
    private const float SpeedDecayRate = 3f;
    private const float HandGrabBlendDuration = 0.5f;
    private const float RechargeHandBlendDuration = 0.25f;
    private const float DeathBlendDuration = 0.5f;

    private static readonly int SpeedId = AnimationDriver.StringToHash("Speed");
    private static readonly int IsAimingId = AnimationDriver.StringToHash("IsAiming");
    private static readonly int ShootId = AnimationDriver.StringToHash("Shoot");
    private static readonly int TakeDamageId = AnimationDriver.StringToHash("TakeDamage");
    private static readonly int IsRechargingId = AnimationDriver.StringToHash("IsRecharging");
    private static readonly int TransitionId = AnimationDriver.StringToHash("Transition");
    private static readonly int IsUnderCoverId = AnimationDriver.StringToHash("IsUnderCover");
    /// <summary>
    /// Kept as text beside its hash because HasParameter asks by name while SetBool takes the hash.
    /// </summary>
    private const string IsStandCover = "IsStandCover";
    private static readonly int IsStandCoverId = AnimationDriver.StringToHash(IsStandCover);

    [Export] private AnimationDriver? _animator;
    [Export] private Unit? _unit;
    [Export] private Ragdoll? _ragdoll;
    [Export] private AgentMover? _agentMover;
    /// <summary>
    /// Scales only the value handed to the animator: a speed of 2 with a coefficient of 1.5 sends
    /// 3, while the Speed property still returns 2.
    /// </summary>
    [Export] private float _speedCoeff = 1f;
    [Export] private TacticalPositionUser? _tacticalPositionUser;
    [Export] private Shooting? shooting;
    [Export] private RigWeight? _aimRig;
    [Export, Min(0)] private float _changeAimStatusDuration = 0.3f;
    [Export] private Weapon? _weapon;
    [Export] private SceneNode? _handGrabPoint;
    [Export] private RigWeight? _leftHandGrabRig;

    private float _speed;
    private bool _hasStandCover;
    private ValueTween _changeAimRigWeightTween;
    private ValueTween _changeLeftHandGrabRigWeightTween;

    // made once, so starting a blend allocates no delegates
    private Func<float>? _getAimWeight;
    private Action<float>? _setAimWeight;
    private Func<float>? _getHandWeight;
    private Action<float>? _setHandWeight;
    private Action<float>? _onTakeDamage;
    private Action<Unit>? _onDeath;
    private Action<bool>? _onTransitioningStatusChanged;
    private Action<TacticalPosition?>? _onCurrentPositionChanged;

    /// <summary>The last walking speed sent to the animation.</summary>
    public float Speed => _speed;

    /// <summary>
    /// The delegate fields are filled before the first subscription, because the blends pass them
    /// to Tween.To without a null check and OnDestroy needs the same instances to unsubscribe.
    /// </summary>
    protected override void OnCreate()
    {
        // These lambdas look the rig up when they run, and they run only for tweens started after
        // the set-weight methods have found that rig present.
        _getAimWeight = () => _aimRig!.Weight;
        _setAimWeight = w => _aimRig!.Weight = w;
        _getHandWeight = () => _leftHandGrabRig!.Weight;
        _setHandWeight = w => _leftHandGrabRig!.Weight = w;
        _onTakeDamage = OnTakeDamage;
        _onDeath = OnDeath;
        _onTransitioningStatusChanged = OnTransitioningStatusChanged;
        _onCurrentPositionChanged = SetUnderCoverStatus;
        // graphs that tell a tall cover from a low one say so with an extra flag; others never hear of it
        _hasStandCover = _animator != null && _animator.HasParameter(IsStandCover);

        if (shooting != null) shooting.AimingStatusChangedEvent += OnAimingStatusChanged;
        if (_weapon != null)
        {
            _weapon.ShootEvent += OnShoot;
            _weapon.WeaponDataChangedEvent += SetLeftHandGrabPointPosition;
            _weapon.RechargeStatusChangedEvent += OnRechargeStatusChanged;
        }
        if (_unit != null)
        {
            _unit.TakeDamageEvent += _onTakeDamage;
            _unit.DeathEvent += _onDeath;
        }
        if (_tacticalPositionUser != null)
        {
            _tacticalPositionUser.TransitioningStatusChangedEvent += _onTransitioningStatusChanged;
            _tacticalPositionUser.CurrentPositionChangedEvent += _onCurrentPositionChanged;
        }
    }

    /// <summary>
    /// Places the hand for the weapon held at the start; later weapons come through
    /// WeaponDataChangedEvent.
    /// </summary>
    protected override void OnStart() => SetLeftHandGrabPointPosition();

    protected override void OnDestroy()
    {
        // The blends stop before anything else, as their setters would go on writing to the rigs
        // after this component is gone.
        _changeAimRigWeightTween.Kill();
        _changeLeftHandGrabRigWeightTween.Kill();
        if (shooting != null) shooting.AimingStatusChangedEvent -= OnAimingStatusChanged;
        if (_weapon != null)
        {
            _weapon.ShootEvent -= OnShoot;
            _weapon.WeaponDataChangedEvent -= SetLeftHandGrabPointPosition;
            _weapon.RechargeStatusChangedEvent -= OnRechargeStatusChanged;
        }
        if (_unit != null)
        {
            _unit.TakeDamageEvent -= _onTakeDamage;
            _unit.DeathEvent -= _onDeath;
        }
        if (_tacticalPositionUser != null)
        {
            _tacticalPositionUser.TransitioningStatusChangedEvent -= _onTransitioningStatusChanged;
            _tacticalPositionUser.CurrentPositionChangedEvent -= _onCurrentPositionChanged;
        }
    }

    protected override void OnUpdate() => UpdateSpeed();

    /// <summary>
    /// The mover's velocity counts only while the mover is enabled; otherwise the last speed
    /// decays. The clamp keeps a long frame from overshooting: at 0.5 s the factor would be 1.5, is
    /// cut to 1, and the speed lands on 0 instead of going negative.
    /// </summary>
    private void UpdateSpeed()
    {
        float speed;
        if (_agentMover != null && _agentMover.Enabled)
        {
            speed = _agentMover.CurrentVelocity.Length();
        }
        else
        {
            // eases toward standing instead of stopping dead when the walk is taken over
            speed = _speed + (0f - _speed) * MathUtil.Clamp01(SpeedDecayRate * Time.DeltaTime);
        }
        // Stored before the coefficient is applied, since the next decay step starts from it; a
        // scaled value would be multiplied again on each frame.
        _speed = speed;
        _animator?.SetFloat(SpeedId, _speedCoeff * speed);
    }

    /// <summary>
    /// The grab point jumps to the weapon's grip at once and only the weight blends. Without a
    /// weapon, model or grip the weight goes to 0, so the hand is not held to a point left over
    /// from an earlier gun.
    /// </summary>
    private void SetLeftHandGrabPointPosition()
    {
        float weight = 0f;
        var grip = _weapon?.Model?.HandGrabPoint;
        if (grip != null && _handGrabPoint != null)
        {
            _handGrabPoint.SetPositionAndRotation(grip.Position, grip.Rotation);
            weight = 1f;
        }
        SetLeftHandGrabRigWeight(weight, HandGrabBlendDuration);
    }

    /// <summary>
    /// Attached only when shooting is set, which is what the null-forgiving access relies on; the
    /// recharge and transition handlers count on the same rule for their own sources.
    /// </summary>
    private void OnAimingStatusChanged() => SetAimingStatus(shooting!.IsAiming);

    private void SetAimingStatus(bool isAiming)
    {
        _animator?.SetBool(IsAimingId, isAiming);
        SetAimRigWeight(isAiming ? 1f : 0f, _changeAimStatusDuration);
    }

    private void OnShoot() => _animator?.SetTrigger(ShootId);

    private void OnRechargeStatusChanged()
    {
        bool recharging = _weapon!.IsRecharging;
        _animator?.SetBool(IsRechargingId, recharging);
        // the left hand leaves the gun for the new magazine
        SetLeftHandGrabRigWeight(recharging ? 0f : 1f, RechargeHandBlendDuration);
    }

    private void OnTakeDamage(float damage) => _animator?.SetTrigger(TakeDamageId);

    /// <summary>
    /// The blends only begin here and last half a second, while the gun is dropped and the limbs go
    /// limp within this same call.
    /// </summary>
    private void OnDeath(Unit unit)
    {
        SetAimRigWeight(0f, DeathBlendDuration);
        SetLeftHandGrabRigWeight(0f, DeathBlendDuration);
        PlayRagdollDeath();
    }

    private void PlayRagdollDeath()
    {
        _weapon?.DropWeapon();
        _ragdoll?.MakePhysical();
    }

    /// <summary>
    /// Fires only as a move begins toward a target with no current position held. The end of a
    /// move, a missing target, or a position still held leaves the trigger alone.
    /// </summary>
    private void OnTransitioningStatusChanged(bool isTransition)
    {
        var user = _tacticalPositionUser!;
        if (!isTransition || user.TargetPosition == null || user.CurrentPosition != null) return;
        Log.Info("TRANSITION TRIGGER");
        _animator?.SetTrigger(TransitionId);
    }

    /// <summary>
    /// A null position, or one that is not a Cover, fails both patterns, so leaving cover clears
    /// the flags with no separate branch. Of the cover types, STAND_LEFT alone raises the second
    /// flag.
    /// </summary>
    private void SetUnderCoverStatus(TacticalPosition? position)
    {
        _animator?.SetBool(IsUnderCoverId, position is Cover);
        // behind a tall cover the soldier stands and leans out past its edge; behind a low one he crouches and rises
        if (_hasStandCover) _animator!.SetBool(IsStandCoverId, position is Cover { CoverType: CoverType.STAND_LEFT });
    }

    /// <summary>
    /// A running blend is killed first, or two tweens would write the same weight in turn, as when
    /// aiming is dropped before the rise has finished.
    /// </summary>
    private void SetAimRigWeight(float weight, float duration)
    {
        if (_aimRig == null) return;
        if (_changeAimRigWeightTween.IsActive) _changeAimRigWeightTween.Kill();
        _changeAimRigWeightTween = Tween.To(_getAimWeight!, _setAimWeight!, weight, duration).SetEase(Ease.InOutQuad).SetLink(this);
    }

    /// <summary>
    /// Weapon changes, recharging and death share this one tween, and the last call wins: a
    /// recharge starting 0.2 s into the 0.5 s grab blend ends it and heads for 0 over 0.25 s.
    /// </summary>
    private void SetLeftHandGrabRigWeight(float weight, float duration)
    {
        if (_leftHandGrabRig == null) return;
        if (_changeLeftHandGrabRigWeightTween.IsActive) _changeLeftHandGrabRigWeightTween.Kill();
        _changeLeftHandGrabRigWeightTween = Tween.To(_getHandWeight!, _setHandWeight!, weight, duration).SetEase(Ease.InOutQuad).SetLink(this);
    }
}
