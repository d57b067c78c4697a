namespace CodeBase.Logic.Battle.Damage;

/// <summary>The clamped set shared by the amount stores.</summary>
internal static class Amount
{
    /// <summary>Stores <paramref name="value"/> clamped to 0..<paramref name="max"/>; false when that is what was there.</summary>
    public static bool TrySet(ref float stored, float value, float max)
    {
        float c = value < 0f ? 0f : value > max ? max : value;
        if (c == stored) return false;
        stored = c;
        return true;
    }
}
