/*
 * Stores a box's full size and writes it as scaled half extents into the shape; setting it on a
 * registered collider has the physics world refresh the geometry.
 */
namespace Bulwark.Engine;

/// <summary>A box of <see cref="Size"/> (full extents, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;

    [Export, Min(0)] public Vec3 Size
    {
        get => _size;
        set
        {
            _size = value;
            World?.RefreshGeometry(this);
        }
    }

    internal override void BuildShape(ColliderShape shape, Vec3 absScale, out Quat axisRotation)
    {
        shape.Kind = ShapeKind.Box;
        var s = _size * absScale * 0.5f;
        // Zero, negative or non-finite extents become MinDimension.
        shape.HalfExtents = new Vec3(Positive(s.X), Positive(s.Y), Positive(s.Z));
        axisRotation = Quat.Identity;
    }
}
