using CodeBase.Logic.Battle.Covers;

namespace CodeBase.Logic.Moving;

/// <summary>The character's trigger volume: lists the tactical positions whose colliders it touches, in order of entry.</summary>
public class TacticalPositionDetector : PositionVolume<TacticalPosition>
{
    public event Action? DetectedPositionsChangedEvent;

    public IReadOnlyList<TacticalPosition> DetectedPositions => Detected;

    protected override void OnDetectedChanged() => DetectedPositionsChangedEvent?.Invoke();
}
