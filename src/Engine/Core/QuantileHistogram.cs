namespace Bulwark.Engine;

/// <summary>
/// A fixed-size histogram of non-negative whole numbers (nanoseconds, bytes) that answers quantiles, so a
/// session of any length measures every frame in the same few kilobytes. Values below 256 are counted
/// exactly; above, each power of two is split into 128 buckets, so a quantile is within 0.4 % of the value.
/// Recording allocates nothing.
/// </summary>
public sealed class QuantileHistogram
{
    private const int ExactBelow = 256;
    private const int SubBucketBits = 7;
    private const int SubBuckets = 1 << SubBucketBits;
    private const int FirstExponent = 8;   // 2^8 = ExactBelow

    private readonly long[] _counts = new long[ExactBelow + (63 - FirstExponent) * SubBuckets];

    public long Count { get; private set; }
    public long Max { get; private set; }

    public void Record(long value)
    {
        if (value < 0) value = 0;
        _counts[BucketOf(value)]++;
        Count++;
        if (value > Max) Max = value;
    }

    public void Clear()
    {
        Array.Clear(_counts);
        Count = 0;
        Max = 0;
    }

    /// <summary>The value at quantile <paramref name="q"/> (0..1) by nearest rank; 0 when nothing was recorded.</summary>
    public double Quantile(double q)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(Math.Clamp(q, 0, 1) * Count), 1, Count);
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return Math.Min(Representative(i), Max);
        }
        return Max;
    }

    private static int BucketOf(long value)
    {
        if (value < ExactBelow) return (int)value;
        int exponent = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)value);
        int sub = (int)(value >> (exponent - SubBucketBits)) - SubBuckets;
        return ExactBelow + (exponent - FirstExponent) * SubBuckets + sub;
    }

    /// <summary>The middle of a bucket (its only value below 256).</summary>
    private static double Representative(int bucket)
    {
        if (bucket < ExactBelow) return bucket;
        int exponent = FirstExponent + (bucket - ExactBelow) / SubBuckets;
        int sub = (bucket - ExactBelow) % SubBuckets;
        double width = Math.Pow(2, exponent - SubBucketBits);
        return (SubBuckets + sub) * width + width / 2;
    }
}
