namespace CodeBase.Utils;

/// <summary>A billboard: gives its node the main camera's facing before its first frame, and after every frame's updates when asked.</summary>
public class ToCameraRotator : SceneComponent
{
    [Export] private bool _updateRotation;

    private Camera? _camera;
    private SceneNode? _transform;

    protected override void OnStart()
    {
        _camera = Camera.Main;
        _transform = Node;
        Rotate();
    }

    protected override void OnLateUpdate()
    {
        if (_updateRotation) Rotate();
    }

    private void Rotate()
    {
        if (_camera == null || _camera.IsDestroyed) return;
        _transform!.Rotation = MathUtil.LookRotation(_camera.Forward, Vec3.UnitY);
    }
}
