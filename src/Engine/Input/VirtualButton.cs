namespace Bulwark.Engine;

/// <summary>
/// An on-screen button of the stick layer: reports <see cref="ButtonName"/> held from the press until the
/// release, wherever the finger moves meanwhile (pressing attack and dragging aims).
/// </summary>
public sealed class VirtualButton : UiSelectable
{
    private string _buttonName = "Attack";
    private bool _registered;

    [Export]
    public string ButtonName
    {
        get => _buttonName;
        set
        {
            value ??= "";
            if (value == _buttonName) return;
            if (_registered) Node.Runtime!.Input.Stick.Unregister(this);
            _buttonName = value;
            if (_registered) Node.Runtime!.Input.Stick.Register(this);
        }
    }

    public bool IsHeld => IsPressed;

    protected override bool ShowsPressed => IsPressed;

    protected override void OnEnable()
    {
        Node.Runtime!.Input.Stick.Register(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Node.Runtime?.Input.Stick.Unregister(this);
        _registered = false;
    }
}
