namespace CodeBase.Logic.Battle.Covers;

/// <summary>A trigger volume around the character that lists the covers it touches, in order of entry.</summary>
public class CoverDetectorInRadius : PositionVolume<Cover>
{
    public event Action? DetectedCoversChangedEvent;

    public IReadOnlyList<TacticalPosition> DetectedCovers => Detected;

    protected override void OnDetectedChanged() => DetectedCoversChangedEvent?.Invoke();
}
