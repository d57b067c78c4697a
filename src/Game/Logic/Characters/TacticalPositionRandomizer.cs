using CodeBase.Logic.Battle.Covers;
using CodeBase.Logic.Moving;

namespace CodeBase.Logic.Characters;

/// <summary>
/// Moves an enemy between its wave's positions: a random free one at the start and again after each random
/// stay, whether or not the last walk has ended. Positions reserved by others (its own included) are skipped.
/// </summary>
public class TacticalPositionRandomizer : SceneComponent
{
    [Export] private TacticalPositionChanger? _positionChanger;

    [Heading("Positions settings")]
    [Export] private bool _enableAutoRandomizePosition = true;
    [Export, Min(0)] private float _minChangePosInterval = 5f;
    [Export, Min(0)] private float _maxChangePosInterval = 8f;

    private List<TacticalPosition>? _tacticalPositions;
    private readonly List<TacticalPosition> _free = new(8);
    private float _changeCoverTimer;

    public void SetPositions(TacticalPosition[] positions) => _tacticalPositions = new List<TacticalPosition>(positions);

    public void RandomizePosition()
    {
        RestartChangeCoverTimer();
        if (_tacticalPositions == null || _tacticalPositions.Count == 0) return;
        _free.Clear();
        for (int i = 0; i < _tacticalPositions.Count; i++)
            if (_tacticalPositions[i].IsFree) _free.Add(_tacticalPositions[i]);
        if (_free.Count == 0) return;
        _positionChanger!.SelectPosition(_free[Rng.Range(0, _free.Count)]);
    }

    protected override void OnUpdate()
    {
        if (!_enableAutoRandomizePosition) return;
        UpdateChangeCoverTimer();
        if (NeedChangeCover()) RandomizePosition();
    }

    private bool NeedChangeCover() => _changeCoverTimer <= 0f;

    private void UpdateChangeCoverTimer() => _changeCoverTimer -= Time.DeltaTime;

    private void RestartChangeCoverTimer() => _changeCoverTimer = Rng.Range(_minChangePosInterval, _maxChangePosInterval);
}
