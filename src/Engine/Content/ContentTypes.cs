using System.Reflection;

namespace Bulwark.Engine;

/// <summary>What a type name in content is used for: which types may answer it.</summary>
public enum ContentTypeUse
{
    /// <summary>A component that content adds to a node: concrete, with a public parameterless constructor.</summary>
    CreateComponent,

    /// <summary>A component that content looks up on a node ("@id:Type", overrides): abstract bases count too.</summary>
    FindComponent,

    /// <summary>A data asset that content creates: concrete, with a public parameterless constructor.</summary>
    CreateDataAsset,
}

/// <summary>
/// The allow-list of types content may name: the scene components and data assets of registered assemblies
/// (the engine registers itself; the app registers the game). A type is named by its simple name, by its
/// [ContentName], or qualified with trailing namespace segments where two share a simple name
/// (<c>Moving.CoverUser</c>, <c>Covers.CoverUser</c>). Nothing else resolves: no assembly-qualified names,
/// no generic types, no type outside the registered assemblies.
/// </summary>
public sealed class ContentTypes
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = new();
    private readonly List<Type> _types = new();
    private readonly HashSet<Type> _allowed = new();

    public ContentTypes() => Register(typeof(ContentTypes).Assembly);

    /// <summary>Every allowed type, in registration order.</summary>
    public IReadOnlyList<Type> All => _types;

    /// <summary>Adds the components and data assets of <paramref name="assembly"/>; registering twice does nothing.</summary>
    public ContentTypes Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!_assemblies.Add(assembly)) return this;
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var t in types)
        {
            if (t == null || !IsContentKind(t) || !_allowed.Add(t)) continue;
            _types.Add(t);
            foreach (var name in NamesOf(t))
            {
                if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
        return this;
    }

    /// <summary>Whether content may name <paramref name="type"/>.</summary>
    public bool Contains(Type type) => _allowed.Contains(type);

    private static bool IsContentKind(Type t) =>
        t.IsClass && !t.IsGenericType && !t.ContainsGenericParameters
        && (t.IsSubclassOf(typeof(SceneComponent)) || t.IsSubclassOf(typeof(DataAsset)));

    private static bool CanCreate(Type t) => !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>Segments of a type's qualified name: namespace parts, enclosing types, then its own name.</summary>
    private static string[] Segments(Type t)
    {
        var segments = new List<string>();
        for (var d = t; d != null; d = d.DeclaringType) segments.Insert(0, d.Name);
        if (!string.IsNullOrEmpty(t.Namespace)) segments.InsertRange(0, t.Namespace.Split('.'));
        return segments.ToArray();
    }

    private static IEnumerable<string> NamesOf(Type t)
    {
        var segments = Segments(t);
        // every suffix of the qualified name: "CoverUser", "Moving.CoverUser", "Logic.Moving.CoverUser", ...
        for (int start = segments.Length - 1; start >= 0; start--)
            yield return string.Join('.', segments, start, segments.Length - start);
        var alias = t.GetCustomAttribute<ContentNameAttribute>(inherit: false);
        if (alias != null && !string.IsNullOrWhiteSpace(alias.Name)) yield return alias.Name;
    }

    /// <summary>The shortest name that names <paramref name="t"/> alone (for messages and tools).</summary>
    public string ShortestName(Type t)
    {
        var segments = Segments(t);
        for (int start = segments.Length - 1; start >= 0; start--)
        {
            var name = string.Join('.', segments, start, segments.Length - start);
            if (_byName.TryGetValue(name, out var list) && list.Count == 1) return name;
        }
        return t.Name;
    }

    /// <summary>The type content names, or null with a message a designer can act on.</summary>
    public Type? TryResolve(string name, ContentTypeUse use, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "the type name is empty";
            return null;
        }
        var wanted = use == ContentTypeUse.CreateDataAsset ? typeof(DataAsset) : typeof(SceneComponent);
        string kind = wanted == typeof(DataAsset) ? "data asset" : "component";
        if (!_byName.TryGetValue(name, out var candidates))
        {
            error = $"unknown {kind} type \"{name}\" (content may name only the components and data assets of the game)";
            return null;
        }
        var matching = candidates.FindAll(wanted.IsAssignableFrom);
        if (matching.Count == 0)
        {
            var other = candidates[0].IsSubclassOf(typeof(DataAsset)) ? "a data asset" : "a component";
            error = $"\"{name}\" is {other}, not a {kind}";
            return null;
        }
        if (matching.Count > 1)
        {
            var choices = matching.ConvertAll(ShortestName);
            choices.Sort(StringComparer.Ordinal);
            error = $"\"{name}\" is ambiguous: write one of {string.Join(", ", choices)}";
            return null;
        }
        var type = matching[0];
        if (use != ContentTypeUse.FindComponent && !CanCreate(type))
        {
            error = type.IsAbstract
                ? $"\"{name}\" is an abstract {kind} type; name one of its concrete kinds"
                : $"{kind} type \"{name}\" has no public parameterless constructor";
            return null;
        }
        return type;
    }

    /// <summary>The type content names; a name outside the allow-list is a <see cref="ContentException"/>.</summary>
    public Type Resolve(string name, ContentTypeUse use, string? file = null, int line = 0, string? field = null) =>
        TryResolve(name, use, out var error) ?? throw new ContentException(error!, file, line, field);
}
