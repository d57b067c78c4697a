namespace CodeBase.Logic.Battle.Shooting;

/// <summary>
/// A homing grenade: turns toward its target and flies forward every physics step, outlined in flight, and
/// sets off its explosion on its first contact once its collider is on (or when its life time is over). A spent
/// grenade stops, goes out of sight and removes itself once its trail has faded, so touching a soldier's capsule
/// and body parts in one step is one blast. If its target goes, it flies on straight.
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
    /// <summary>Scaled seconds a spent missile stays, out of sight, so that its trail can fade.</summary>
    [Export, Min(0)] private float _removeDelay = 0.6f;

    private SceneNode? _target;
    private bool _isMove;
    private bool _hasExploded;
    private float _flyingTime;

    public bool IsMove => _isMove;

    public bool HasExploded => _hasExploded;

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
        if (_hasExploded) return;
        _hasExploded = true;
        _isMove = false;
        if (_collider != null) _collider.Enabled = false;
        _highlight?.SwitchOff();
        _explosion!.Explode();
        HideBody();
        Node.Destroy(_removeDelay);
    }

    private void HideBody()
    {
        var renderers = new List<MeshRenderer>();
        Node.GetComponentsInChildren(renderers);
        foreach (var r in renderers) r.Enabled = false;
        var trails = new List<ParticleEffect>();
        Node.GetComponentsInChildren(trails);
        foreach (var t in trails) t.Stop();
    }
}
