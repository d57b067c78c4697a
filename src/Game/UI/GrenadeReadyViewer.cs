using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Battle.Shooting;
using CodeBase.Logic.Characters;

namespace CodeBase.UI;

/// <summary>
/// Shows on the grenade button when the next grenade is ready: a shade over the button that winds back over the
/// cooldown, the label dimmed until then, and a short pop when it comes ready, so a tap that cannot throw yet is
/// never a mystery.
/// </summary>
public class GrenadeReadyViewer : SceneComponent
{
    private const float DimmedLabel = 0.45f;
    private const float PopScale = 1.12f;
    private const float PopDuration = 0.18f;

    [Export] private UiImage? _shade;
    [Export] private UiGroup? _label;
    [Export] private SceneNode? _popTarget;

    private PlayerBinding? _binding;
    private Player? _player;
    private GrenadeControl? _control;
    private bool _lookedUp;
    private bool _wasReady = true;
    private readonly Func<float> _getScale;
    private readonly Action<float> _setScale;

    public GrenadeReadyViewer()
    {
        _getScale = () => _popTarget!.LocalScale.X;
        _setScale = s => _popTarget!.LocalScale = new Vec3(s, s, s);
    }

    protected override void OnCreate() =>
        _binding = new PlayerBinding(AllServices.Container.Single<IPlayerFactory>(), p => _player = p);

    protected override void OnDestroy() => _binding?.Release();

    protected override void OnUpdate()
    {
        // looked up on the first frame with the soldier, once all his parts are made; a soldier without
        // grenades is not searched again every frame
        if (!_lookedUp && _player != null && !_player.IsGone)
        {
            _control = _player.GetComponentInChildren<GrenadeControl>(includeInactive: true);
            _lookedUp = true;
        }
        float progress = _control == null || _control.IsGone ? 1f : _control.CooldownProgress;
        bool ready = progress >= 1f;
        if (_shade != null)
        {
            _shade.FillAmount = 1f - progress;
            _shade.Enabled = !ready;
        }
        if (_label != null) _label.Alpha = ready ? 1f : DimmedLabel;
        if (ready && !_wasReady && _popTarget != null)
        {
            _setScale(PopScale);
            Tween.To(_getScale, _setScale, 1f, PopDuration).SetEase(Ease.OutBack).SetLink(this);
        }
        _wasReady = ready;
    }
}
