using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Logic.Battle.Shooting;

/// <summary>
/// A physical projectile flying straight at a fixed velocity, advanced each physics step; damages the damage
/// taker of the body it hits, shows a launch and an impact effect, and removes itself on impact or when its
/// life time is over.
/// </summary>
public class Bullet : SceneComponent
{
    private const float FxLifeTime = 2f;

    [Export] private RigidBody? _rigidbody;
    [Export] private Template? _shootFxPrefab;
    [Export] private Template? _hitFxPrefab;
    [Export] private float _lifeTime;

    private bool _isShot;
    private float _damage;
    private Vec3 _velocity;
    private float _flyingTime;

    public bool IsShot => _isShot;

    public void Shoot(float damage, Vec3 velocity)
    {
        _damage = damage;
        _velocity = velocity;
        SpawnShootFx();
        Node.Rotation = MathUtil.LookRotation(velocity, Vec3.UnitY);
        _flyingTime = 0f;
        _isShot = true;
    }

    protected override void OnFixedUpdate()
    {
        if (!_isShot) return;
        float h = Time.DeltaTime;
        _flyingTime += h;
        if (_flyingTime > _lifeTime) Node.Destroy();
        _rigidbody!.MovePosition(Node.Position + _velocity * h);
    }

    protected override void OnCollision(Collision collision) => OnHit(collision);

    private void OnHit(Collision collision)
    {
        var body = collision.OtherBody;
        if (body != null) body.Node.GetComponent<BaseDamageTaker>()?.TakeDamage(_damage);
        SpawnHitFx(collision.Point, collision.Normal);
        Node.Destroy();
    }

    private void SpawnShootFx()
    {
        if (_shootFxPrefab != null) SpawnPool.Spawn(_shootFxPrefab, Node.Position, Node.Rotation, FxLifeTime);
    }

    private void SpawnHitFx(Vec3 point, Vec3 normal)
    {
        if (_hitFxPrefab != null) SpawnPool.Spawn(_hitFxPrefab, point, MathUtil.LookRotation(normal, Vec3.UnitY), FxLifeTime);
    }
}
