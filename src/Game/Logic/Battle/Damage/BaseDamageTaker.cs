namespace CodeBase.Logic.Battle.Damage;

/// <summary>Anything that can be hurt: shots and bullets find it on the node they hit and call <see cref="TakeDamage"/>.</summary>
public abstract class BaseDamageTaker : SceneComponent
{
    /// <summary>Virtual so that a subclass can hold its own signal behind the same interface.</summary>
    public virtual event Action<float>? TakeDamageEvent;

    public abstract void TakeDamage(float count);

    protected void RaiseBaseTakeDamage(float count) => TakeDamageEvent?.Invoke(count);

    /// <summary>Developer lines of the damage path, formatted only when someone reads them.</summary>
    protected static void LogDamage(string name, string text, float count)
    {
        var log = EngineRuntime.Current.Log;
        if (log.InfoEnabled) log.Info(name + text + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
