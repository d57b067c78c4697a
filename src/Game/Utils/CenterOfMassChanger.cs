namespace CodeBase.Utils;

/// <summary>
/// Carries a rigid body and a centre-of-mass position for level content. Nothing applies them: the physics
/// keeps each body's centre of mass where its colliders put it.
/// </summary>
public class CenterOfMassChanger : SceneComponent
{
    [Export] private RigidBody? _rigidbody;
    [Export] private Vec3 _centerOfMassPos;

    public RigidBody? Rigidbody => _rigidbody;

    public Vec3 CenterOfMassPos => _centerOfMassPos;
}
