namespace CodeBase.Utils;

public static class LayerMaskExtensions
{
    /// <summary>True when the layer's bit is set; compared unsigned so layer 31, the sign bit, counts too.</summary>
    public static bool Includes(this LayerSet mask, int layer) => (mask.Mask & (1u << (layer & 31))) != 0;
}
