namespace CodeBase.Logic.Battle.Aiming;

/// <summary>Places an anchor where a ray from the origin's forward hits the world, or at the ray's full length.</summary>
public class RayProjector : SceneComponent
{
    private const float MinDirectionLength = 0.00001f;

    [Export] public SceneNode? Origin;
    /// <summary>Whether <see cref="DirectionOffset"/> bends the ray.</summary>
    [Export] public bool _enableOffset;
    /// <summary>Added to the origin's forward, in the origin's local frame.</summary>
    [Export] public Vec3 DirectionOffset;
    [Export] public SceneNode? Anchor;
    [Export] public LayerSet LayerMask;
    [Export] public float RayDistance;

    private Ray _ray;
    private RayHit _hit;

    protected override void OnUpdate()
    {
        if (Origin == null || Anchor == null) return;
        ProjectAnchor();
    }

    private void ProjectAnchor()
    {
        var direction = Origin!.Forward;
        if (_enableOffset) direction += Origin.TransformVector(DirectionOffset);
        _ray = new Ray(Origin.Position, direction);
        if (RayCast()) Anchor!.Position = _hit.Point;
        else SetAnchorToRayEnd(direction);
    }

    private bool RayCast() =>
        _ray.Direction != Vec3.Zero && Physics.Raycast(_ray.Origin, _ray.Direction, out _hit, RayDistance, LayerMask, includeTriggers: false);

    private void SetAnchorToRayEnd(Vec3 direction) =>
        Anchor!.Position = direction.Length() < MinDirectionLength ? _ray.Origin : _ray.Origin + Vec3.Normalize(direction) * RayDistance;
}
