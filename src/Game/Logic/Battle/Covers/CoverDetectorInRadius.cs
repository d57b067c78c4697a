namespace CodeBase.Logic.Battle.Covers;

/// <summary>A trigger volume around the character that lists the covers it touches, in order of entry.</summary>
public class CoverDetectorInRadius : SceneComponent
{
    public event Action? DetectedCoversChangedEvent;

    private readonly List<TacticalPosition> _detectedCovers = new(4);

    public IReadOnlyList<TacticalPosition> DetectedCovers => _detectedCovers;

    protected override void OnTriggerEnter(Collider other)
    {
        var cover = other.Node.GetComponent<Cover>();
        if (cover == null || _detectedCovers.Contains(cover)) return;
        _detectedCovers.Add(cover);
        DetectedCoversChangedEvent?.Invoke();
    }

    protected override void OnTriggerLeave(Collider other)
    {
        var cover = other.Node.GetComponent<Cover>();
        if (cover == null || !_detectedCovers.Remove(cover)) return;
        DetectedCoversChangedEvent?.Invoke();
    }
}
