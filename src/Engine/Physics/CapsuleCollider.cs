namespace Bulwark.Engine;

public enum CapsuleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> (end to end, caps included) along
/// <see cref="Direction"/> in the node's local space. A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    [Export, Min(0)] public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            World?.RefreshGeometry(this);
        }
    }

    [Export, Min(0)] public float Height
    {
        get => _height;
        set
        {
            _height = value;
            World?.RefreshGeometry(this);
        }
    }

    [Export] public CapsuleAxis Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            World?.RefreshGeometry(this);
        }
    }

    // the shape's own axis is Y; these turn it onto X or Z
    private static readonly Quat ToX = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2f);
    private static readonly Quat ToZ = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f);

    internal override void BuildShape(ColliderShape shape, Vec3 absScale, out Quat axisRotation)
    {
        float along, across;
        switch (_direction)
        {
            case CapsuleAxis.X:
                along = absScale.X; across = MathF.Max(absScale.Y, absScale.Z); axisRotation = ToX;
                break;
            case CapsuleAxis.Z:
                along = absScale.Z; across = MathF.Max(absScale.X, absScale.Y); axisRotation = ToZ;
                break;
            default:
                along = absScale.Y; across = MathF.Max(absScale.X, absScale.Z); axisRotation = Quat.Identity;
                break;
        }
        shape.Kind = ShapeKind.Capsule;
        float r = Positive(_radius * across);
        float half = (float.IsFinite(_height) ? MathF.Max(0f, _height) : 0f) * along * 0.5f;
        shape.Radius = r;
        shape.HalfLength = MathF.Max(0f, half - r);
        // a zero straight part is a sphere; the support map needs no special case
    }
}
