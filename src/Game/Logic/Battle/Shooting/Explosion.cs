/*
 * Explode runs a blast in one synchronous pass, damage and push first, then the feedbacks whose
 * flags are on. GiveDamage gathers the colliders in range into a buffer taken from a per-thread
 * stack; harming a unit can start another blast before that loop ends, and the nested one takes a
 * different buffer. The time service comes from OnCreate or Construct and has to be set before a
 * blast with slow motion.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Logic.Battle.Shooting;

/// <summary>
/// A blast: hurts every unit whose collider reaches into its radius (quadratic fall-off from the unit's centre),
/// pushes rigid bodies, and plays the feedbacks switched on. Units are hit directly, past their body parts.
/// </summary>
public class Explosion : SceneComponent
{
    private const float DecalRayLift = 0.5f;
    private const float DecalSurfaceOffset = 0.01f;

    // blasts set off one another inside their loops, so each one in progress holds its own buffer
    [ThreadStatic] private static Stack<Collider[]>? t_buffers;

    [Heading("Damage")]
    [Export] private float _force;
    [Export] private float _damage;
    /// <summary>
    /// Also limits the push, and half of it is the length of the decal ray.
    /// </summary>
    [Export, Min(0)] private float _damageDistance;
    [Export] private LayerSet _damageMask;

    [Heading("Feedback")]
    [Export] private bool _enableTapticFeedback;
    [Export] private bool _enableCameraShakeFeedback;
    [Export] private CameraShakeSource? _impulseSource;
    [Export] private bool _enableFxFeedback;
    [Export] private Template? _explosionFxPrefab;
    [Export] private float _explosionFxLifeTime = 5f;
    [Export] private bool _enableDecalFxFeedback;
    [Export] private LayerSet _decalMask;
    [Export] private Template? _decalFxPrefab;
    [Export] private float _decalFxLifeTime = 10f;

    [Heading("Slow motion")]
    [Export] private bool _enableSlowMotionFeedback;
    [Export] private float _slowDuration = 1f;
    [Export] private float _targetTimeScale = 0.2f;
    [Export] private float _inTime = 0.1f;
    [Export] private float _outTime = 0.4f;

    private ITimeService? _timeService;

    public float Damage => _damage;

    public float DamageDistance => _damageDistance;

    protected override void OnCreate() => Construct(AllServices.Container.Single<ITimeService>());

    public void Construct(ITimeService timeService) => _timeService = timeService;

    public void Explode()
    {
        GiveDamage();
        PlayCameraShakeFeedback();
        PlayTapticFeedback();
        PlayFxFeedback();
        if (_enableDecalFxFeedback) SpawnDecalFx();
        PlaySlowMotionFeedback();
    }

    private void GiveDamage()
    {
        Vec3 c = Node.Position;
        float r = _damageDistance;
        var buffer = RentBuffer();
        int count;
        // A full buffer may mean that hits were cut off, so the query repeats with double the room
        // until a slot stays free: exactly 64 hits in 64 slots leads to a second try with 128.
        while ((count = Physics.OverlapSphere(c, r, buffer, _damageMask, includeTriggers: false)) == buffer.Length)
        {
            ReturnBuffer(buffer);
            buffer = new Collider[buffer.Length * 2];
        }
        try
        {
            float r2 = r * r;
            for (int i = 0; i < count; i++)
            {
                var node = buffer[i].Node;
                // The push comes before the unit check, so loose bodies that are not units still
                // move.
                node.GetComponent<RigidBody>()?.AddExplosionForce(_force, c, r, 0f, ForceMode.Force);
                var unit = node.GetComponent<Unit>();
                if (unit == null) continue;
                float d2 = Vec3.DistanceSquared(c, unit.Node.Position);
                // With damage 100 and radius 4, a unit 2 away takes 100 * (1 - 4/16) = 75. A
                // collider can reach into the radius while the unit's centre lies outside it; the
                // Min then makes the damage 0 instead of negative.
                unit.TakeDamage(_damage * (1f - MathF.Min(d2, r2) / r2));
            }
        }
        finally
        {
            // Emptying the used slots keeps the pooled array from holding on to colliders after
            // the blast, even when a damage call throws.
            Array.Clear(buffer, 0, count);
            ReturnBuffer(buffer);
        }
    }

    private void PlayCameraShakeFeedback()
    {
        if (_enableCameraShakeFeedback) _impulseSource!.GenerateImpulse();
    }

    private void PlayTapticFeedback()
    {
        if (_enableTapticFeedback) Haptics.Heavy();
    }

    private void PlayFxFeedback()
    {
        if (_enableFxFeedback) SpawnHitFx(Node.Position);
    }

    private void SpawnHitFx(Vec3 position) => SpawnPool.Spawn(_explosionFxPrefab!, position, Quat.Identity, _explosionFxLifeTime);

    private void SpawnDecalFx()
    {
        // Starting above the node lets the ray meet ground level with it. With a damage distance
        // of 4 the ray is 2 long and ends 1.5 below the node.
        Vec3 origin = Node.Position + new Vec3(0f, DecalRayLift, 0f);
        if (!Physics.Raycast(origin, -Vec3.UnitY, out var hit, _damageDistance * 0.5f, _decalMask)) return;
        SpawnPool.Spawn(_decalFxPrefab!, hit.Point + hit.Normal * DecalSurfaceOffset, MathUtil.LookRotation(hit.Normal, Vec3.UnitY), _decalFxLifeTime);
    }

    private void PlaySlowMotionFeedback()
    {
        if (_enableSlowMotionFeedback) _timeService!.StartSlowMotion(_targetTimeScale, _inTime, _outTime, _slowDuration);
    }

    private static Collider[] RentBuffer()
    {
        // A thread-static field starts as null on each thread, so the stack is made on first use
        // there.
        var stack = t_buffers ??= new Stack<Collider[]>();
        return stack.Count > 0 ? stack.Pop() : new Collider[64];
    }

    private static void ReturnBuffer(Collider[] buffer) => (t_buffers ??= new Stack<Collider[]>()).Push(buffer);
}
