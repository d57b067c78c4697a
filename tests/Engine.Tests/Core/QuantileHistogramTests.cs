/*
 * Records values into a QuantileHistogram and compares its quantiles with exact ones, taken from a
 * sorted copy or worked out by hand.
 */
namespace Bulwark.Tests.Core;

public class QuantileHistogramTests
{
    [Theory]
    [InlineData(0.5)]
    [InlineData(0.95)]
    [InlineData(0.99)]
    public void Quantiles_match_the_sorted_values_within_the_bucket_precision(double q)
    {
        var h = new QuantileHistogram();
        var values = new List<long>();
        // The fixed seed repeats the same data on each run.
        var rng = new Random(7);
        // frame times in nanoseconds: mostly 20 µs, a long tail up to 50 ms, and a few zero-allocation frames
        for (int i = 0; i < 100_000; i++)
        {
            long v = i % 50 == 0 ? rng.NextInt64(0, 200) : (long)(20_000 * Math.Exp(rng.NextDouble() * rng.NextDouble() * 8));
            values.Add(v);
            h.Record(v);
        }
        values.Sort();
        // Nearest rank, turned into an index: q = 0.5 of 100,000 values is the 50,000th, at index
        // 49,999.
        double exact = values[(int)Math.Ceiling(q * values.Count) - 1];

        Assert.InRange(h.Quantile(q), exact * 0.996, exact * 1.004);
        Assert.Equal(values.Count, h.Count);
    }

    [Fact]
    public void Small_values_are_exact_and_an_empty_histogram_answers_zero()
    {
        var h = new QuantileHistogram();
        Assert.Equal(0, h.Quantile(0.5));
        foreach (var v in new long[] { 0, 0, 24, 24, 48, long.MaxValue / 2 }) h.Record(v);

        // Of six values, 0.5 picks rank 3, which is 24; 0.1 rounds up to rank 1, which is 0.
        Assert.Equal(24, h.Quantile(0.5));
        Assert.Equal(0, h.Quantile(0.1));
        // The top quantile may fall short by the bucket precision but must not exceed the recorded
        // maximum.
        Assert.InRange(h.Quantile(1), long.MaxValue / 2 * 0.996, long.MaxValue / 2);
    }
}
