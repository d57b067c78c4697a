namespace Bulwark.Tests;

/// <summary>Sets designer fields by their content names, as an authored file would.</summary>
public static class Designer
{
    public static T Set<T>(this T owner, string field, object? value) where T : class
    {
        var member = ExportedMembers.Find(owner.GetType(), field)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no designer field {field}", nameof(field));
        member.Set(owner, value);
        return owner;
    }

    public static object? Get(this object owner, string field) =>
        (ExportedMembers.Find(owner.GetType(), field)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no designer field {field}", nameof(field))).Get(owner);
}
