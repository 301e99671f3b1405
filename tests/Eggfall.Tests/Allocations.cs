namespace Eggfall.Tests;

/// <summary>Bytes a piece of work allocates on the test's thread, measured as the quietest of a few
/// runs. The runtime itself sometimes allocates once on whichever thread happens to grow one of its
/// own tables (the type-check cache, generic lookups), more often while other tests load the
/// machine; work that allocates does so in every run, so the least of three is the work's own figure.</summary>
internal static class Allocations
{
    public static long Least(Action work, int runs = 3)
    {
        long least = long.MaxValue;
        for (int run = 0; run < runs && least > 0; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
