using CodeBase.Utils;

namespace CodeBase.UI;

/// <summary>
/// Keeps a UI element over a world point: the point's screen projection is the goal, and the element moves toward
/// it in one of the follow modes. On a screen-overlay canvas world units are pixels, so the element's world
/// position is moved as a whole, depth included. It never rotates the element.
/// </summary>
public class UiSpaceFollower : SteppedFollower
{
    [Export] private SceneNode? _target;
    [Export] private UpdateMode _updateMode;
    [Export] private FollowMode _followMode;
    [Export] private bool _isMove;

    [Heading("Lerp Settings")]
    [Export] private float _lerpSpeed;

    [Heading("MoveTowards Settings")]
    [Export] private float _maxDeltaPos;

    private SceneNode _transform = null!;
    private Camera? _camera;

    public SceneNode? Target
    {
        get => _target;
        set => _target = value;
    }

    protected override void OnCreate()
    {
        _transform = Node;
        _camera = Camera.Main;
    }

    protected override UpdateMode StepMode => _updateMode;

    protected override void Follow(float dt)
    {
        if (_target == null || _target.IsDestroyed || !_isMove) return;
        // the main camera may be enabled after the element was made, or replaced by another
        if (_camera == null || _camera.IsDestroyed) _camera = Camera.Main;
        if (_camera == null) return;
        var screenPoint = _camera.WorldToScreenPoint(_target.Position);
        if (FollowMotion.TryMove(_followMode, _transform.Position, screenPoint, _lerpSpeed, _maxDeltaPos, dt, out var position))
            _transform.Position = position;
    }
}
