namespace Bulwark.Engine;

/// <summary>Opacity and interaction for a whole UI subtree: the opacity multiplies down the tree.</summary>
public sealed class UiGroup : SceneComponent
{
    private float _alpha = 1f;

    /// <summary>0 (invisible) to 1 (opaque).</summary>
    [Export, Range(0, 1)]
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Whether the subtree takes pointer input (even while fully transparent).</summary>
    [Export] public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether the controls in the subtree can be pressed.</summary>
    [Export] public bool Interactable { get; set; } = true;
}
