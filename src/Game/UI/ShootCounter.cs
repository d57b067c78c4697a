using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;

namespace CodeBase.UI;

/// <summary>Shows the shots left in the player's burst and bumps on every change of the count.</summary>
public class ShootCounter : SceneComponent
{
    public static readonly int AnimatorBumpKey = AnimationDriver.StringToHash("Bump");

    [Export] private UiText? _texField;
    [Export] private AnimationDriver? _animator;

    private IPlayerFactory? _playerFactory;
    private PlayerBinding? _binding;
    private Weapon? _weapon;
    private int _maxCount;
    private int _currentCount;

    protected override void OnCreate()
    {
        _playerFactory = AllServices.Container.Single<IPlayerFactory>();
        _binding = new PlayerBinding(_playerFactory, Bind);
    }

    protected override void OnDestroy()
    {
        _binding?.Release();
        if (_weapon == null) return;
        _weapon.WeaponDataChangedEvent -= OnWeaponDataChanged;
        _weapon.ShootNumberChangedEvent -= RefreshCount;
    }

    private void Bind(Player player)
    {
        _weapon = player.GetComponent<Shooting>()!.Weapon;
        _weapon.WeaponDataChangedEvent += OnWeaponDataChanged;
        OnWeaponDataChanged();
        _weapon.ShootNumberChangedEvent += RefreshCount;
        RefreshCount();
    }

    // a new burst size shows at the next shot-number change; the gun's first data (bound before the gun was
    // armed) shows at once, or the counter would read 0 until the first shot
    private void OnWeaponDataChanged()
    {
        bool armedNow = _maxCount == 0;
        _maxCount = _weapon!.Data != null ? _weapon.BurstSize : 0;
        if (armedNow && _maxCount > 0 && _texField!.Text.Length > 0) RefreshCount();
    }

    private void RefreshCount()
    {
        _currentCount = _weapon!.ShootNumber;
        _texField!.Text = Numbers.Text(_maxCount - _currentCount);
        _animator?.SetTrigger(AnimatorBumpKey);
    }
}
