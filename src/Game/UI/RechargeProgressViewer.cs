/*
 * Follows one weapon's recharge state. OnCreate gives Bind to a PlayerBinding; once Bind receives
 * a player it subscribes to that player's weapon, whose status event then drives Activate and
 * Deactivate. Those two flip _isActive and start the alpha fades, while OnUpdate sets the fill
 * from the weapon's timer as long as the flag is up.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;

namespace CodeBase.UI;

/// <summary>A bar that fades in while the player's gun recharges and drains from full to empty over the recharge.</summary>
public class RechargeProgressViewer : SceneComponent
{
    private const float FadeDuration = 0.25f;

    [Export] private UiGroup? _canvasGroup;
    [Export] private UiImage? _fillImage;

    private IPlayerFactory? _playerFactory;
    private PlayerBinding? _binding;
    private Weapon? _weapon;
    /// <summary>
    /// Compared with the weapon's state on each event, so a repeated event with the same status
    /// starts no second fade.
    /// </summary>
    private bool _isActive;
    private readonly Func<float> _getAlpha;
    private readonly Action<float> _setAlpha;
    private readonly Action _hideBar;

    public RechargeProgressViewer()
    {
        _getAlpha = () => _canvasGroup!.Alpha;
        _setAlpha = a => _canvasGroup!.Alpha = a;
        _hideBar = () => _canvasGroup!.Node.SetActive(false);
    }

    protected override void OnCreate()
    {
        _playerFactory = AllServices.Container.Single<IPlayerFactory>();
        _binding = new PlayerBinding(_playerFactory, Bind);
    }

    protected override void OnDestroy()
    {
        _binding?.Release();
        // The weapon is still null here if no player was ever bound.
        if (_weapon != null) _weapon.RechargeStatusChangedEvent -= OnRechargeStatusChanged;
    }

    private void Bind(Player player)
    {
        _weapon = player.GetComponent<Shooting>()!.Weapon;
        _weapon.RechargeStatusChangedEvent += OnRechargeStatusChanged;
    }

    private void OnRechargeStatusChanged()
    {
        bool recharging = _weapon!.IsRecharging;
        if (!_isActive && recharging) Activate();
        else if (_isActive && !recharging) Deactivate();
    }

    private void Activate()
    {
        _isActive = true;
        _canvasGroup!.Node.SetActive(true);
        Tween.To(_getAlpha, _setAlpha, 1f, FadeDuration).SetEase(Ease.OutQuad).SetLink(this);
    }

    // a fade-in started meanwhile does not cancel this one: its completion still hides the bar
    private void Deactivate()
    {
        // Clearing the flag first stops OnUpdate, so the fill keeps its last value while the bar
        // fades out.
        _isActive = false;
        Tween.To(_getAlpha, _setAlpha, 0f, FadeDuration).SetEase(Ease.InQuad).OnComplete(_hideBar).SetLink(this);
    }

    protected override void OnUpdate()
    {
        if (!_isActive || _weapon == null) return;
        float duration = _weapon.RechargeDuration;
        // A timer of 0.5 over a duration of 2 fills a quarter; a zero duration gives an empty bar
        // instead of a division by zero.
        _fillImage!.FillAmount = duration > 0f ? _weapon.RechargeTimer / duration : 0f;
    }
}
