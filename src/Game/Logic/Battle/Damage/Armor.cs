namespace CodeBase.Logic.Battle.Damage;

/// <summary>Armor points clamped to 0..max; raises <see cref="BrokenEvent"/> whenever a change leaves it at 0.</summary>
public class Armor : SceneComponent
{
    public event Action<float>? CountChangedEvent;
    public event Action? BrokenEvent;

    [Heading("Stats")]
    [Export] private float _maxValue;
    [Export] private float _defaultValue;

    private float _value;

    public float MaxValue => _maxValue;

    public float Value
    {
        get => _value;
        set
        {
            if (!Amount.TrySet(ref _value, value, _maxValue)) return;
            CountChangedEvent?.Invoke(_value);
            // read again: a handler may have refilled it
            if (_value == 0f) BrokenEvent?.Invoke();
        }
    }

    public void CheckBroken()
    {
        if (_value == 0f) BrokenEvent?.Invoke();
    }

    protected override void OnCreate() => Value = _defaultValue;
}
