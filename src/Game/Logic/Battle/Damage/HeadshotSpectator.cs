/*
 * Reacts to DeathToPartEvent, which CompositeUnit raises with the part whose damage killed the
 * unit, and acts only if that part is the configured head. It then hides the head model, spawns up
 * to two timed effects and asks the time service for slow motion. OnCreate stores that service
 * before subscribing, so the handler finds it set.
 */
using CodeBase.Infrastructure.Services;
using CodeBase.Infrastructure.Services.GameplayServices;

namespace CodeBase.Logic.Battle.Damage;

/// <summary>Stages a kill through the head: the head model goes, a burst and a comment appear, time slows.</summary>
public class HeadshotSpectator : SceneComponent
{
    private const float FxLifeTime = 3f;
    private const float SlowTimeScale = 0.2f;
    private const float SlowInTime = 0.1f;
    private const float SlowOutTime = 0.4f;
    private const float SlowDuration = 1f;

    [Export] private CompositeUnit? _unit;
    [Export] private BodyPart? _headPart;
    [Export] private Template? _fxPrefab;
    [Export] private Template? _boomFxPrefab;
    [Export] private SceneNode? _headModel;

    private ITimeService? _timeService;

    /// <summary>The part whose killing blow is staged as a headshot.</summary>
    public BodyPart? HeadPart => _headPart;

    protected override void OnCreate()
    {
        Construct(AllServices.Container.Single<ITimeService>());
        if (_unit != null) _unit.DeathToPartEvent += OnDeathToPart;
    }

    public void Construct(ITimeService timeService) => _timeService = timeService;

    protected override void OnDestroy()
    {
        if (_unit != null) _unit.DeathToPartEvent -= OnDeathToPart;
    }

    private void OnDeathToPart(Unit unit, BodyPart part)
    {
        // CompositeUnit passes a real part, so an unset _headPart matches nothing, and the spawn
        // methods below can dereference it without a check.
        if (part == _headPart) PlayHeadshotView();
    }

    private void PlayHeadshotView()
    {
        DisableHead();
        SpawnBoomFx();
        SpawnCommentFx();
        EnableSlowMotion();
    }

    private void DisableHead() => _headModel?.SetActive(false);

    private void SpawnBoomFx()
    {
        if (_boomFxPrefab == null) return;
        var head = _headPart!.Node;
        var fx = SpawnPool.Spawn(_boomFxPrefab, head.Position, Quat.Identity, FxLifeTime);
        // Attached with its world pose kept, the burst stays where it spawned and then follows the
        // head node.
        fx.SetParent(head, keepWorldPose: true);
    }

    private void SpawnCommentFx()
    {
        if (_fxPrefab == null) return;
        // Placed one unit above the head and not parented, so it does not follow the body.
        SpawnPool.Spawn(_fxPrefab, _headPart!.Node.Position + Vec3.UnitY, Quat.Identity, FxLifeTime);
    }

    private void EnableSlowMotion() => _timeService!.StartSlowMotion(SlowTimeScale, SlowInTime, SlowOutTime, SlowDuration);
}
