namespace Dalga.Testing;

/// <summary>Measures what code allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The bytes <paramref name="body"/> allocates on the calling thread: the least of
    /// <paramref name="runs"/> runs of it, so run it warm. Code that allocates does so in every run, so the
    /// least still shows it. The least, not the last, because in a busy test process the thread's count now
    /// and then jumps by most of an allocation quantum (6 to 8 KB) during a run that allocates nothing (a loop
    /// of plain arithmetic shows it too), with no collection in between; one clean run tells that apart from
    /// code that allocates.
    /// </summary>
    public static long OnThisThread(Action body, int runs = 3)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentOutOfRangeException.ThrowIfLessThan(runs, 1);
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            body();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
