namespace CodeBase.Logic.Battle.Damage;

/// <summary>Hit points clamped to 0..max, announcing every change, regaining <c>_passiveRecovery</c> per scaled second.</summary>
public class Hp : SceneComponent
{
    public event Action<float>? CountChangedEvent;

    [Heading("Stats")]
    [Export] private float _maxValue;
    [Export] private float _defaultValue;
    [Export] private float _passiveRecovery;

    private float _value;

    /// <summary>Writing stores the bound only: the value and the signal wait for the next set.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set => _maxValue = value;
    }

    public float Value
    {
        get => _value;
        set
        {
            if (!Amount.TrySet(ref _value, value, _maxValue)) return;
            CountChangedEvent?.Invoke(_value);
        }
    }

    public float HpPercent => _value / _maxValue;

    protected override void OnCreate() => Value = _defaultValue;

    protected override void OnUpdate()
    {
        if (_value != _maxValue)
            Value = _value + _passiveRecovery * Time.DeltaTime;
    }
}
