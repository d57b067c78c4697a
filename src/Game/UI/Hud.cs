namespace CodeBase.UI;

/// <summary>Marks the root of the HUD template so that the game factory can hand the HUD out.</summary>
public class Hud : SceneComponent
{
}
