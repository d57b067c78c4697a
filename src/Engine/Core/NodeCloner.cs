using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Bulwark.Engine;

/// <summary>
/// Clones node trees for Instantiate and scene loads. Designer members are copied as the value model says
/// (<see cref="DesignerValues"/>): references to nodes and components inside the cloned trees are remapped to
/// their clones and those outside stay; assets are shared; arrays, lists, dictionaries and plain data are copied.
/// The copying code of each type is compiled the first time the type is cloned, so later clones use no
/// reflection and box nothing. The clones are detached prototypes.
/// </summary>
internal sealed class NodeCloner
{
    [ThreadStatic] private static Stack<NodeCloner>? t_pool;

    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(SceneComponent source, SceneComponent clone)> _components = new();

    private static NodeCloner Rent()
    {
        var pool = t_pool ??= new Stack<NodeCloner>();
        return pool.Count > 0 ? pool.Pop() : new NodeCloner();
    }

    private void Return()
    {
        _map.Clear();
        _components.Clear();
        t_pool!.Push(this);
    }

    public static SceneNode CloneTree(SceneNode root)
    {
        var c = Rent();
        try
        {
            var clone = c.CloneNode(root, null);
            c.CopyMembers();
            return clone;
        }
        finally
        {
            c.Return();
        }
    }

    public static List<SceneNode> CloneTrees(IReadOnlyList<SceneNode> roots)
    {
        var c = Rent();
        try
        {
            var list = new List<SceneNode>(roots.Count);
            foreach (var r in roots) list.Add(c.CloneNode(r, null));
            c.CopyMembers();
            return list;
        }
        finally
        {
            c.Return();
        }
    }

    public static (SceneNode root, T component) CloneTreeOf<T>(T component) where T : SceneComponent
    {
        var c = Rent();
        try
        {
            var root = c.CloneNode(component.Node, null);
            c.CopyMembers();
            return (root, (T)c._map[component]);
        }
        finally
        {
            c.Return();
        }
    }

    private SceneNode CloneNode(SceneNode source, SceneNode? parent)
    {
        var node = parent == null ? SceneNode.CreatePrototype(source.Name) : new SceneNode(source.Name, parent);
        node.SetActiveSelfRaw(source.ActiveSelf);
        node.Layer = source.Layer;
        node.SetLocalPoseRaw(source.LocalPosition, source.LocalRotation, source.LocalScale);
        _map[source] = node;
        var comps = source.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsDestroyed) continue;
            var clone = ComponentCopier.For(comp.GetType()).Create();
            clone.SetEnabledRaw(comp.Enabled);
            node.AttachComponent(clone);
            _map[comp] = clone;
            _components.Add((comp, clone));
        }
        var children = source.ChildListOrNull;
        if (children != null)
            for (int i = 0; i < children.Count; i++)
                if (!children[i].IsDestroyed) CloneNode(children[i], node);
        return node;
    }

    private void CopyMembers()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var (source, clone) = _components[i];
            ComponentCopier.For(source.GetType()).Copy(source, clone, this);
        }
    }

    // ----- what the compiled copiers call -----

    internal SceneNode? Remap(SceneNode? node) => node != null && _map.TryGetValue(node, out var m) ? (SceneNode)m : node;

    /// <summary>A component (or a node, or anything else behind an interface): its clone when it was cloned, else itself.</summary>
    internal T? RemapObject<T>(T? value) where T : class => value != null && _map.TryGetValue(value, out var m) ? (T)m : value;

    /// <summary>The copy of a plain object already made in this clone (shared data stays shared, cycles end).</summary>
    internal bool TryCopied<T>(T value, out T copy) where T : class
    {
        if (_map.TryGetValue(value, out var m))
        {
            copy = (T)m;
            return true;
        }
        copy = null!;
        return false;
    }

    internal void Copied(object original, object copy) => _map[original] = copy;
}

/// <summary>Makes a component of one type and copies its designer members into a clone; compiled once per type.</summary>
internal sealed class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, ComponentCopier> Cache = new();

    public readonly Func<SceneComponent> Create;
    public readonly Action<SceneComponent, SceneComponent, NodeCloner> Copy;

    private ComponentCopier(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} has no parameterless constructor, so it cannot be instantiated");
        Create = Expression.Lambda<Func<SceneComponent>>(Expression.New(ctor)).Compile();
        var members = ExportedMembers.For(type);   // refuses a member the model cannot copy
        var src = Expression.Parameter(typeof(SceneComponent), "source");
        var dst = Expression.Parameter(typeof(SceneComponent), "clone");
        var cloner = Expression.Parameter(typeof(NodeCloner), "cloner");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, type)), Expression.Assign(d, Expression.Convert(dst, type)) };
        foreach (var m in members) body.Add(Copies.Member(m, s, d, cloner));
        Copy = Expression.Lambda<Action<SceneComponent, SceneComponent, NodeCloner>>(Expression.Block(new[] { s, d }, body), src, dst, cloner).Compile();
    }

    public static ComponentCopier For(Type type) => Cache.GetOrAdd(type, static t => new ComponentCopier(t));
}

/// <summary>The copy of one designer value type, as compiled code: <c>Copy(value, cloner)</c>.</summary>
internal static class ValueCopier<T>
{
    public static readonly Func<T, NodeCloner, T> Copy = Copies.Build<T>();
}

internal static class Copies
{
    /// <summary>Code that sets one member of the clone from the source: <c>d.m = copy(s.m)</c>.</summary>
    public static Expression Member(ExportedMember m, ParameterExpression s, ParameterExpression d, ParameterExpression cloner)
    {
        var read = MemberOf(s, m.Member);
        var value = ValueOf(read, m.ValueType, cloner);
        if (m.Member is FieldInfo { IsInitOnly: true } field)
        {
            // a readonly designer field: content sets it through reflection, and so must the clone
            return Expression.Call(Expression.Constant(field), typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), new[] { typeof(object), typeof(object) })!,
                Expression.Convert(d, typeof(object)), Expression.Convert(value, typeof(object)));
        }
        return Expression.Assign(MemberOf(d, m.Member), value);
    }

    private static MemberExpression MemberOf(Expression owner, MemberInfo member) =>
        member is FieldInfo f ? Expression.Field(owner, f) : Expression.Property(owner, (PropertyInfo)member);

    /// <summary>The copy of <paramref name="read"/>: the value itself when it copies as is, else its copier.</summary>
    private static Expression ValueOf(Expression read, Type type, ParameterExpression cloner)
    {
        var d = DesignerValues.Of(type);
        if (d.CopyAsIs) return read;
        var copier = typeof(ValueCopier<>).MakeGenericType(type).GetField(nameof(ValueCopier<int>.Copy))!;
        return Expression.Invoke(Expression.Field(null, copier), read, cloner);
    }

    public static Func<T, NodeCloner, T> Build<T>()
    {
        var type = typeof(T);
        var d = DesignerValues.Of(type);
        if (d.Problem != null) throw new InvalidOperationException($"{DesignerValues.Describe(type)} cannot be copied: {d.Problem}");
        if (d.CopyAsIs) return static (v, _) => v;
        string method = d.Kind switch
        {
            DesignerKind.Node => nameof(CopyNode),
            DesignerKind.Component => nameof(CopyReference),
            DesignerKind.Array => nameof(CopyArray),
            DesignerKind.List => nameof(CopyList),
            DesignerKind.Dictionary => nameof(CopyDictionary),
            _ => type.IsValueType ? nameof(CopyStruct) : nameof(CopyClass),
        };
        var mi = typeof(Copies).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!;
        Type[] args = d.Kind switch
        {
            DesignerKind.Node => Type.EmptyTypes,
            DesignerKind.Array => new[] { type.GetElementType()! },
            DesignerKind.List => type.GetGenericArguments(),
            DesignerKind.Dictionary => type.GetGenericArguments(),
            _ => new[] { type },
        };
        if (args.Length > 0) mi = mi.MakeGenericMethod(args);
        return mi.CreateDelegate<Func<T, NodeCloner, T>>();
    }

    private static SceneNode? CopyNode(SceneNode? value, NodeCloner cloner) => cloner.Remap(value);

    private static T? CopyReference<T>(T? value, NodeCloner cloner) where T : class => cloner.RemapObject(value);

    private static E[]? CopyArray<E>(E[]? value, NodeCloner cloner)
    {
        if (value == null) return null;
        if (DesignerValues.Of(typeof(E)).CopyAsIs) return (E[])value.Clone();
        var copy = new E[value.Length];
        var element = ValueCopier<E>.Copy;
        for (int i = 0; i < value.Length; i++) copy[i] = element(value[i], cloner);
        return copy;
    }

    private static List<E>? CopyList<E>(List<E>? value, NodeCloner cloner)
    {
        if (value == null) return null;
        if (DesignerValues.Of(typeof(E)).CopyAsIs) return new List<E>(value);
        var copy = new List<E>(value.Count);
        var element = ValueCopier<E>.Copy;
        for (int i = 0; i < value.Count; i++) copy.Add(element(value[i], cloner));
        return copy;
    }

    private static Dictionary<K, V>? CopyDictionary<K, V>(Dictionary<K, V>? value, NodeCloner cloner) where K : notnull
    {
        if (value == null) return null;
        var copy = new Dictionary<K, V>(value.Count, value.Comparer);
        var element = ValueCopier<V>.Copy;
        foreach (var (k, v) in value) copy.Add(k, element(v, cloner));
        return copy;
    }

    private static T? CopyClass<T>(T? value, NodeCloner cloner) where T : class
    {
        if (value == null) return null;
        if (cloner.TryCopied(value, out var done)) return done;
        // a subclass of the declared type is copied as what it is
        if (value.GetType() != typeof(T)) return (T)PlainCopier.For(value.GetType()).CopyObject(value, cloner);
        return PlainCopier<T>.CopyClass(value, cloner);
    }

    private static T CopyStruct<T>(T value, NodeCloner cloner) where T : struct => PlainCopier<T>.CopyStruct(value, cloner);
}

/// <summary>Copies a plain class or struct member by member; compiled once per type.</summary>
internal static class PlainCopier<T>
{
    private static readonly Func<T> New = typeof(T).IsValueType ? static () => default! : Expression.Lambda<Func<T>>(Expression.New(typeof(T))).Compile();
    private static readonly Func<T, T, NodeCloner, T> Fill = BuildFill();
    private static readonly bool SelfCloning = DesignerValues.Of(typeof(T)).SelfCloning;

    public static T CopyClass(T value, NodeCloner cloner)
    {
        if (SelfCloning)
        {
            var own = (T)((IDeepCloneable)value!).CloneDeep();
            cloner.Copied(value!, own!);
            return own;
        }
        var copy = New();
        cloner.Copied(value!, copy!);
        return Fill(value, copy, cloner);
    }

    public static T CopyStruct(T value, NodeCloner cloner) => Fill(value, value, cloner);

    // (source, target, cloner) => { target.m = copy(source.m); ...; return target; }
    private static Func<T, T, NodeCloner, T> BuildFill()
    {
        var type = typeof(T);
        var src = Expression.Parameter(type, "source");
        var dst = Expression.Parameter(type, "target");
        var cloner = Expression.Parameter(typeof(NodeCloner), "cloner");
        var local = Expression.Variable(type, "t");
        var body = new List<Expression> { Expression.Assign(local, dst) };
        if (!DesignerValues.Of(type).SelfCloning)
            foreach (var m in ExportedMembers.For(type)) body.Add(Copies.Member(m, src, local, cloner));
        body.Add(local);
        return Expression.Lambda<Func<T, T, NodeCloner, T>>(Expression.Block(new[] { local }, body), src, dst, cloner).Compile();
    }
}

/// <summary>Plain copies of a type known only at run time (a subclass held by a field of its base type).</summary>
internal sealed class PlainCopier
{
    private static readonly ConcurrentDictionary<Type, PlainCopier> Cache = new();

    public readonly Func<object, NodeCloner, object> CopyObject;

    private PlainCopier(Type type)
    {
        var d = DesignerValues.Of(type);
        if (d.Problem != null) throw new InvalidOperationException($"{DesignerValues.Describe(type)} cannot be copied: {d.Problem}");
        var method = typeof(PlainCopier<>).MakeGenericType(type).GetMethod(nameof(PlainCopier<object>.CopyClass))!;
        var value = Expression.Parameter(typeof(object), "value");
        var cloner = Expression.Parameter(typeof(NodeCloner), "cloner");
        CopyObject = Expression.Lambda<Func<object, NodeCloner, object>>(
            Expression.Convert(Expression.Call(method, Expression.Convert(value, type), cloner), typeof(object)), value, cloner).Compile();
    }

    public static PlainCopier For(Type type) => Cache.GetOrAdd(type, static t => new PlainCopier(t));
}
