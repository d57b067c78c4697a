using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Logic.Battle.TargetSelecting;

/// <summary>
/// Names the live target whose screen point is nearest the aim node's, every frame while the screen is touched,
/// and once more a second after every change of the candidates (with the per-frame updating held off meanwhile).
/// </summary>
public class NearToAimTargetSelector : BaseTargetSelector
{
    public override event Action? CurrentTargetChangedEvent;

    [Export] private SceneNode _aim = null!;

    private readonly List<Unit> _targets = new(10);
    private Unit? _currentTarget;
    private bool _enableAutoUpdateTarget;
    private Camera? _camera;
    private readonly List<Unit> _sortedTargets = new(10);
    private Vec3 _aimInUiPosition;
    private readonly float _refreshTargetDelay = 1f;

    private float[] _sortKeys = new float[10];

    public override Unit? CurrentTarget => _currentTarget;

    protected override void OnCreate()
    {
        _camera = Camera.Main;
        _enableAutoUpdateTarget = true;
    }

    protected override void OnUpdate()
    {
        if (Input.GetPointer() && _enableAutoUpdateTarget) UpdateCurrentTarget();
    }

    public override void AddTargets(Unit[] targets)
    {
        foreach (var target in targets) AddNewTarget(target);
    }

    public override void AddTargets(Unit target) => AddNewTarget(target);

    private void UpdateCurrentTarget()
    {
        if (_sortedTargets.Count == 0)
        {
            SetCurrentTarget(null);
            return;
        }
        SortTargets();
        SetCurrentTarget(GetNearLiveTarget());
    }

    private void SetCurrentTarget(Unit? target)
    {
        _currentTarget = target;
        CurrentTargetChangedEvent?.Invoke();
    }

    private void SortTargets()
    {
        _aimInUiPosition = GetUiTransformPosition(_aim);
        var keys = KeysFor(ref _sortKeys, _sortedTargets.Count);
        // pixels and depth in world units mixed as they come: a target straight behind the aim is not at 0
        for (int i = 0; i < _sortedTargets.Count; i++)
            keys[i] = Vec3.DistanceSquared(_aimInUiPosition, GetUiTransformPosition(_sortedTargets[i].TakeDamagePoint!));
        StableSort(_sortedTargets, keys);
    }

    private Unit? GetNearLiveTarget() => FirstLive(_sortedTargets);

    private void AddNewTarget(Unit target)
    {
        if (_targets.Contains(target)) return;
        _targets.Add(target);
        _sortedTargets.Add(target);
        target.DeathEvent += OnTargetDeath;
        StartRoutine(RefreshTargetWithDelay(_refreshTargetDelay));
    }

    private void RemoveTarget(Unit target)
    {
        if (!_targets.Remove(target)) return;
        _sortedTargets.Remove(target);
        target.DeathEvent -= OnTargetDeath;
        StartRoutine(RefreshTargetWithDelay(_refreshTargetDelay));
    }

    private Vec3 GetUiTransformPosition(SceneNode target) => _camera!.WorldToScreenPoint(target.Position);

    // the current target is kept until the delayed refresh names another
    private void OnTargetDeath(Unit target) => RemoveTarget(target);

    private IEnumerator<Wait> RefreshTargetWithDelay(float delay)
    {
        _enableAutoUpdateTarget = false;
        yield return Wait.Seconds(delay);
        UpdateCurrentTarget();
        _enableAutoUpdateTarget = true;
    }

    protected override void OnDestroy()
    {
        foreach (var target in _targets) target.DeathEvent -= OnTargetDeath;
    }
}
