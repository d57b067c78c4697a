namespace Bulwark.Engine;

/// <summary>Gives every button of the game its click (<see cref="UiSystem.ClickSound"/>) while it is enabled; place it on something that lasts.</summary>
public sealed class UiClickSound : SceneComponent
{
    [Export] public AudioClip? Clip { get; set; }

    protected override void OnEnable() => Node.Runtime!.Ui.ClickSound = Clip;

    protected override void OnDisable()
    {
        var ui = Node.Runtime!.Ui;
        if (ReferenceEquals(ui.ClickSound, Clip)) ui.ClickSound = null;
    }
}
