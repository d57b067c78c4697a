using CodeBase.Logic.Moving;

namespace CodeBase.Logic.Battle.Covers;

/// <summary>
/// Tells the cover user which cover its character wants, from where the character stands: a cover becomes the
/// desired cover when the character arrives in it, and leaving the position leaves the cover.
/// </summary>
public class DesiredCoverSetter : SceneComponent
{
    [Export] private TacticalPositionUser? _positionUser;
    [Export] private CoverUser? _coverUser;

    private readonly Action<TacticalPosition?> _onCurrentPositionChanged;
    private bool _subscribed;

    public DesiredCoverSetter() => _onCurrentPositionChanged = OnCurrentPositionChanged;

    protected override void OnCreate()
    {
        _positionUser!.CurrentPositionChangedEvent += _onCurrentPositionChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _positionUser!.CurrentPositionChangedEvent -= _onCurrentPositionChanged;
    }

    private void OnCurrentPositionChanged(TacticalPosition? position)
    {
        if (position is Cover cover) _coverUser!.DesiredCover = cover;
        else if (position == null) _coverUser!.LeaveFromCover();
    }
}
