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

    /// <summary>A component on a new node, set up before the node wakes, as a loaded scene's are.</summary>
    public static T Build<T>(string name, Action<T> setup, SceneNode? parent = null) where T : SceneComponent, new()
    {
        var node = parent == null ? new SceneNode(name) : new SceneNode(name, parent);
        node.SetActive(false);
        var c = node.AddComponent<T>();
        setup(c);
        node.SetActive(true);
        return c;
    }

    public static object? Get(this object owner, string field) =>
        (ExportedMembers.Find(owner.GetType(), field)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no designer field {field}", nameof(field))).Get(owner);
}
