using System.Reflection;

namespace Bulwark.Engine;

/// <summary>One designer-set field or property of a type: how content names it, its type, and access.</summary>
public sealed class ExportedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal ExportedMember(FieldInfo field, string? heading)
    {
        _field = field;
        ContentName = field.Name;
        ValueType = field.FieldType;
        Heading = heading;
        Member = field;
    }

    internal ExportedMember(PropertyInfo property, string? heading)
    {
        _property = property;
        var name = property.Name;
        ContentName = char.ToLowerInvariant(name[0]) + name[1..];
        ValueType = property.PropertyType;
        Heading = heading;
        Member = property;
    }

    /// <summary>The name content uses: a field's code name, or a property's name with a lower-case first letter.</summary>
    public string ContentName { get; }

    public Type ValueType { get; }

    public string? Heading { get; }

    public MemberInfo Member { get; }

    public string CodeName => Member.Name;

    public float? Min => Member.GetCustomAttribute<MinAttribute>()?.Value;

    public RangeAttribute? Range => Member.GetCustomAttribute<RangeAttribute>();

    public bool IsRequired => Member.GetCustomAttribute<RequiredAttribute>() != null;

    public object? Get(object owner) => _field != null ? _field.GetValue(owner) : _property!.GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (_field != null) _field.SetValue(owner, value);
        else _property!.SetValue(owner, value);
    }
}

/// <summary>The designer-set members of content types, found once per type.</summary>
public static class ExportedMembers
{
    private static readonly Dictionary<Type, ExportedMember[]> Cache = new();
    private static readonly Dictionary<Type, string?> Problems = new();
    private static readonly object Gate = new();

    /// <summary>
    /// [Export] fields and properties, base class first. Data assets and plain data classes also export
    /// their public instance fields. A member of a type that content cannot write and <c>Instantiate</c> cannot
    /// copy (a HashSet, a delegate, an object, ...) is refused here, naming it, every time the type is asked for.
    /// </summary>
    public static IReadOnlyList<ExportedMember> For(Type type)
    {
        var members = Unchecked(type);
        string? problem;
        bool known;
        lock (Gate) known = Problems.TryGetValue(type, out problem);
        if (!known)
        {
            problem = DesignerValues.ProblemOfMembers(type, members);
            lock (Gate) Problems[type] = problem;
        }
        if (problem != null) throw new InvalidOperationException(problem);
        return members;
    }

    /// <summary>The members without the check of their types (the value model itself walks them with this).</summary>
    internal static IReadOnlyList<ExportedMember> Unchecked(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var cached)) return cached;
            var list = new List<ExportedMember>();
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(SceneComponent) && t != typeof(DataAsset) && t != typeof(Asset); t = t.BaseType)
                chain.Add(t);
            chain.Reverse();
            bool publicFieldsToo = !typeof(SceneComponent).IsAssignableFrom(type);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                // declaration order: fields and properties as metadata lists them
                var members = t.GetMembers(flags).Where(m => m is FieldInfo or PropertyInfo).OrderBy(m => m.MetadataToken);
                string? heading = null;
                foreach (var m in members)
                {
                    var h = m.GetCustomAttribute<HeadingAttribute>();
                    if (h != null) heading = h.Text;
                    bool exported = m.GetCustomAttribute<ExportAttribute>() != null;
                    if (m is FieldInfo f)
                    {
                        if (f.IsStatic || f.IsInitOnly && !exported || f.Name.Contains('<')) continue;
                        if (exported || (publicFieldsToo && f.IsPublic)) list.Add(new ExportedMember(f, heading));
                    }
                    else if (m is PropertyInfo p && exported)
                    {
                        if (!p.CanRead || !p.CanWrite)
                            throw new InvalidOperationException($"{t.Name}.{p.Name} is exported but cannot be both read and written");
                        list.Add(new ExportedMember(p, heading));
                    }
                }
            }
            var arr = list.ToArray();
            Cache[type] = arr;
            return arr;
        }
    }

    public static ExportedMember? Find(Type type, string contentName)
    {
        foreach (var m in For(type))
            if (m.ContentName == contentName) return m;
        return null;
    }
}

/// <summary>A plain data class that copies itself for clones in its own way.</summary>
public interface IDeepCloneable
{
    object CloneDeep();
}
