/*
 * Combines two inputs, the desired cover and the detector's list of touched covers, into one
 * under-cover flag with an event. A change in either input runs TestUnderCover, which can raise
 * the flag but not lower it. Lowering goes through LeaveFromCover, called by DesiredCoverSetter
 * when the position is lost, and here on disable and destroy.
 */
namespace CodeBase.Logic.Battle.Covers;

/// <summary>
/// Reports whether its character is under cover: once the desired cover lies within the cover detector, the
/// character is under it until it leaves the cover (or the component is switched off), which frees the cover.
/// It moves nothing and reserves nothing.
/// </summary>
public class CoverUser : SceneComponent
{
    public event Action<bool, Cover?>? UnderCoverStatusChangedEvent;

    [Export] private CoverDetectorInRadius? _coverDetector;
    private Cover? _desiredCover;
    private bool _isUnderCover;
    private readonly Action _onDetectedCoversChanged;
    private bool _subscribed;

    public CoverUser() => _onDetectedCoversChanged = OnDetectedCoversChanged;

    public Cover? DesiredCover
    {
        get => _desiredCover;
        set
        {
            if (ReferenceEquals(_desiredCover, value)) return;
            _desiredCover = value;
            TestUnderCover();
        }
    }

    public bool IsUnderCover
    {
        get => _isUnderCover;
        private set
        {
            if (_isUnderCover == value) return;
            _isUnderCover = value;
            UnderCoverStatusChangedEvent?.Invoke(value, _desiredCover);
        }
    }

    public void LeaveFromCover()
    {
        if (_desiredCover == null) return;
        // The cover is already free when the status event below fires. The field is cleared last
        // because IsUnderCover passes _desiredCover to the handlers, who would otherwise get null
        // instead of the cover being left.
        _desiredCover.IsFree = true;
        if (_isUnderCover) IsUnderCover = false;
        _desiredCover = null;
    }

    internal void GoForCover()
    {
        if (!_isUnderCover) IsUnderCover = true;
    }

    protected override void OnCreate()
    {
        _coverDetector!.DetectedCoversChangedEvent += _onDetectedCoversChanged;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        Log.Info("CoverUser: " + Node.Name + "CoverUser disable");
        LeaveFromCover();
    }

    protected override void OnDestroy()
    {
        LeaveFromCover();
        // If OnCreate never subscribed, there is nothing to detach and the detector reference may
        // be null.
        if (_subscribed) _coverDetector!.DetectedCoversChangedEvent -= _onDetectedCoversChanged;
    }

    private void OnDetectedCoversChanged() => TestUnderCover();

    private void TestUnderCover()
    {
        // A cover that was touched before it became desired counts at once, while one that drops
        // out of the list later does not end the state.
        if (_desiredCover == null || _isUnderCover || !Contains(_coverDetector!.DetectedCovers, _desiredCover)) return;
        IsUnderCover = true;
    }

    private static bool Contains(IReadOnlyList<TacticalPosition> covers, Cover cover)
    {
        for (int i = 0; i < covers.Count; i++)
            if (ReferenceEquals(covers[i], cover)) return true;
        return false;
    }
}
