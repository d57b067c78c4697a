namespace CodeBase.Logic.Battle.Shooting;

/// <summary>The visible gun: its muzzle, the left hand's grip, and the body that lets it fall when dropped.</summary>
public class WeaponModel : SceneComponent
{
    public event Action<Vec3>? PlayShootFeedbackEvent;

    [Export] private MeshRenderer? _meshRenderer;
    [Export] private SceneNode? _spawnBulletPoint;
    [Export] private SceneNode? _handGrabPoint;

    private RigidBody? _rigidbody;

    public SceneNode SpawnBulletPoint => _spawnBulletPoint!;

    public SceneNode? HandGrabPoint => _handGrabPoint;

    /// <summary>The gun's mesh was inside a camera's view when visibility was last recorded.</summary>
    public bool IsVisible => _meshRenderer != null && _meshRenderer.IsVisible;

    protected override void OnCreate() => _rigidbody = GetComponent<RigidBody>();

    public void Drop()
    {
        Node.SetParent(null, keepWorldPose: true);
        if (_rigidbody != null) _rigidbody.IsKinematic = false;
    }

    public void PlayShootFeedback(Vec3 dir) => PlayShootFeedbackEvent?.Invoke(dir);
}
