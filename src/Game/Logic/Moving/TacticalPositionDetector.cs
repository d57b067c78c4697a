using CodeBase.Logic.Battle.Covers;

namespace CodeBase.Logic.Moving;

/// <summary>The character's trigger volume: lists the tactical positions whose colliders it touches, in order of entry.</summary>
public class TacticalPositionDetector : SceneComponent
{
    public event Action? DetectedPositionsChangedEvent;

    private readonly List<TacticalPosition> _detectedPositions = new(4);

    public IReadOnlyList<TacticalPosition> DetectedPositions => _detectedPositions;

    protected override void OnTriggerEnter(Collider other)
    {
        var position = other.Node.GetComponent<TacticalPosition>();
        if (position == null || _detectedPositions.Contains(position)) return;
        _detectedPositions.Add(position);
        DetectedPositionsChangedEvent?.Invoke();
    }

    protected override void OnTriggerLeave(Collider other)
    {
        var position = other.Node.GetComponent<TacticalPosition>();
        if (position == null || !_detectedPositions.Remove(position)) return;
        DetectedPositionsChangedEvent?.Invoke();
    }
}
