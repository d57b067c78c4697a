/*
 * Writes a unit's hit points to a slider as a fraction of their maximum, and on the unit's death
 * fades the canvas group to zero and then deactivates the node.
 */
using CodeBase.Logic.Battle.Damage;

namespace CodeBase.UI;

/// <summary>A unit's hit-point bar: follows the hit points and fades out when the unit dies.</summary>
public class HpViewer : SceneComponent
{
    private const float FadeDuration = 0.7f;

    [Export] private Hp? _hp;
    [Export] private CompositeUnit? _unit;
    [Export] private UiGroup? _canvasGroup;
    [Export] private SmoothSlider? _slider;

    private ValueTween _fade;

    protected override void OnCreate()
    {
        if (_hp != null) _hp.CountChangedEvent += OnCountChanged;
        if (_unit != null) _unit.DeathEvent += SmoothDisable;
    }

    /// <summary>
    /// Reads the current value at once, since the change event reports only later changes.
    /// </summary>
    protected override void OnEnable() => RefreshView();

    protected override void OnDestroy()
    {
        if (_hp != null) _hp.CountChangedEvent -= OnCountChanged;
        if (_unit != null) _unit.DeathEvent -= SmoothDisable;
        _fade.Kill();
    }

    private void OnCountChanged(float value) => RefreshView();

    private void RefreshView()
    {
        // For example, 30 of 120 hit points sets the slider to 0.25.
        if (_hp != null && _slider != null) _slider.Value = _hp.Value / _hp.MaxValue;
    }

    private void SmoothDisable(Unit unit)
    {
        var group = _canvasGroup!;
        // Ends an earlier fade, so two tweens never write the same alpha.
        _fade.Kill();
        _fade = Tween.To(() => group.Alpha, a => group.Alpha = a, 0f, FadeDuration)
            .SetEase(Ease.InCirc)
            .OnComplete(Disable)
            .SetLink(this);
    }

    private void Disable() => Node.SetActive(false);
}
