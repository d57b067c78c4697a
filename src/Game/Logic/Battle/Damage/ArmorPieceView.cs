namespace CodeBase.Logic.Battle.Damage;

/// <summary>A visible piece of armor (helmet, plate) that falls off its wearer when its armor breaks.</summary>
public class ArmorPieceView : SceneComponent
{
    [Export] private Armor? _armor;
    [Export] private float _dropSpeed = 1f;

    private Collider? _collider;
    private RigidBody? _rigidbody;

    protected override void OnCreate()
    {
        if (_armor != null) _armor.BrokenEvent += OnArmorBroken;
    }

    protected override void OnStart()
    {
        _collider = GetComponent<Collider>();
        _rigidbody = GetComponent<RigidBody>();
    }

    protected override void OnDestroy()
    {
        if (_armor != null) _armor.BrokenEvent -= OnArmorBroken;
    }

    private void OnArmorBroken() => DropPart();

    public void DropPart()
    {
        // the piece may break before its first frame: look its parts up now if need be
        _collider ??= GetComponent<Collider>();
        _rigidbody ??= GetComponent<RigidBody>();
        Node.SetParent(null, keepWorldPose: true);
        if (_collider != null) _collider.Enabled = true;
        if (_rigidbody != null)
        {
            _rigidbody.IsKinematic = false;
            _rigidbody.AddForce(Node.Forward * _dropSpeed, ForceMode.VelocityChange);
        }
    }
}
