/*
 * Drives one soldier through an endless cycle of standing, running and aiming. OnUpdate adds up
 * the time spent in the current phase and acts on it; Run moves and turns the node itself, while
 * the animation driver is only told the resulting speed. Enter makes each phase change: it
 * restarts the clock and sets the aim flag and the aim rig's weight to match. A run ends back at
 * the starting place with a heading of zero, so each round begins from the same stance.
 */
namespace Bulwark.Sandbox;

/// <summary>
/// Puts the sandbox's soldier through its paces in a loop: standing, a run up and down the yard (the legs blend
/// by "Speed"), then aiming at a point that sweeps across the enemies (the upper-body layer and the aim rig).
/// </summary>
public sealed class SandboxSoldier : SceneComponent
{
    private enum Phase { Idle, Run, Aim }

    private Phase _phase;
    private float _phaseTime;
    private float _speed;
    private float _runTarget;
    private Vec3 _home;
    private ValueTween _aimTween;

    [Export] public AnimationDriver? Driver { get; set; }
    [Export] public RigWeight? AimRig { get; set; }
    [Export] public SceneNode? AimPoint { get; set; }

    [Export, Min(0.1f)] public float IdleSeconds { get; set; } = 2.5f;
    [Export, Min(0.1f)] public float RunSeconds { get; set; } = 3.5f;
    [Export, Min(0.1f)] public float AimSeconds { get; set; } = 3f;
    [Export, Min(0.1f)] public float RunSpeed { get; set; } = 3.5f;

    /// <summary>How far out from its place the soldier runs, and which way, before it runs back.</summary>
    [Export, Min(0.5f)] public float RunReach { get; set; } = 2.4f;
    [Export] public Vec3 RunDirection { get; set; } = Vec3.UnitX;

    /// <summary>The point the aim sweeps around, and how far either way.</summary>
    [Export] public Vec3 AimCentre { get; set; } = new(0f, 1.4f, 12f);
    [Export] public float AimSweep { get; set; } = 4f;

    private float _facing;

    protected override void OnStart()
    {
        Driver ??= Node.GetComponent<AnimationDriver>();
        _home = Node.Position;
        _facing = 0f;
    }

    protected override void OnUpdate()
    {
        if (Driver == null) return;
        float dt = Time.DeltaTime;
        _phaseTime += dt;
        switch (_phase)
        {
            case Phase.Idle:
                if (_phaseTime >= IdleSeconds) Enter(Phase.Run);
                break;
            case Phase.Run:
                Run(dt);
                break;
            case Phase.Aim:
                if (AimPoint != null)
                    AimPoint.Position = AimCentre + new Vec3(MathF.Sin(_phaseTime * 1.3f) * AimSweep, MathF.Sin(_phaseTime * 2.1f) * 0.4f, 0f);
                if (_phaseTime >= AimSeconds) Enter(Phase.Idle);
                break;
        }
        Driver.SetFloat("Speed", _speed);
    }

    private void Run(float dt)
    {
        var dir = RunDirection.LengthSquared() > 1e-6f ? Vec3.Normalize(RunDirection) : Vec3.UnitX;
        float along = Vec3.Dot(Node.Position - _home, dir);
        bool finishing = _phaseTime >= RunSeconds;
        float target = finishing ? 0f : _runTarget;
        float gap = target - along;
        // Within 0.2 of an end the target flips: with a reach of 2.4 the soldier turns back at
        // about 2.2, and out again at about 0.2.
        if (!finishing && MathF.Abs(gap) < 0.2f)
        {
            _runTarget = _runTarget > 0f ? 0f : RunReach;   // out and back again
            gap = _runTarget - along;
        }
        // The wanted speed shrinks with the distance left, so the soldier slows into its final
        // stop: 0.5 away asks for 1.5 per second.
        float want = MathF.Min(RunSpeed, MathF.Abs(gap) * 3f);
        _speed = MathUtil.MoveTowards(_speed, want, 8f * dt);
        float step = MathF.Sign(gap) * MathF.Min(_speed * dt, MathF.Abs(gap));
        Node.Position += dir * step;
        float heading = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        float face = finishing && MathF.Abs(gap) < 0.05f ? 0f : gap >= 0f ? heading : heading + 180f;
        // Wrapping the difference picks the shorter way round: from 170 to -170 the goal becomes
        // 190, a turn of 20 degrees instead of 340.
        _facing = MathUtil.MoveTowards(_facing, MathUtil.WrapAngle(face - _facing) + _facing, 540f * dt);
        Node.Rotation = MathUtil.Euler(0f, _facing, 0f);
        // Time alone does not end the run; the soldier must also be home and facing forward, so
        // the phase can outlast RunSeconds.
        if (finishing && MathF.Abs(gap) < 0.02f && MathF.Abs(MathUtil.WrapAngle(_facing)) < 0.5f)
        {
            _speed = 0f;
            _facing = 0f;
            Enter(Phase.Aim);
        }
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseTime = 0f;
        if (phase == Phase.Run) _runTarget = RunReach;
        bool aiming = phase == Phase.Aim;
        Driver!.SetBool("IsAiming", aiming);
        if (AimRig != null)
        {
            // A blend still under way is stopped first, or two tweens would pull the same weight
            // towards different ends.
            _aimTween.Kill();
            var rig = AimRig;
            _aimTween = Tween.To(() => rig.Weight, w => rig.Weight = w, aiming ? 1f : 0f, 0.3f).SetEase(Ease.InOutQuad).SetLink(this);
        }
    }
}
