/*
 * Steps its node from where it stands now toward the target's current position and rotation.
 * SteppedFollower calls Follow in the engine step that StepMode names, and FollowMotion computes
 * the result for the chosen mode.
 */
namespace CodeBase.Utils;

/// <summary>Makes its node trail another: position and/or rotation, in the chosen engine step and style.</summary>
public class Follower : SteppedFollower
{
    [Export] private SceneNode? _followTarget;
    [Export] private UpdateMode _updateMode;
    [Export] private FollowMode _followMode;
    [Export] private bool _isMove;
    [Export] private bool _isRotate;

    [Heading("Lerp Settings")]
    [Export] private float _speed = 1f;

    [Heading("MoveTowards Settings")]
    [Export] private float _maxDeltaPos;
    /// <summary>
    /// Degrees per second, used only by MOVETOWARDS.
    /// </summary>
    [Export] private float _maxDeltaRot;

    private SceneNode _transform = null!;

    protected override void OnCreate() => _transform = Node;

    protected override UpdateMode StepMode => _updateMode;

    protected override void Follow(float dt)
    {
        if (_followTarget == null || _followTarget.IsDestroyed) return;
        // Moving and turning are switched separately but share mode and speed: under LERP, speed 1
        // with dt 0.02 closes 2% of the gap.
        if (_isMove && FollowMotion.TryMove(_followMode, _transform.Position, _followTarget.Position, _speed, _maxDeltaPos, dt, out var position))
            _transform.Position = position;
        if (_isRotate && FollowMotion.TryTurn(_followMode, _transform.Rotation, _followTarget.Rotation, _speed, _maxDeltaRot, dt, out var rotation))
            _transform.Rotation = rotation;
    }
}
