/*
 * Turns hit-point changes into a fade of the camera's saturation. Creation sets up the binding
 * that supplies the player, start looks up the colour adjustments, and from then on each hit-point
 * event recomputes IsActive. A change of that flag replaces the running fade with a new one, so
 * one routine at a time writes the saturation.
 */
using System.Globalization;
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.Factory;
using CodeBase.Logic.Battle.Damage;
using CodeBase.Logic.Characters;

namespace HpVignette;

/// <summary>
/// Drains the colour out of the picture while the player's hit-point fraction is below a limit, by moving the
/// main camera's post-processing saturation to −100 and back to 0 over a transition on scaled time.
/// </summary>
public class LowHpPostEffect : SceneComponent
{
    public const float DefaultSaturation = 0f;
    public const float ActiveSaturation = -100f;

    /// <summary>A fraction of the maximum (0.3 is 30 %); the effect is on strictly below it.</summary>
    [Export, Range(0, 1)] private float _activatePercentHp;
    [Export] private float _transitionDuration;

    private IPlayerFactory? _playerFactory;
    private PlayerBinding? _binding;
    private Hp? _hp;
    private bool _isActive;
    private RoutineHandle _changePostCoroutine;
    private PostProfile? _volumeProfile;
    private ColorAdjustments? _colorAdjustments;

    public bool IsActive
    {
        get => _isActive;
        private set
        {
            // Hit-point events that stay on the same side of the limit end here, so they do not
            // restart the fade.
            if (_isActive == value) return;
            _isActive = value;
            StopRoutine(_changePostCoroutine);
            _changePostCoroutine = StartRoutine(ChangeSaturation(value ? ActiveSaturation : DefaultSaturation, _transitionDuration));
        }
    }

    protected override void OnCreate()
    {
        _playerFactory = AllServices.Container.Single<IPlayerFactory>();
        _binding = new PlayerBinding(_playerFactory, Bind);
    }

    protected override void OnStart()
    {
        // If the camera, volume, profile or adjustments are missing, the field stays null and
        // OnHpChanged leaves the effect off.
        var camera = Camera.Main;
        var volume = camera?.GetComponent<PostVolume>();
        _volumeProfile = volume?.Profile;
        _colorAdjustments = _volumeProfile?.ColorAdjustments;
    }

    protected override void OnDestroy()
    {
        _binding?.Release();
        if (_hp != null) _hp.CountChangedEvent -= OnHpChanged;
    }

    private void Bind(Player player)
    {
        _hp = player.Unit?.Hp ?? player.GetComponent<Hp>();
        _hp!.CountChangedEvent += OnHpChanged;
    }

    private void OnHpChanged(float value)
    {
        // This check also protects ChangeSaturation, which uses the adjustments without a null
        // test.
        if (_colorAdjustments == null) return;
        IsActive = _hp!.HpPercent < _activatePercentHp;
    }

    private IEnumerator<Wait> ChangeSaturation(float target, float duration)
    {
        var saturation = _colorAdjustments!.Saturation;
        // Starting from the present value lets a fade interrupted halfway turn back without a
        // jump.
        float start = saturation.Value;
        float elapsed = 0f;
        while (true)
        {
            // A duration of 0 lands here on the first pass and sets the target at once.
            if (!(elapsed < duration))
            {
                saturation.Override(target);
                yield break;
            }
            elapsed += Time.DeltaTime;
            // Fading from 0 to -100 over 2 seconds, 0.5 elapsed gives -25; the clamp stops a long
            // frame overshooting.
            float s = start + (target - start) * Math.Clamp(elapsed / duration, 0f, 1f);
            var log = Node.OwnerRuntime!.Log;
            if (log.InfoEnabled) log.Info(s.ToString(CultureInfo.InvariantCulture));
            saturation.Override(s);
            yield return Wait.NextFrame;
        }
    }
}
