using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Characters;

namespace HpVignette;

/// <summary>
/// The screen-edge warning of the player's hit points: a flash on every hit, and "isLowHp" / "isVeryLowHp" while
/// the hit-point fraction is at or below its limits. Death clears the warnings and the view goes quiet.
/// </summary>
public class HpVignetteView : SceneComponent
{
    public static readonly int IsLowHpAnimatorKey = AnimationDriver.StringToHash("isLowHp");
    public static readonly int IsVeryLowHpAnimatorKey = AnimationDriver.StringToHash("isVeryLowHp");
    public static readonly int TakeDamageAnimatorKey = AnimationDriver.StringToHash("TakeDamage");

    [Export] private AnimationDriver? _damageAnimator;
    [Export] private AnimationDriver? _hpVignetteAnimator;
    /// <summary>A fraction of the maximum (0.3 is 30 %).</summary>
    [Export, Range(0, 1)] private float _lowPercentHpLimit;
    [Export, Range(0, 1)] private float _veryPercentLowHpLimit;

    private IPlayerFactory? _playerFactory;
    private PlayerBinding? _binding;
    private Unit? _unit;
    private Hp? _hp;

    protected override void OnCreate()
    {
        _playerFactory = AllServices.Container.Single<IPlayerFactory>();
        _binding = new PlayerBinding(_playerFactory, Bind);
    }

    protected override void OnDestroy()
    {
        _binding?.Release();
        Unbind();
    }

    // the warnings keep their first values until the hit points first change
    private void Bind(Player player)
    {
        _unit = player.Unit ?? player.GetComponent<Unit>();
        _unit!.TakeDamageEvent += OnTakeDamage;
        _unit.DeathEvent += OnDeath;
        _hp = _unit.Hp ?? player.GetComponent<Hp>();
        _hp!.CountChangedEvent += OnHpChanged;
    }

    private void Unbind()
    {
        if (_unit != null)
        {
            _unit.TakeDamageEvent -= OnTakeDamage;
            _unit.DeathEvent -= OnDeath;
        }
        if (_hp != null) _hp.CountChangedEvent -= OnHpChanged;
        _unit = null;
        _hp = null;
    }

    private void OnTakeDamage(float damage) => _damageAnimator!.SetTrigger(TakeDamageAnimatorKey);

    private void OnHpChanged(float value) => Refresh(_hp!.HpPercent);

    private void Refresh(float fraction)
    {
        _hpVignetteAnimator!.SetBool(IsLowHpAnimatorKey, fraction <= _lowPercentHpLimit);
        _hpVignetteAnimator.SetBool(IsVeryLowHpAnimatorKey, fraction <= _veryPercentLowHpLimit);
    }

    private void OnDeath(Unit unit)
    {
        Refresh(1f);
        Unbind();
    }
}
