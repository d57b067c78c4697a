namespace CodeBase.Utils;

/// <summary>
/// Probes the ground and the way ahead every frame: a ground ray along the down probe's forward axis (not the
/// world's down) and a wall ray along the forward probe's. Grounded means the ground is nearer than the grounded
/// distance; with no ground hit the distance counts as the full ray length.
/// </summary>
public class GroundChecker : SceneComponent
{
    [Export] private LayerSet _groundLayerMask;
    [Export] private SceneNode? _downRayInput;
    [Export] private float _downRayDistance;
    [Export] private float _groundedDistance;
    [Export] private LayerSet _wallLayerMask;
    [Export] private SceneNode? _forwardRayInput;
    [Export] private float _forwardRayDistance;

    private bool _isGrounded;
    private bool _isGroundDetected;
    private bool _isWallForward;
    private Vec3 _groundNormal;
    private float _lastGroundDetectWorldHeigh;
    private float _toGroundDistance;

    public bool IsGrounded => _isGrounded;
    public bool IsGroundDetected => _isGroundDetected;
    public Vec3 GroundNormal => _groundNormal;
    public float LastGroundDetectWorldHeigh => _lastGroundDetectWorldHeigh;
    public bool IsWallForward => _isWallForward;

    protected override void OnUpdate()
    {
        CheckGround();
        CheckWall();
    }

    /// <summary><paramref name="forward"/> with its part along the ground normal taken out (not renormalised).</summary>
    public Vec3 ProjectOnGround(Vec3 forward) => forward - _groundNormal * Vec3.Dot(forward, _groundNormal);

    private void CheckGround()
    {
        var origin = _downRayInput!;
        _isGroundDetected = Physics.Raycast(origin.Position, origin.Forward, out var hit, _downRayDistance, _groundLayerMask);
        if (_isGroundDetected)
        {
            _toGroundDistance = hit.Distance;
            // the height of what was hit, not of the point: a ramp reports its own origin
            _lastGroundDetectWorldHeigh = hit.Node!.Position.Y;
            _groundNormal = hit.Normal;
        }
        else
        {
            _toGroundDistance = _downRayDistance;
        }
        _isGrounded = _toGroundDistance < _groundedDistance;
    }

    private void CheckWall()
    {
        var origin = _forwardRayInput!;
        _isWallForward = Physics.Raycast(origin.Position, origin.Forward, _forwardRayDistance, _wallLayerMask);
    }
}
