namespace CodeBase.Logic.Battle.Shooting;

/// <summary>
/// A homing grenade: turns toward its target and flies forward every physics step, outlined in flight, and
/// sets off its explosion on every new contact once its collider is on. Having exploded, it removes itself
/// when its blast's effect has had time to play. If its target goes, it flies on straight.
/// </summary>
public class Missiles : SceneComponent
{
    [Export] private float _moveSpeed;
    [Export] private float _rotationSpeed;
    [Export] private Explosion? _explosion;
    [Export] private float _enableColliderDelay;
    [Export] private Collider? _collider;
    [Export] private OutlineHighlight? _highlight;
    /// <summary>Scaled seconds after launch after which an unspent missile removes itself.</summary>
    [Export, Min(0)] private float _lifeTime = 8f;
    /// <summary>Scaled seconds a missile stays after its first blast, so that what it carries can finish.</summary>
    [Export, Min(0)] private float _removeDelay = 0.1f;

    private SceneNode? _target;
    private bool _isMove;
    private bool _hasExploded;
    private float _flyingTime;

    public bool IsMove => _isMove;

    public SceneNode? Target => _target;

    public void Shoot(SceneNode? target)
    {
        _target = target;
        _isMove = true;
        _flyingTime = 0f;
        _highlight?.SwitchOn();
        StartRoutine(EnableColliderAfterDelay());
    }

    private IEnumerator<Wait> EnableColliderAfterDelay()
    {
        yield return Wait.Seconds(_enableColliderDelay);
        if (_collider != null) _collider.Enabled = true;
    }

    protected override void OnFixedUpdate()
    {
        if (!_isMove) return;
        Move(Time.DeltaTime);
        _flyingTime += Time.DeltaTime;
        if (_flyingTime > _lifeTime && !_hasExploded) Explode();
    }

    private void Move(float h)
    {
        var node = Node;
        var rotation = node.Rotation;
        if (_target != null && !_target.IsGone)
        {
            var toTarget = _target.Position - node.Position;
            if (toTarget.LengthSquared() > 1e-10f)
                rotation = MathUtil.Slerp(rotation, MathUtil.LookRotation(toTarget, Vec3.UnitY), _rotationSpeed * h);
        }
        node.SetPositionAndRotation(node.Position + MathUtil.ForwardOf(rotation) * (_moveSpeed * h), rotation);
    }

    protected override void OnCollision(Collision collision)
    {
        Log.Info("COLLISION");
        Explode();
    }

    private void Explode()
    {
        _explosion!.Explode();
        if (_hasExploded) return;
        _hasExploded = true;
        Node.Destroy(_removeDelay);
    }
}
