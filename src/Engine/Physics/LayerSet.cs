/*
 * Keeps sets of physics layers as bit masks and maps layer names to bit positions. Layer n is bit
 * n, so union, intersection and complement are plain bit operations that return a new value. Names
 * pass through LayerTable, whose SetOf looks up each name with IndexOf and sets the bit it finds;
 * Layers forwards both lookups to the table of the current runtime.
 */
namespace Bulwark.Engine;

/// <summary>A set of physics layers (0..31) as a 32-bit mask; filters casts and overlaps.</summary>
public readonly struct LayerSet : IEquatable<LayerSet>
{
    public readonly uint Mask;

    public LayerSet(uint mask) => Mask = mask;

    public static readonly LayerSet Nothing = new(0);
    public static readonly LayerSet Everything = new(uint.MaxValue);

    public static LayerSet Of(params int[] layers)
    {
        uint m = 0;
        foreach (var l in layers)
        {
            // The cast turns a negative layer into a huge number, so one comparison rejects both
            // ends: -1 becomes 4294967295.
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "layer must be 0..31");
            m |= 1u << l;
        }
        return new LayerSet(m);
    }

    /// <summary>
    /// The range test is needed because C# uses only the low five bits of the shift count: without
    /// it, layer 32 would be answered as layer 0.
    /// </summary>
    public bool Contains(int layer) => (uint)layer <= 31 && (Mask & (1u << layer)) != 0;

    public LayerSet With(int layer) => new(Mask | (1u << layer));
    public LayerSet Without(int layer) => new(Mask & ~(1u << layer));

    public bool IsEmpty => Mask == 0;

    public static LayerSet operator |(LayerSet a, LayerSet b) => new(a.Mask | b.Mask);
    public static LayerSet operator &(LayerSet a, LayerSet b) => new(a.Mask & b.Mask);
    public static LayerSet operator ~(LayerSet a) => new(~a.Mask);

    public bool Equals(LayerSet other) => Mask == other.Mask;
    public override bool Equals(object? obj) => obj is LayerSet o && Equals(o);
    public override int GetHashCode() => (int)Mask;
    public static bool operator ==(LayerSet a, LayerSet b) => a.Mask == b.Mask;
    public static bool operator !=(LayerSet a, LayerSet b) => a.Mask != b.Mask;
    public override string ToString() => $"0x{Mask:x8}";
}

/// <summary>The names of the 32 layers. Content names layers; code asks for them by name.</summary>
public sealed class LayerTable
{
    private readonly string[] _names = new string[32];

    public LayerTable()
    {
        // Unnamed layers hold an empty string instead of the null a new array starts with.
        for (int i = 0; i < 32; i++) _names[i] = "";
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "IgnoreRaycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public string this[int layer] => _names[layer];

    public void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0..31");
        _names[layer] = name ?? "";
    }

    /// <summary>The layer index of a name, or -1.</summary>
    public int IndexOf(string name)
    {
        // Without this test an empty name would match the first unnamed slot, layer 3 in a new
        // table.
        if (string.IsNullOrEmpty(name)) return -1;
        // The match is case-sensitive, and when two layers share a name the lowest index wins.
        for (int i = 0; i < 32; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// "Default" and "Water" give bits 0 and 4, mask 0x00000011; no names give the empty set. An
    /// unknown or empty name throws, so a misspelling cannot quietly shrink the set.
    /// </summary>
    public LayerSet SetOf(params string[] names)
    {
        uint m = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            if (i < 0) throw new ArgumentException($"there is no layer named \"{n}\"", nameof(names));
            m |= 1u << i;
        }
        return new LayerSet(m);
    }
}

/// <summary>Static access to the current runtime's layer names.</summary>
public static class Layers
{
    public static int IndexOf(string name) => EngineRuntime.Current.Layers.IndexOf(name);
    public static LayerSet SetOf(params string[] names) => EngineRuntime.Current.Layers.SetOf(names);
}
