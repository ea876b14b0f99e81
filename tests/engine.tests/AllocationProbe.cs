namespace Engine.Tests;

/// <summary>
/// Bytes a piece of steady-state work allocates on this thread. The runtime sometimes allocates on a
/// thread for its own reasons (first use of a shared cache, a method compiled late because another test
/// thread had not run it yet), so the work is measured in several rounds and the fewest bytes count:
/// an allocation the work itself makes shows in every round.
/// </summary>
internal static class AllocationProbe
{
    public static long FewestBytes(Action round, int rounds = 5)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < rounds && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
