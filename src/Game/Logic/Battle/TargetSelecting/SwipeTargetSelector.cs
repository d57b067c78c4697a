/*
 * While at least one target is registered, each update feeds the pointer into HandleInput, which
 * measures the drag from a stored origin and calls ChangeTarget once it is long enough.
 * ChangeTarget rebuilds a sorted list of live targets on each switch, because units move on screen
 * between swipes. Every change of choice ends in SetTarget, which moves the death subscription
 * from the old unit to the new one and raises the event. When the current target dies, the
 * replacement is the first live one in order of addition, not its neighbour on screen.
 */
using CodeBase.Logic.Battle.Damage;

namespace CodeBase.Logic.Battle.TargetSelecting;

/// <summary>
/// A horizontal drag of more than a share of the screen width switches to the neighbouring live target on that
/// side, by the targets' screen x; there is no wrap-around at either end.
/// </summary>
public class SwipeTargetSelector : BaseTargetSelector
{
    public override event Action? CurrentTargetChangedEvent;

    /// <summary>Horizontal drag, as a fraction of the screen width, that switches target.</summary>
    [Export] private float _changeTargetMouseDelta;

    private readonly List<Unit> _targets = new(10);
    private Unit? _currentTarget;
    private Camera? _camera;
    private readonly List<Unit> _sortedTargets = new(10);
    private int _currentTargetSortedId;
    /// <summary>
    /// Origin of the drag, moved only on a press and on a switch attempt, so a slow drag adds up
    /// over many frames.
    /// </summary>
    private float _lastMousePositionX;
    private float _currentMousePositionX;
    private float _deltaMousePositionX;

    private float[] _sortKeys = new float[10];

    public override Unit? CurrentTarget => _currentTarget;

    protected override void OnCreate() => _camera = Camera.Main;

    protected override void OnUpdate()
    {
        if (_targets.Count > 0) HandleInput();
    }

    public override void AddTargets(Unit[] targets)
    {
        _targets.AddRange(targets);
        // Newcomers don't disturb a choice already made; they only fill an empty one.
        if (_currentTarget == null) RefreshTarget();
    }

    public override void AddTargets(Unit target)
    {
        _targets.Add(target);
        if (_currentTarget == null) RefreshTarget();
    }

    private void HandleInput()
    {
        if (Input.GetPointerDown())
        {
            _lastMousePositionX = GetViewportMousePositionX();
            if (_currentTarget == null) RefreshTarget();
        }
        else if (Input.GetPointer())
        {
            _currentMousePositionX = GetViewportMousePositionX();
            _deltaMousePositionX = _currentMousePositionX - _lastMousePositionX;
            // With a threshold of 0.2, a press at 0.5 and the pointer now at 0.71 give a delta of
            // 0.21 and a switch to the right; the origin becomes 0.71, so holding still there does
            // nothing more.
            if (MathF.Abs(_deltaMousePositionX) > _changeTargetMouseDelta) ChangeTarget(_deltaMousePositionX > 0f);
        }
    }

    private float GetViewportMousePositionX()
    {
        var pointer = Input.PointerPosition;
        return _camera!.ScreenToViewportPoint(new Vec3(pointer.X, pointer.Y, 0f)).X;
    }

    private void ChangeTarget(bool isRight)
    {
        Log.Info("Change Target");
        // the next switch needs a further drag from here
        _lastMousePositionX = _currentMousePositionX;
        if (_targets.Count <= 1) return;

        _sortedTargets.Clear();
        // Only the current target's death is listened to, so others that died meanwhile are still
        // in _targets and must be filtered out here.
        foreach (var target in _targets)
            if (target.IsLive) _sortedTargets.Add(target);
        var keys = KeysFor(ref _sortKeys, _sortedTargets.Count);
        for (int k = 0; k < _sortedTargets.Count; k++) keys[k] = _camera!.WorldToScreenPoint(_sortedTargets[k].Node.Position).X;
        StableSort(_sortedTargets, keys);

        // An index of -1 stands for no current target among the live ones: a right swipe then
        // takes index 0, a left swipe returns, and an empty list returns either way since -1 >= 0
        // - 1.
        int i = _currentTarget == null ? -1 : _sortedTargets.IndexOf(_currentTarget);
        if (isRight)
        {
            if (i >= _sortedTargets.Count - 1) return;
            i++;
        }
        else
        {
            if (i <= 0) return;
            i--;
        }
        _currentTargetSortedId = i;
        SetTarget(_sortedTargets[i]);
    }

    private void RefreshTarget() => SetTarget(FirstLive(_targets));

    private void SetTarget(Unit? newTarget)
    {
        // Dropping the old subscription first keeps it single even when the same unit is chosen
        // again.
        if (_currentTarget != null) _currentTarget.DeathEvent -= OnCurrentTargetOnDeath;
        _currentTarget = newTarget;
        CurrentTargetChangedEvent?.Invoke();
        if (_currentTarget != null) _currentTarget.DeathEvent += OnCurrentTargetOnDeath;
    }

    private void OnCurrentTargetOnDeath(Unit unit)
    {
        _targets.Remove(unit);
        RefreshTarget();
    }

    protected override void OnDestroy()
    {
        if (_currentTarget != null) _currentTarget.DeathEvent -= OnCurrentTargetOnDeath;
    }
}
