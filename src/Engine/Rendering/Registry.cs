namespace Bulwark.Engine;

/// <summary>An item that a <see cref="Registry{T}"/> can remove in constant time.</summary>
internal interface IRegistryItem
{
    int RegistryIndex { get; set; }
}

/// <summary>
/// The enabled components of one kind, for the presentation's per-frame passes. Adding and removing happen
/// when components are enabled and disabled; removal swaps the last item into the hole, so order is not kept.
/// </summary>
internal sealed class Registry<T> where T : class, IRegistryItem
{
    private readonly List<T> _items;

    public Registry(int capacity) => _items = new List<T>(capacity);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T> Items => _items;

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            moved.RegistryIndex = i;
        }
        _items.RemoveAt(last);
        item.RegistryIndex = -1;
    }
}
