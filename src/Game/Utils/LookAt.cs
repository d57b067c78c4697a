namespace CodeBase.Utils;

/// <summary>Turns its node toward another node every frame, world up as up, with an optional extra turn in its own axes.</summary>
public class LookAt : SceneComponent
{
    [Export] private SceneNode? _lookAt;

    [Heading("Offset")]
    [Export] private bool _enableOffset;

    /// <summary>Euler degrees.</summary>
    [Export] private Vec3 _offset;

    protected override void OnUpdate()
    {
        if (_lookAt == null || _lookAt.IsDestroyed) return;
        var node = Node;
        var direction = _lookAt.Position - node.Position;
        var rotation = direction.LengthSquared() > 1e-12f ? MathUtil.LookRotation(direction, Vec3.UnitY) : node.Rotation;
        if (_enableOffset) rotation *= MathUtil.Euler(_offset);
        node.Rotation = rotation;
    }
}
