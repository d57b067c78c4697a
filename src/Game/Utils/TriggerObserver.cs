namespace CodeBase.Utils;

/// <summary>Passes its trigger volume's enter and leave contacts on as signals, for parts that have no collider of their own.</summary>
public class TriggerObserver : SceneComponent
{
    public event Action<Collider>? TriggerEnterEvent;
    public event Action<Collider>? TriggerExitEvent;

    protected override void OnCreate()
    {
        if (GetComponent<Collider>() == null)
            Log.Warning($"TriggerObserver on '{Node.Path}' has no collider on its node and will never hear a contact");
    }

    protected override void OnTriggerEnter(Collider other) => TriggerEnterEvent?.Invoke(other);

    protected override void OnTriggerLeave(Collider other) => TriggerExitEvent?.Invoke(other);
}
