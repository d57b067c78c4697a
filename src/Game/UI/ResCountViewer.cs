/*
 * Keeps two numbers apart: _currentResCount, the balance last taken in, and _viewedResCount, the
 * one on screen. OnEnable reads the balance and makes both equal through HardRefresh, while a
 * change event updates only the first and lets the CountToCurrent routine bring the second after
 * it. The subscription runs from OnCreate to OnDestroy rather than with enabling, so events also
 * reach a hidden counter, which ignores them.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameplayServices;

namespace CodeBase.UI;

/// <summary>
/// Shows a currency balance in short form. A change plays "Add" or "Spend" and counts the shown number toward the
/// new balance in whole steps, rounded up, over <c>_refreshValueDuration</c> scaled seconds; a change during the
/// count starts a new one from the number shown.
/// </summary>
public class ResCountViewer : SceneComponent
{
    public const string AddAnimTriggerKey = "Add";
    public const string SpendAnimTriggerKey = "Spend";
    private static readonly int AddId = AnimationDriver.StringToHash(AddAnimTriggerKey);
    private static readonly int SpendId = AnimationDriver.StringToHash(SpendAnimTriggerKey);

    [Export] private ResType _resType;
    [Export] private UiText? _textField;
    [Export] private float _refreshValueDuration = 0.5f;

    private int _currentResCount;
    private int _viewedResCount;
    private RoutineHandle _changeViewedValueCoroutine;
    private AnimationDriver? _animator;
    private IGameVariables? _gameVariables;
    private bool _subscribed;

    protected override void OnCreate()
    {
        _gameVariables = AllServices.Container.Single<IGameVariables>();
        _animator = GetComponent<AnimationDriver>();
        Subscribe(true);
    }

    protected override void OnEnable()
    {
        _currentResCount = _resType switch
        {
            ResType.Coin => _gameVariables!.CoinsCount,
            ResType.ExtraCoin => _gameVariables!.ExtraCoinsCount,
            _ => 0,
        };
        HardRefresh();
    }

    protected override void OnDestroy() => Subscribe(false);

    private void Subscribe(bool on)
    {
        // The flag makes a repeated call do nothing, so the handler is never added twice.
        if (_gameVariables == null || on == _subscribed) return;
        switch (_resType)
        {
            case ResType.Coin when on: _gameVariables.ChangeCoinsCountEvent += OnCountChanged; break;
            case ResType.Coin: _gameVariables.ChangeCoinsCountEvent -= OnCountChanged; break;
            case ResType.ExtraCoin when on: _gameVariables.ChangeExtraCoinsCountEvent += OnCountChanged; break;
            case ResType.ExtraCoin: _gameVariables.ChangeExtraCoinsCountEvent -= OnCountChanged; break;
            // Any other type has no event to listen to; _subscribed stays false and OnEnable shows
            // 0.
            default: return;
        }
        _subscribed = on;
    }

    private void OnCountChanged(int count)
    {
        // hidden: the next enable shows the balance as it is then
        if (!Node.ActiveInHierarchy) return;
        // The trigger is chosen by comparing with the old balance, so this must run before the
        // next line overwrites it.
        if (_animator != null) _animator.SetTrigger(_currentResCount < count ? AddId : SpendId);
        _currentResCount = count;
        SmoothRefresh();
    }

    private void HardRefresh()
    {
        // A count still running would otherwise go on writing its own steps over the value set
        // here.
        StopRoutine(_changeViewedValueCoroutine);
        _viewedResCount = _currentResCount;
        Show();
    }

    private void SmoothRefresh()
    {
        StopRoutine(_changeViewedValueCoroutine);
        _changeViewedValueCoroutine = StartRoutine(CountToCurrent(_refreshValueDuration));
    }

    private IEnumerator<Wait> CountToCurrent(float duration)
    {
        int start = _viewedResCount, finish = _currentResCount;
        float elapsed = 0f;
        while (true)
        {
            // A zero or negative duration ends here on the first pass, before the division below
            // is reached.
            if (!(elapsed < duration))
            {
                // Writes the integer itself, since the float arithmetic below cannot hold every
                // large balance exactly.
                _viewedResCount = finish;
                Show();
                yield break;
            }
            elapsed += Time.DeltaTime;
            float p = Math.Clamp(elapsed / duration, 0f, 1f);
            // From 100 to 110 at p = 0.25 this gives 102.5, shown as 103; from 110 to 100 it gives
            // 107.5, shown as 108.
            _viewedResCount = (int)MathF.Ceiling(start + (finish - start) * p);
            Show();
            yield return Wait.NextFrame;
        }
    }

    private void Show() => _textField!.Text = AbbrevationUtility.AbbreviateNumber(_viewedResCount);
}
