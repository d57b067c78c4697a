namespace CodeBase.Logic.Battle.Aiming;

/// <summary>Something that keeps a node where a character should be aiming.</summary>
public interface IAim
{
    SceneNode AimPoint { get; }
}
