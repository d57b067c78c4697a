namespace Bulwark.Tests;

/// <summary>What per-frame work allocates on the test's thread, measured once the code it runs is warm.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs a whole scenario <paramref name="runs"/> times and returns the least it measured. The first run of code in
    /// a process can allocate once (a class's static set-up, the runtime's own caches), and whether another test got
    /// there first depends on how the tests happen to be scheduled; a later run of the same scenario settles that.
    /// </summary>
    public static long Cleanest(int runs, Func<long> scenario)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < runs; i++) fewest = Math.Min(fewest, scenario());
        return fewest;
    }

    /// <summary>Bytes allocated on this thread while <paramref name="work"/> runs.</summary>
    public static long Of(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The bytes of the cleanest of <paramref name="windows"/> runs of <paramref name="work"/>. An allocation made
    /// every frame shows in every run; the runtime's own rare allocation on the thread (its tiered compiler, a few
    /// kilobytes once in a while under a busy suite) shows in one, and must not fail the test.
    /// </summary>
    public static long Fewest(int windows, Action work)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < windows; i++) fewest = Math.Min(fewest, Of(work));
        return fewest;
    }
}
