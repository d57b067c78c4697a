namespace CodeBase.Logic.Battle.Covers;

/// <summary>A place where one combatant can stand and fight: a point to adopt and a single reservation flag.</summary>
public interface ITacticalPosition
{
    bool IsFree { get; set; }
    SceneNode Point { get; }
}
