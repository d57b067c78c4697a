namespace Bulwark.Tests;

/// <summary>What per-frame work allocates on the test's thread, measured once the code it runs is warm.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs a scenario twice and returns what it measured the second time. The first run of code in a process
    /// can allocate once (a class's static set-up, the runtime's own caches), and whether another test got there
    /// first depends on how the tests happen to be scheduled; a first run of the same scenario settles that.
    /// </summary>
    public static long SecondRun(Func<long> scenario)
    {
        scenario();
        return scenario();
    }

    /// <summary>Bytes allocated on this thread while <paramref name="work"/> runs.</summary>
    public static long Of(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
