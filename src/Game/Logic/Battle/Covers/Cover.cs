namespace CodeBase.Logic.Battle.Covers;

/// <summary>A tactical position behind something solid: the pose behind it and the kind of cover it gives.</summary>
public class Cover : TacticalPosition
{
    [Export] private SceneNode? _underCoverPoint;
    [Export] private CoverType _coverType;

    public SceneNode? UnderCoverPoint => _underCoverPoint;

    public CoverType CoverType => _coverType;
}
