using CodeBase.Logic.Battle.Damage;
using CodeBase.Utils;

namespace CodeBase.Logic.Battle.Shooting;

/// <summary>
/// The gun logic of a combatant. Told only whether the trigger is held, it fires a ray-cast shot every
/// <c>ShootDelay</c> while held, counts the burst and forces a recharge after <c>BurstSize</c> shots. Shots go
/// from the model's muzzle with a bell-shaped spread about the world axes; what they hit takes damage, is
/// pushed if it is a body, and gets a decal chosen by its layer.
/// </summary>
public class Weapon : SceneComponent
{
    private const float DecalSurfaceOffset = 0.05f;
    private const float DecalLifeTime = 10f;
    private const int SpreadSamples = 10;

    public event Action? ShootEvent;
    public event Action? ShootingStatusChangedEvent;
    public event Action? ActiveShootingStatusChangedEvent;
    public event Action? RechargeStatusChangedEvent;
    public event Action? ShootNumberChangedEvent;
    public event Action? WeaponDataChangedEvent;

    [Export] private LayerSet _layerMask;
    [Export] private bool _enableOnlyVisibleShooting;

    private WeaponData? _data;
    private WeaponModel? _model;
    private bool _isShooting;
    private bool _isActiveShooting;
    private bool _isRecharging;
    private float _rechargeTimer;
    private float _shootTimer;
    private int _shootNumber;

    public WeaponModel? Model => _model;

    public WeaponData? Data => _data;

    public LayerSet LayerMask => _layerMask;

    public bool IsShooting
    {
        get => _isShooting;
        set
        {
            if (_isShooting == value) return;
            _isShooting = value;
            ShootingStatusChangedEvent?.Invoke();
            if (!value) IsActiveShooting = false;
        }
    }

    public bool IsActiveShooting
    {
        get => _isActiveShooting;
        set
        {
            if (_isActiveShooting == value) return;
            _isActiveShooting = value;
            ActiveShootingStatusChangedEvent?.Invoke();
        }
    }

    public bool IsRecharging
    {
        get => _isRecharging;
        set
        {
            if (_isRecharging == value) return;
            _isRecharging = value;
            RechargeStatusChangedEvent?.Invoke();
        }
    }

    /// <summary>Seconds of recharge left; a positive value starts the recharge, 0 or less ends it.</summary>
    public float RechargeTimer
    {
        get => _rechargeTimer;
        set
        {
            if (value <= 0f)
            {
                _rechargeTimer = 0f;
                IsRecharging = false;
            }
            else
            {
                _rechargeTimer = value;
                IsRecharging = true;
            }
        }
    }

    public float RechargeDuration => _data!.RechargeDuration;

    public int BurstSize => _data!.BurstSize;

    public int ShootNumber
    {
        get => _shootNumber;
        set
        {
            if (_shootNumber == value) return;
            _shootNumber = value;
            ShootNumberChangedEvent?.Invoke();
        }
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (_rechargeTimer > 0f)
        {
            UpdateRechargeTimer(dt);
            return;
        }
        if (!_isShooting) return;
        UpdateShootTimer(dt);
        if (ShootTimerIsUp) Shoot();
    }

    private bool ShootTimerIsUp => _shootTimer <= 0f;

    private bool RechargeTimerIsUp => _rechargeTimer <= 0f;

    private void UpdateRechargeTimer(float dt)
    {
        RechargeTimer = _rechargeTimer - dt;
        if (RechargeTimerIsUp) ShootNumber = 0;
    }

    private void UpdateShootTimer(float dt)
    {
        IsActiveShooting = true;
        _shootTimer -= dt;
    }

    public void SetWeaponData(WeaponData data)
    {
        _data = data;
        RefreshModel();
        CleanUpCounters();
        WeaponDataChangedEvent?.Invoke();
    }

    public void DropWeapon() => _model?.Drop();

    public void CleanUpCounters()
    {
        _rechargeTimer = 0f;
        _shootTimer = 0f;
        IsRecharging = false;
        ShootNumber = 0;
    }

    private void RefreshModel()
    {
        if (_model != null) Destroy(_model.Node);
        var node = Instantiate(_data!.ModelPrefab!.Root, Node);
        _model = node.GetComponent<WeaponModel>();
    }

    internal void Shoot()
    {
        RefreshTimers();
        if (_enableOnlyVisibleShooting && !_model!.IsVisible) return;

        var muzzle = _model!.SpawnBulletPoint;
        Vec3 origin = muzzle.Position;
        Vec3 forward = muzzle.Forward;
        float dispersion = _data!.Dispersion;
        float ax = GerNormalRandom(dispersion);
        float ay = GerNormalRandom(dispersion);
        float az = GerNormalRandom(dispersion);
        // about the world axes, not the muzzle's own
        Vec3 direction = Vec3.Transform(forward, MathUtil.Euler(ax, ay, az));

        if (Physics.Raycast(origin, direction, out var hit, _data.ShootDistance, _layerMask, includeTriggers: false))
        {
            var hitNode = hit.Node!;
            hitNode.GetComponent<BaseDamageTaker>()?.TakeDamage(_data.BulletDamage);
            hit.RigidBody?.AddForceAtPosition(direction * _data.BulletForce, hit.Point, ForceMode.Force);
            SpawnDecal(hit, hitNode);
        }

        _model.PlayShootFeedback(direction);
        ShootEvent?.Invoke();
    }

    private void RefreshTimers()
    {
        _shootTimer = _data!.ShootDelay;
        _shootNumber++;
        ShootNumberChangedEvent?.Invoke();
        if (_shootNumber >= _data.BurstSize) Recharge();
    }

    private void Recharge()
    {
        if (_isRecharging) return;
        IsActiveShooting = false;
        RechargeTimer = RechargeDuration;
    }

    private void SpawnDecal(in RayHit hit, SceneNode hitNode)
    {
        // the hit node may have been destroyed by a death inside the damage call; its layer is still there
        var template = DecalFor(_data!, hitNode.Layer);
        if (template == null) return;
        SpawnPool.Spawn(template, hit.Point + hit.Normal * DecalSurfaceOffset, MathUtil.LookRotation(hit.Normal, Vec3.UnitY), DecalLifeTime);
    }

    /// <summary>The decal of the first rule whose layers include <paramref name="layer"/>, else the default.</summary>
    public static Template? DecalFor(WeaponData data, int layer)
    {
        var rules = data.DecalsSettings;
        for (int i = 0; i < rules.Count; i++)
            if (rules[i].LayerMask.Includes(layer)) return rules[i].DecalPrefab;
        return data.DefaultDecalPrefab;
    }

    /// <summary>The mean of ten uniform draws in ±dispersion: bell-shaped, never beyond ±dispersion.</summary>
    public static float GerNormalRandom(float dispersion)
    {
        float sum = 0f;
        for (int i = 0; i < SpreadSamples; i++) sum += Rng.Range(-dispersion, dispersion);
        return sum / SpreadSamples;
    }
}
