using System.Collections;

namespace Bulwark.Engine;

/// <summary>
/// Clones node trees for Instantiate and scene loads. Designer-set members are copied; references to
/// nodes and components inside the cloned trees are remapped to their clones, references outside stay;
/// assets are shared; lists, arrays and plain data objects are copied. The clones are detached prototypes.
/// </summary>
internal sealed class NodeCloner
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(SceneComponent source, SceneComponent clone)> _components = new();

    public static SceneNode CloneTree(SceneNode root)
    {
        var c = new NodeCloner();
        var clone = c.CloneNode(root, null);
        c.CopyMembers();
        return clone;
    }

    public static List<SceneNode> CloneTrees(IReadOnlyList<SceneNode> roots)
    {
        var c = new NodeCloner();
        var list = new List<SceneNode>(roots.Count);
        foreach (var r in roots) list.Add(c.CloneNode(r, null));
        c.CopyMembers();
        return list;
    }

    /// <summary>The clone of an original node or component, after cloning.</summary>
    public T? CloneOf<T>(T original) where T : class => _map.TryGetValue(original, out var v) ? (T)v : null;

    public static (SceneNode root, T component) CloneTreeOf<T>(T component) where T : SceneComponent
    {
        var c = new NodeCloner();
        var root = c.CloneNode(component.Node, null);
        c.CopyMembers();
        return (root, c.CloneOf(component)!);
    }

    private SceneNode CloneNode(SceneNode source, SceneNode? parent)
    {
        var node = parent == null ? SceneNode.CreatePrototype(source.Name) : new SceneNode(source.Name, parent);
        node.SetActiveSelfRaw(source.ActiveSelf);
        node.Layer = source.Layer;
        node.SetLocalPoseRaw(source.LocalPosition, source.LocalRotation, source.LocalScale);
        _map[source] = node;
        foreach (var comp in source.ComponentList)
        {
            if (comp.IsDestroyed) continue;
            var clone = (SceneComponent)Activator.CreateInstance(comp.GetType())!;
            clone.SetEnabledRaw(comp.Enabled);
            node.AttachComponent(clone);
            _map[comp] = clone;
            _components.Add((comp, clone));
        }
        var children = source.ChildListOrNull;
        if (children != null)
            foreach (var child in children)
                if (!child.IsDestroyed) CloneNode(child, node);
        return node;
    }

    private void CopyMembers()
    {
        foreach (var (source, clone) in _components)
        {
            foreach (var m in ExportedMembers.For(source.GetType()))
                m.Set(clone, CloneValue(m.Get(source), m.ValueType));
        }
    }

    private object? CloneValue(object? value, Type declared)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneNode n:
                return _map.TryGetValue(n, out var mapped) ? mapped : n;
            case SceneComponent c:
                return _map.TryGetValue(c, out var mappedC) ? mappedC : c;
            case Asset:
                return value;
            case Delegate:
                return null;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is IDeepCloneable dc) return dc.CloneDeep();
        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), elem), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CloneValue(item, elem));
            return copy;
        }
        if (type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var m in ExportedMembers.For(type))
                m.Set(copy, CloneValue(m.Get(value), m.ValueType));
            return copy;
        }
        return value;
    }
}
