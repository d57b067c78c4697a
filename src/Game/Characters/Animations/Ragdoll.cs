namespace InternalAssets.Characters.Animations;

/// <summary>
/// Switches a character between limbs that follow its animation and limbs that fall under physics. The limbs
/// go limp where the animation last put them and keep its motion, so a running soldier falls forward.
/// </summary>
public class Ragdoll : SceneComponent
{
    [Export] private AnimationDriver? animator;
    [Export] private List<RigidBody> allRigidbodys = new();

    private RigidBody? _rigidbody;
    private Collider? _collider;
    private RagdollLimbs? _limbs;

    public bool IsPhysical => _limbs != null && _limbs.IsPhysical;

    public IReadOnlyList<RigidBody> Bodies => allRigidbodys;

    protected override void OnCreate()
    {
        // the engine's limbs helper carries the pose and the speed of the last animated frame into the fall
        _limbs = GetComponent<RagdollLimbs>() ?? Node.AddComponent<RagdollLimbs>();
        _limbs.Bodies = allRigidbodys;
        _limbs.Driver = animator;
    }

    protected override void OnStart()
    {
        _rigidbody = GetComponent<RigidBody>();
        _collider = GetComponent<Collider>();
        // a character killed before its first frame stays limp
        if (!IsPhysical) MakeAnimated();
    }

    public void MakeAnimated() => _limbs?.MakeAnimated();

    public void MakePhysical()
    {
        // a death may come before the first frame: look the root's own parts up now if need be
        _rigidbody ??= GetComponent<RigidBody>();
        _collider ??= GetComponent<Collider>();
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        if (_collider != null) _collider.Enabled = false;
        if (_limbs != null) _limbs.MakePhysical();
        else if (animator != null) animator.Enabled = false;
    }

    public void AddExplosionForce(Vec3 center, float force, float radius)
    {
        if (animator != null) animator.Enabled = false;
        for (int i = 0; i < allRigidbodys.Count; i++)
            allRigidbodys[i]?.AddExplosionForce(force, center, radius, 0f, ForceMode.Force);
    }

    public void AddForce(Vec3 force, ForceMode mode)
    {
        if (animator != null) animator.Enabled = false;
        for (int i = 0; i < allRigidbodys.Count; i++)
            allRigidbodys[i]?.AddForce(force, mode);
    }
}
