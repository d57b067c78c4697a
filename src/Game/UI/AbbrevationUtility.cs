using System.Globalization;
using System.Numerics;
using System.Text;

namespace CodeBase.UI;

/// <summary>Short texts for big numbers: 1250 is "1.3k", 15300 "15.3k", 1000000 "1.0m".</summary>
public static class AbbrevationUtility
{
    public static readonly SortedDictionary<int, string> abbrevations = new()
    {
        { 1000, "k" },
        { 1000000, "m" },
        { 1000000000, "b" },
    };

    // largest first, read once so a call walks an array
    private static readonly (float Threshold, string Suffix)[] s_descending = Descending();

    /// <summary>
    /// The number over the largest threshold it reaches, with one decimal in the current culture and that
    /// threshold's suffix; below 1000 the number's own text.
    /// </summary>
    public static string AbbreviateNumber(float number)
    {
        float magnitude = MathF.Abs(number);
        foreach (var (threshold, suffix) in s_descending)
        {
            if (magnitude < threshold) continue;
            float quotient = number / threshold;
            return FormatOneDecimal(quotient, CultureInfo.CurrentCulture.NumberFormat) + suffix;
        }
        // the counters pass whole numbers: those below 1000 have one text in every culture, made once
        if (number >= 0f && number == MathF.Floor(number)) return Numbers.Text((int)number);
        return number.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// "0.0" of a single-precision value: its exact value is first rounded to 7 significant digits and that is
    /// rounded to one decimal, each half away from zero, so 1.05f (just below 1.05) gives 1.1.
    /// </summary>
    internal static string FormatOneDecimal(float value, NumberFormatInfo format)
    {
        if (!float.IsFinite(value)) return value.ToString(format);
        bool negative = value < 0f;
        BigInteger tenths = RoundToTenths(MathF.Abs(value));
        var text = new StringBuilder(16);
        if (negative && !tenths.IsZero) text.Append(format.NegativeSign);
        BigInteger whole = BigInteger.DivRem(tenths, 10, out var digit);
        text.Append(whole.ToString(CultureInfo.InvariantCulture));
        text.Append(format.NumberDecimalSeparator);
        text.Append((char)('0' + (int)digit));
        return text.ToString();
    }

    /// <summary>A non-negative float in tenths, through its 7-significant-digit form.</summary>
    private static BigInteger RoundToTenths(float value)
    {
        if (value == 0f) return BigInteger.Zero;
        // the float's exact value as numerator / 2^shift
        int bits = BitConverter.SingleToInt32Bits(value);
        int exponent = (bits >> 23) & 0xff;
        int mantissa = bits & 0x7fffff;
        if (exponent == 0) exponent = 1;
        else mantissa |= 1 << 23;
        int power = exponent - 127 - 23;
        BigInteger numerator = mantissa, denominator = BigInteger.One;
        if (power >= 0) numerator <<= power;
        else denominator <<= -power;

        // 10^p <= value < 10^(p+1)
        int p = (int)Math.Floor(Math.Log10(value));
        if (Compare(numerator, denominator, p) < 0) p--;
        else if (Compare(numerator, denominator, p + 1) >= 0) p++;

        // first stage: value × 10^(6 − p) rounded to a 7-digit integer r
        BigInteger r = p <= 6
            ? RoundHalfUp(numerator * BigInteger.Pow(10, 6 - p), denominator)
            : RoundHalfUp(numerator, denominator * BigInteger.Pow(10, p - 6));
        // second stage: r × 10^(p − 6) in tenths
        return p >= 5 ? r * BigInteger.Pow(10, p - 5) : RoundHalfUp(r, BigInteger.Pow(10, 5 - p));
    }

    /// <summary>Sign of numerator / denominator − 10^p.</summary>
    private static int Compare(BigInteger numerator, BigInteger denominator, int p) => p >= 0
        ? numerator.CompareTo(denominator * BigInteger.Pow(10, p))
        : (numerator * BigInteger.Pow(10, -p)).CompareTo(denominator);

    private static BigInteger RoundHalfUp(BigInteger numerator, BigInteger denominator)
    {
        var quotient = BigInteger.DivRem(numerator, denominator, out var remainder);
        return remainder * 2 >= denominator ? quotient + 1 : quotient;
    }

    private static (float, string)[] Descending()
    {
        var list = new List<(float, string)>(abbrevations.Count);
        foreach (var (threshold, suffix) in abbrevations) list.Insert(0, (threshold, suffix));
        return list.ToArray();
    }
}
