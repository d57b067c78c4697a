/*
 * Moves a node onto a tactical position and publishes the move's state: target, current position
 * and transitioning flag, with an event for each. TakePosition cancels a running smooth take and
 * resets that state, then either snaps the node or starts a per-frame routine. Both ways end
 * alike: the current position is set, the target is cleared and the completion callback runs last.
 * ReleasePosition cancels and clears the same state but leaves the node where it stands.
 */
using CodeBase.Logic.Battle.Covers;

namespace CodeBase.Logic.Moving;

/// <summary>
/// Puts its character's node onto a tactical position, at once or smoothly along two curves, and takes it off
/// again. It neither walks nor reserves: the position changer does both and waits for the completion callbacks.
/// </summary>
public class TacticalPositionUser : SceneComponent
{
    public event Action<TacticalPosition?>? CurrentPositionChangedEvent;
    public event Action<TacticalPosition?>? TargetPositionChangedEvent;
    public event Action<bool>? TransitioningStatusChangedEvent;

    [Heading("Transitions settings")]
    [Export, Min(0)] protected float _toPosDuration = 0.5f;
    /// <summary>
    /// When off, the node keeps its place, yet the take still runs its course and reports the
    /// position as current.
    /// </summary>
    [Export] protected bool _useTargetPosition = true;
    [Export] protected ValueCurve _moveCurve = ValueCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Export] protected bool _useTargetRotation = true;
    [Export] protected ValueCurve _rotateCurve = ValueCurve.EaseInOut(0f, 0f, 1f, 1f);

    protected TacticalPosition? _currentPosition;
    protected TacticalPosition? _targetPosition;
    protected bool _isTransitioning;
    protected RoutineHandle _changePositionCoroutine;
    /// <summary>
    /// Counts smooth takes, so a call can tell whether a newer one began while its own routine was
    /// starting.
    /// </summary>
    private int _takeSerial;

    public bool InPosition => CurrentPosition != null;

    public TacticalPosition? CurrentPosition
    {
        get => _currentPosition;
        protected set
        {
            if (ReferenceEquals(_currentPosition, value)) return;
            _currentPosition = value;
            CurrentPositionChangedEvent?.Invoke(value);
        }
    }

    /// <summary>Raises its signal on every assignment, also when the value does not change.</summary>
    public TacticalPosition? TargetPosition
    {
        get => _targetPosition;
        protected set
        {
            _targetPosition = value;
            TargetPositionChangedEvent?.Invoke(value);
        }
    }

    public bool IsTransitioning
    {
        get => _isTransitioning;
        protected set
        {
            if (_isTransitioning == value) return;
            _isTransitioning = value;
            TransitioningStatusChangedEvent?.Invoke(value);
        }
    }

    public virtual void TakePosition(TacticalPosition targetPosition, Action onComplete, bool forceMode)
    {
        // First, so the old routine cannot go on writing the node or the state; the callback of a
        // stopped take is dropped.
        StopTake();
        // Must precede the take: both take methods read this field, not their parameter.
        TargetPosition = targetPosition;
        // Passing through null makes retaking the held position raise the event twice, with null
        // and then with the position.
        CurrentPosition = null;
        IsTransitioning = false;
        if (forceMode) ForceTakePosition(targetPosition, onComplete);
        else SmoothTakePosition(targetPosition, onComplete);
    }

    /// <summary>Leaves whatever position is held or being taken; never moves the node. <paramref name="force"/> changes nothing.</summary>
    public virtual void ReleasePosition(Action onComplete, bool force)
    {
        StopTake();
        TargetPosition = null;
        CurrentPosition = null;
        IsTransitioning = false;
        onComplete();
    }

    protected void ForceTakePosition(TacticalPosition targetPosition, Action onComplete)
    {
        var target = _targetPosition!;
        var point = target.Point;
        if (_useTargetPosition) Node.Position = point.Position;
        if (_useTargetRotation) Node.Rotation = point.Rotation;
        CurrentPosition = target;
        TargetPosition = null;
        onComplete();
    }

    protected void SmoothTakePosition(TacticalPosition targetPosition, Action onComplete)
    {
        // a take that ends inside this call may start the next one from its completion: keep the newer handle
        int serial = ++_takeSerial;
        var handle = StartRoutine(SmoothTake(_targetPosition!, onComplete));
        // With a zero duration the routine has already finished and cleared the field, so storing
        // its handle would leave a stale one.
        if (serial == _takeSerial && Node.OwnerRuntime!.IsRoutineRunning(handle)) _changePositionCoroutine = handle;
    }

    private IEnumerator<Wait> SmoothTake(TacticalPosition target, Action onComplete)
    {
        // Start and finish are read once, so a position that moves during the take is not
        // followed.
        var node = Node;
        Vec3 startPosition = node.Position;
        Quat startRotation = node.Rotation;
        var point = target.Point;
        Vec3 finishPosition = point.Position;
        Quat finishRotation = point.Rotation;
        IsTransitioning = true;

        float t = 0f;
        while (t < _toPosDuration)
        {
            t += Time.DeltaTime;
            // Can pass 1 on the last step: 0.5 s with 0.2 s frames gives 0.4, 0.8 and 1.2, hence
            // the clamp on the move factor.
            float k = t / _toPosDuration;
            if (_useTargetPosition)
                node.Position = startPosition + (finishPosition - startPosition) * MathUtil.Clamp01(_moveCurve.Evaluate(k));
            if (_useTargetRotation)
                node.Rotation = MathUtil.Lerp(startRotation, finishRotation, _rotateCurve.Evaluate(k));
            yield return Wait.NextFrame;
        }

        // Lands exactly, whatever the curves end on, and also when a zero duration skipped the
        // loop.
        if (_useTargetPosition) node.Position = finishPosition;
        if (_useTargetRotation) node.Rotation = finishRotation;
        // Cleared before the events and the callback: a handler that starts another take would
        // otherwise make StopTake stop this routine while it is executing.
        _changePositionCoroutine = RoutineHandle.None;
        CurrentPosition = target;
        TargetPosition = null;
        IsTransitioning = false;
        onComplete();
    }

    private void StopTake()
    {
        if (!_changePositionCoroutine.IsValid) return;
        StopRoutine(_changePositionCoroutine);
        _changePositionCoroutine = RoutineHandle.None;
    }
}
