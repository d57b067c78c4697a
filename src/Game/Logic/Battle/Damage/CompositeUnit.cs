namespace CodeBase.Logic.Battle.Damage;

/// <summary>A unit made of body parts: their forwarded damage feeds the unit, and a killing blow names its part.</summary>
public class CompositeUnit : Unit
{
    public virtual event Action<Unit, BodyPart>? DeathToPartEvent;

    private readonly List<BodyPart> _parts = new();

    public IReadOnlyList<BodyPart> Parts => _parts;

    protected override void OnCreate()
    {
        // parts on nodes inactive now are never linked
        Node.GetComponentsInChildren(_parts);
        foreach (var part in _parts) part.TakeDamageEvent += OnPartDamageTaken;
    }

    protected override void OnDestroy()
    {
        foreach (var part in _parts) part.TakeDamageEvent -= OnPartDamageTaken;
    }

    private void OnPartDamageTaken(float damage, BodyPart part)
    {
        if (!(damage > 0f) || !IsLive) return;
        LogDamage(part.Node.Name, " - Take damage - ", damage);
        TakeDamage(damage);
        bool live = IsLive;
        var log = EngineRuntime.Current.Log;
        log.Info(live ? "Is live - True" : "Is live - False");
        if (live) return;
        log.Info("Unit Death to part - " + part.Node.Name);
        DeathToPartEvent?.Invoke(this, part);
    }
}
