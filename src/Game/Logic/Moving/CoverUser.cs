/*
 * Adds cover settings to the tactical position user, offered read-only through properties, and two
 * status flags that each raise an event when their value changes. Subclasses can set the flags;
 * other code reads them or listens.
 */
namespace CodeBase.Logic.Moving;

/// <summary>
/// A position user for characters that duck behind covers. Going under cover and out of it is carried as
/// settings and status only: the take and release are the base ones, and nothing moves the model yet.
/// </summary>
public class CoverUser : TacticalPositionUser
{
    public event Action<bool>? UnderCoverStatusChangedEvent;
    public event Action<bool>? CoverTransitioningStatusChangedEvent;

    [Heading("Covering settings")]
    [Export] private SceneNode? _model;
    [Export, Min(0)] private float _toCoverDuration = 0.3f;
    [Export, Min(0)] private float _fromCoverDuration = 0.3f;
    [Export] private bool _useCoverPosition = true;
    [Export] private ValueCurve _inCoverMoveCurve = ValueCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Export] private bool _useCoverRotation = true;
    [Export] private ValueCurve _inCoverRotateCurve = ValueCurve.EaseInOut(0f, 0f, 1f, 1f);

    private bool _isUnderCover;
    private bool _isCoverTransitioning;

    public SceneNode? Model => _model;
    public float ToCoverDuration => _toCoverDuration;
    public float FromCoverDuration => _fromCoverDuration;
    public bool UseCoverPosition => _useCoverPosition;
    public ValueCurve InCoverMoveCurve => _inCoverMoveCurve;
    public bool UseCoverRotation => _useCoverRotation;
    public ValueCurve InCoverRotateCurve => _inCoverRotateCurve;

    public bool IsUnderCover
    {
        get => _isUnderCover;
        protected set
        {
            // An unchanged value returns early, so listeners hear only real changes: setting true
            // twice in a row raises the event once.
            if (_isUnderCover == value) return;
            // Stored before the event is raised, so a listener that reads IsUnderCover sees the
            // new value.
            _isUnderCover = value;
            UnderCoverStatusChangedEvent?.Invoke(value);
        }
    }

    public bool IsCoverTransitioning
    {
        get => _isCoverTransitioning;
        protected set
        {
            // Same rule as for IsUnderCover, but with a flag and event of its own: setting one
            // status does not alter the other.
            if (_isCoverTransitioning == value) return;
            _isCoverTransitioning = value;
            CoverTransitioningStatusChangedEvent?.Invoke(value);
        }
    }

    /// <summary>
    /// Everything is passed on unchanged, so onComplete and forceMode mean here what they mean in
    /// the base class.
    /// </summary>
    public override void TakePosition(Battle.Covers.TacticalPosition targetPosition, Action onComplete, bool forceMode) =>
        base.TakePosition(targetPosition, onComplete, forceMode);

    public override void ReleasePosition(Action onComplete, bool force) => base.ReleasePosition(onComplete, false);

    public void GoUnderCover()
    {
    }

    public void GoFromCover()
    {
    }
}
