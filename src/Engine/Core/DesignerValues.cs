using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Bulwark.Engine;

/// <summary>What a designer value is, one answer for content, <c>Instantiate</c> and the inspector.</summary>
internal enum DesignerKind : byte
{
    /// <summary>Content cannot write it and a clone could not copy it: refused where it is declared.</summary>
    Unsupported,

    /// <summary>A number, bool, text, enum, vector, rotation, colour or layer set: one content value, copied as it is.</summary>
    Scalar,

    /// <summary>A node: a reference that a clone remaps to its own copy when it points inside the cloned tree.</summary>
    Node,

    /// <summary>A component type or an interface: remapped like a node; other objects behind an interface are shared.</summary>
    Component,

    /// <summary>A data asset, template, material or other asset: shared, never copied.</summary>
    Asset,

    Array,
    List,
    Dictionary,

    /// <summary>A class or struct of designer members: an object in content, copied member by member.</summary>
    Plain,
}

/// <summary>The designer view of one type: its kind, its element, key and member types, and why it is refused.</summary>
internal sealed class DesignerType
{
    internal DesignerType(Type type) => Type = type;

    public Type Type { get; }
    public DesignerKind Kind { get; internal set; }

    /// <summary>The element of an array or list, the value of a dictionary.</summary>
    public DesignerType? Element { get; internal set; }

    /// <summary>The key of a dictionary (text, a whole number or an enum).</summary>
    public Type? Key { get; internal set; }

    /// <summary>A copy is the value itself: scalars, assets, and structs holding nothing but such values.</summary>
    public bool CopyAsIs { get; internal set; }

    /// <summary>A plain class that makes its own copies (<see cref="IDeepCloneable"/>).</summary>
    public bool SelfCloning { get; internal set; }

    /// <summary>Why this type cannot be a designer value (null when it can).</summary>
    public string? Problem { get; internal set; }
}

/// <summary>
/// The one model of designer values. Content may set, <c>Instantiate</c> copies and the inspector shows exactly
/// these: scalars, references to nodes, components and assets, arrays, lists and dictionaries of designer values,
/// and plain classes and structs of designer members. Anything else is refused, naming the member, the first time
/// its type is looked at.
/// </summary>
internal static class DesignerValues
{
    private static readonly ConcurrentDictionary<Type, DesignerType> Cache = new();
    private static readonly object Gate = new();

    private static readonly HashSet<Type> Scalars = new()
    {
        typeof(bool), typeof(string), typeof(float), typeof(double), typeof(decimal), typeof(int), typeof(long), typeof(short),
        typeof(byte), typeof(sbyte), typeof(ushort), typeof(uint), typeof(ulong), typeof(char),
        typeof(Vec2), typeof(Vec3), typeof(Vector4), typeof(Quat), typeof(Rgba), typeof(LayerSet),
    };

    public static DesignerType Of(Type type)
    {
        if (Cache.TryGetValue(type, out var known)) return known;
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out known)) return known;
            var pending = new Dictionary<Type, DesignerType>();
            var result = Classify(type, pending);
            SpreadProblems(pending);
            foreach (var (t, d) in pending) Cache[t] = d;
            return result;
        }
    }

    /// <summary>The reason members of this type cannot be copied, or null: "Field: why" for the first bad member.</summary>
    public static string? ProblemOfMembers(Type owner, IReadOnlyList<ExportedMember> members)
    {
        foreach (var m in members)
        {
            var d = Of(m.ValueType);
            if (d.Problem != null) return $"{owner.Name}.{m.CodeName} cannot be a designer value: {d.Problem}";
        }
        return null;
    }

    // pending holds the types being worked out, so that a plain class that holds a list of itself terminates
    private static DesignerType Classify(Type type, Dictionary<Type, DesignerType> pending)
    {
        if (Cache.TryGetValue(type, out var known) || pending.TryGetValue(type, out known)) return known;
        var d = new DesignerType(type);
        pending[type] = d;

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            var inner = Classify(underlying, pending);
            d.Kind = inner.Kind;
            d.CopyAsIs = inner.CopyAsIs;
            d.Problem = inner.Problem;
            if (inner.Kind != DesignerKind.Scalar && !(inner.Kind == DesignerKind.Plain && inner.CopyAsIs))
                Refuse(d, $"a nullable {underlying.Name} cannot be copied; use the plain value");
            return d;
        }
        if (Scalars.Contains(type) || type.IsEnum)
        {
            d.Kind = DesignerKind.Scalar;
            d.CopyAsIs = true;
        }
        else if (type == typeof(SceneNode))
        {
            d.Kind = DesignerKind.Node;
        }
        else if (typeof(SceneComponent).IsAssignableFrom(type) || (type.IsInterface && !type.IsGenericType && !typeof(IEnumerable).IsAssignableFrom(type)))
        {
            d.Kind = DesignerKind.Component;
        }
        else if (typeof(Asset).IsAssignableFrom(type))
        {
            d.Kind = DesignerKind.Asset;
            d.CopyAsIs = true;
        }
        else if (type.IsArray)
        {
            d.Kind = DesignerKind.Array;
            if (type.GetArrayRank() != 1) Refuse(d, "only one-dimensional arrays are designer values");
            else Contain(d, Classify(type.GetElementType()!, pending));
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            d.Kind = DesignerKind.List;
            Contain(d, Classify(type.GetGenericArguments()[0], pending));
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            d.Kind = DesignerKind.Dictionary;
            var args = type.GetGenericArguments();
            d.Key = args[0];
            if (!IsKey(args[0])) Refuse(d, $"its keys are {args[0].Name}; dictionary keys are text, whole numbers or enums");
            else Contain(d, Classify(args[1], pending));
        }
        else
        {
            ClassifyPlain(d, pending);
        }
        return d;
    }

    private static void ClassifyPlain(DesignerType d, Dictionary<Type, DesignerType> pending)
    {
        var type = d.Type;
        d.Kind = DesignerKind.Plain;
        if (type == typeof(object) || type.IsPointer || type.IsByRef || type.ContainsGenericParameters)
        {
            Refuse(d, $"{Describe(type)} says nothing of what it holds");
            return;
        }
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type) || typeof(Type).IsAssignableFrom(type))
        {
            Refuse(d, $"{Describe(type)} is code, not data");
            return;
        }
        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            Refuse(d, $"{Describe(type)} is a collection that content cannot write; use an array, a List or a Dictionary");
            return;
        }
        if (!type.IsValueType && (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null))
        {
            Refuse(d, $"{Describe(type)} has no public parameterless constructor to make copies with");
            return;
        }
        d.SelfCloning = typeof(IDeepCloneable).IsAssignableFrom(type);
        bool asIs = type.IsValueType;
        IReadOnlyList<ExportedMember> members;
        try
        {
            members = ExportedMembers.Unchecked(type);
        }
        catch (InvalidOperationException e)
        {
            Refuse(d, e.Message);
            return;
        }
        foreach (var m in members)
        {
            var md = Classify(m.ValueType, pending);
            if (md.Problem != null && !d.SelfCloning)
            {
                Refuse(d, $"its member {m.CodeName} is {Describe(m.ValueType)}: {md.Problem}");
                return;
            }
            if (!md.CopyAsIs) asIs = false;
        }
        d.CopyAsIs = asIs;
    }

    // in a cycle (a plain class holding a list of itself) a container can be worked out before what it holds is
    // refused: refuse it too, until nothing changes
    private static void SpreadProblems(Dictionary<Type, DesignerType> pending)
    {
        for (bool changed = true; changed;)
        {
            changed = false;
            foreach (var d in pending.Values)
            {
                if (d.Problem != null) continue;
                if (d.Element?.Problem != null)
                {
                    Refuse(d, $"its elements are {Describe(d.Element.Type)}: {d.Element.Problem}");
                    changed = true;
                }
                else if (d.Kind == DesignerKind.Plain && !d.SelfCloning)
                {
                    foreach (var m in ExportedMembers.Unchecked(d.Type))
                    {
                        var md = pending.TryGetValue(m.ValueType, out var p) ? p : Cache.GetValueOrDefault(m.ValueType);
                        if (md?.Problem == null) continue;
                        Refuse(d, $"its member {m.CodeName} is {Describe(m.ValueType)}: {md.Problem}");
                        changed = true;
                        break;
                    }
                }
            }
        }
    }

    private static void Contain(DesignerType d, DesignerType element)
    {
        d.Element = element;
        if (element.Problem != null) Refuse(d, $"its elements are {Describe(element.Type)}: {element.Problem}");
    }

    private static void Refuse(DesignerType d, string problem)
    {
        d.Kind = DesignerKind.Unsupported;
        d.Problem = problem;
    }

    private static bool IsKey(Type t) =>
        t == typeof(string) || t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>A type as a reader of errors knows it: List&lt;int&gt; rather than List`1.</summary>
    public static string Describe(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
    }

    // ================= inspector =================

    /// <summary>A short text of a designer value, as the inspector shows it.</summary>
    public static string Format(object? value) => value switch
    {
        null => "none",
        string s => "\"" + s + "\"",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        double v => v.ToString("0.###", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        Vec2 v2 => string.Create(CultureInfo.InvariantCulture, $"({v2.X + 0f:0.##}, {v2.Y + 0f:0.##})"),
        Vec3 v3 => string.Create(CultureInfo.InvariantCulture, $"({v3.X + 0f:0.##}, {v3.Y + 0f:0.##}, {v3.Z + 0f:0.##})"),
        Quat q => Format(MathUtil.ToEuler(q)),
        Rgba c => c.ToHex(),
        SceneNode n => n.IsDestroyed ? n.Name + " (destroyed)" : n.Name,
        SceneComponent sc => sc.GetType().Name + " on " + (sc.NodeRef?.Name ?? "?"),
        Asset a => a.ToString() ?? a.GetType().Name,
        IDictionary dict => FormatDictionary(dict),
        IList list => FormatList(list),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => FormatPlain(value),
    };

    private static string FormatList(IList list)
    {
        var parts = new List<string>();
        for (int i = 0; i < list.Count && i < 4; i++) parts.Add(Format(list[i]));
        if (list.Count > 4) parts.Add("…");
        return parts.Count == 0 ? $"[{list.Count}]" : $"[{list.Count}] " + string.Join(", ", parts);
    }

    private static string FormatDictionary(IDictionary dict)
    {
        var parts = new List<string>();
        foreach (DictionaryEntry e in dict)
        {
            if (parts.Count == 4)
            {
                parts.Add("…");
                break;
            }
            parts.Add($"{Format(e.Key)}: {Format(e.Value)}");
        }
        return parts.Count == 0 ? $"{{{dict.Count}}}" : $"{{{dict.Count}}} " + string.Join(", ", parts);
    }

    private static string FormatPlain(object value)
    {
        var type = value.GetType();
        if (Of(type).Kind != DesignerKind.Plain) return value.ToString() ?? type.Name;
        var parts = new List<string>();
        foreach (var m in ExportedMembers.Unchecked(type))
        {
            if (parts.Count == 3)
            {
                parts.Add("…");
                break;
            }
            parts.Add($"{m.ContentName} {Format(m.Get(value))}");
        }
        return "{ " + string.Join(", ", parts) + " }";
    }
}
