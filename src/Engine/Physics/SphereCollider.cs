namespace Bulwark.Engine;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest axis of the node's scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    [Export, Min(0)] public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            World?.RefreshGeometry(this);
        }
    }

    internal override void BuildShape(ColliderShape shape, Vec3 absScale, out Quat axisRotation)
    {
        shape.Kind = ShapeKind.Sphere;
        shape.Radius = Positive(_radius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)));
        axisRotation = Quat.Identity;
    }
}
