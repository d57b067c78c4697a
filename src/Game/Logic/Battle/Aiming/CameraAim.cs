namespace CodeBase.Logic.Battle.Aiming;

/// <summary>Keeps its point where the centre of the main camera's view meets the world.</summary>
public class CameraAim : BaseAim
{
    [Export] private SceneNode _aimPoint = null!;
    [Export] private RayProjector _rayProjector = null!;

    private Camera? _camera;

    public override SceneNode AimPoint => _aimPoint;

    protected override void OnCreate() => RefreshRayProjectorSettings();

    protected override void OnStart() => Detach(_aimPoint);

    private void RefreshRayProjectorSettings()
    {
        _rayProjector.Anchor = _aimPoint;
        _camera = Camera.Main;
        // without a main camera the ray starts from the aim itself
        _rayProjector.Origin = _camera != null ? _camera.Node : Node;
    }
}
