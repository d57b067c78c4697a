namespace CodeBase.Logic.Battle.Covers;

/// <summary>
/// A character's trigger volume that lists the positions of kind <typeparamref name="T"/> whose colliders are
/// inside it, without duplicates, in order of entry, and says so after every change.
/// </summary>
public abstract class PositionVolume<T> : SceneComponent where T : TacticalPosition
{
    private readonly List<TacticalPosition> _detected = new(4);

    protected IReadOnlyList<TacticalPosition> Detected => _detected;

    protected abstract void OnDetectedChanged();

    protected override void OnTriggerEnter(Collider other)
    {
        var position = other.Node.GetComponent<T>();
        if (position == null || _detected.Contains(position)) return;
        _detected.Add(position);
        OnDetectedChanged();
    }

    protected override void OnTriggerLeave(Collider other)
    {
        var position = other.Node.GetComponent<T>();
        if (position == null || !_detected.Remove(position)) return;
        OnDetectedChanged();
    }
}
