namespace Bench.Rooms;

/// <summary>A collected heap at the start of each measured phase, so that none pays for the garbage the setup or the phase before it left.</summary>
internal static class CleanHeap
{
    public static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
