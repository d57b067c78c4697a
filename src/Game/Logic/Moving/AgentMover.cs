/*
 * Passes speed, acceleration, destination and stop requests to a NavAgent and ties the agent's
 * enabled state to its own, so whoever enables or disables this component decides whether the
 * character can walk.
 */
namespace CodeBase.Logic.Moving;

/// <summary>The thin layer over the character's NavAgent that walking switches on and standing switches off.</summary>
public class AgentMover : SceneComponent
{
    /// <summary>
    /// Slack added to the agent's stopping distance: with a StoppingDistance of 0.5, the move
    /// counts as ended once less than 0.7 remains.
    /// </summary>
    private const float MoveEndMargin = 0.2f;

    [Export] private NavAgent? _navMeshAgent;
    private Vec3 _targetPosition;

    public float MaxSpeed
    {
        get => _navMeshAgent!.Speed;
        set => _navMeshAgent!.Speed = value;
    }

    public float Acceleration
    {
        get => _navMeshAgent!.Acceleration;
        set => _navMeshAgent!.Acceleration = value;
    }

    public Vec3 CurrentVelocity => _navMeshAgent!.IsActiveAndEnabled ? _navMeshAgent.Velocity : Vec3.Zero;

    public Vec3 TargetPosition => _targetPosition;

    /// <summary>
    /// False while the agent is off, so a switched-off mover does not read as arrived.
    /// </summary>
    public bool IsMoveEnd =>
        _navMeshAgent!.IsActiveAndEnabled && _navMeshAgent.RemainingDistance < _navMeshAgent.StoppingDistance + MoveEndMargin;

    public Vec3 CurrentPosition() => _navMeshAgent!.Node.Position;

    public void MoveToPos(Vec3 targetPosition)
    {
        _targetPosition = targetPosition;
        _navMeshAgent!.SetDestination(targetPosition);
    }

    public void StopMove()
    {
        if (IsActiveAndEnabled) _navMeshAgent!.IsStopped = true;
    }

    protected override void OnEnable() => _navMeshAgent!.Enabled = true;

    protected override void OnDisable() => _navMeshAgent!.Enabled = false;
}
