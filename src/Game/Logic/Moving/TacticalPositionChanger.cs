/*
 * Drives a change of position as a chain of callbacks. SelectPosition reserves the target and asks
 * the position user to release; OnPositionReleased then takes the target at once if the detector
 * already touches it, or starts the mover and listens to the detector until it does. These steps
 * share _targetPosition, and both later handlers read it afresh, because it may have been replaced
 * or cleared in the meantime. The mover is on for walking and switched off before a position is
 * taken.
 */
using CodeBase.Logic.Battle.Covers;

namespace CodeBase.Logic.Moving;

/// <summary>
/// How a combatant changes position: reserves the selected position, releases what it holds, walks there on the
/// navigation mesh and, once its detector touches the position's collider, has the position user take it. The
/// reservation lasts until the next accepted selection or a drop; disabling the changer drops it.
/// </summary>
public class TacticalPositionChanger : SceneComponent
{
    [Export] private AgentMover? _mover;
    [Export] private TacticalPositionDetector? _positionDetector;
    [Export] private TacticalPositionUser? _positionUser;

    private TacticalPosition? _targetPosition;
    private bool _watchingDetector;

    // cached so that walking and taking allocate nothing
    private readonly Action _onPositionReleased;
    private readonly Action _onPositionTaken;
    private readonly Action _onDetectedPositionsChanged;

    public TacticalPositionChanger()
    {
        _onPositionReleased = OnPositionReleased;
        _onPositionTaken = OnPositionTaken;
        _onDetectedPositionsChanged = OnDetectedPositionsChanged;
    }

    public TacticalPosition? TargetPosition => _targetPosition;

    public void SelectPosition(TacticalPosition? tacticalPosition)
    {
        Log.Info($"TrySelect: {Describe(tacticalPosition)}");
        if (!CanPositionSelect(tacticalPosition)) return;
        // The old reservation is given back only after the new one is accepted, so a refused
        // selection leaves the current target held.
        if (_targetPosition != null) _targetPosition.IsFree = true;
        _targetPosition = tacticalPosition;
        tacticalPosition!.IsFree = false;
        // The new target must be in place before this call: OnPositionReleased reads it to decide
        // between taking, walking and standing free.
        _positionUser!.ReleasePosition(_onPositionReleased, false);
    }

    public void DropPosition(bool forceMode)
    {
        Log.Info("DropPosition");
        if (_targetPosition != null) _targetPosition.IsFree = true;
        _targetPosition = null;
        _positionUser!.ReleasePosition(_onPositionReleased, forceMode);
    }

    protected override void OnEnable() => _mover!.Enabled = true;

    protected override void OnDisable()
    {
        // The drop comes before the switch-off: its callback turns the mover on when there is no
        // target, so in the other order a callback run within the call would leave the mover on.
        DropPosition(true);
        _mover!.Enabled = false;
    }

    protected override void OnDestroy() => StopWatchingDetector();

    private bool CanPositionSelect(TacticalPosition? tacticalPosition)
    {
        // The first check that fails gives the reason. The current target is itself marked as not
        // free, so it is tested before IsFree to get the more exact message.
        string? refusal =
            tacticalPosition == null ? "Is empty!"
            : ReferenceEquals(tacticalPosition, _targetPosition) ? "Is current target position"
            : !tacticalPosition.IsFree ? "Is not free!"
            // a switched-off changer (a dead or stopped combatant) must never come to hold a position
            : !IsActiveAndEnabled ? "Is selected by a disabled changer"
            : null;
        if (refusal == null) return true;
        Log.Warning($"TacticalPosition <{Describe(tacticalPosition)}> can not select. {refusal}");
        return false;
    }

    private bool IsPositionAvailable(TacticalPosition position)
    {
        var detected = _positionDetector!.DetectedPositions;
        for (int i = 0; i < detected.Count; i++)
            if (ReferenceEquals(detected[i], position)) return true;
        return false;
    }

    private void OnPositionReleased()
    {
        Log.Info("ReleasePosition: COMPLETE");
        if (_targetPosition == null)
        {
            _mover!.Enabled = true;
            return;
        }
        if (IsPositionAvailable(_targetPosition))
        {
            _mover!.Enabled = false;
            _positionUser!.TakePosition(_targetPosition, _onPositionTaken, false);
            return;
        }
        // The mover goes on first because enabling it enables the NavAgent that MoveToPos then
        // gives a destination.
        _mover!.Enabled = true;
        _mover.MoveToPos(_targetPosition.Point.Position);
        if (!_watchingDetector)
        {
            _positionDetector!.DetectedPositionsChangedEvent += _onDetectedPositionsChanged;
            _watchingDetector = true;
        }
    }

    private void OnDetectedPositionsChanged()
    {
        // The event says only that the detected set changed, so the target is looked up again;
        // until it is there, the walk goes on.
        if (_targetPosition == null || !IsPositionAvailable(_targetPosition)) return;
        _mover!.Enabled = false;
        _positionUser!.TakePosition(_targetPosition, _onPositionTaken, false);
        StopWatchingDetector();
    }

    private void OnPositionTaken()
    {
        Log.Info("TakePosition: COMPLETE");
        _mover!.Enabled = false;
    }

    private void StopWatchingDetector()
    {
        if (!_watchingDetector) return;
        _positionDetector!.DetectedPositionsChangedEvent -= _onDetectedPositionsChanged;
        _watchingDetector = false;
    }

    private static string Describe(TacticalPosition? position) => position?.ToString() ?? "";
}
