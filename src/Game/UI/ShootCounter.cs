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

    // the text waits for the next shot-number change
    private void OnWeaponDataChanged() => _maxCount = _weapon!.Data != null ? _weapon.BurstSize : 0;

    private void RefreshCount()
    {
        _currentCount = _weapon!.ShootNumber;
        _texField!.Text = Numbers.Text(_maxCount - _currentCount);
        _animator?.SetTrigger(AnimatorBumpKey);
    }
}
