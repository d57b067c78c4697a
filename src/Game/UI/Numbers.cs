using System.Globalization;

namespace CodeBase.UI;

/// <summary>Decimal texts of the small whole numbers the HUD shows, made once so a counter allocates nothing.</summary>
internal static class Numbers
{
    private const int Cached = 1000;
    private static readonly string?[] s_texts = new string?[Cached];

    public static string Text(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return s_texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
