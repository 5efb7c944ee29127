namespace Posebox.Tests.Reliability;

/// <summary>Bytes allocated by one call, to bound what an input can make a reader allocate.</summary>
internal static class Allocation
{
    /// <summary>By the calling thread alone: for readers that do their work where they are called.</summary>
    public static long OnThisThread(Action call)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>By the whole process: for work handed to other threads (the file store's workers).</summary>
    public static long InProcess(Action call)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        call();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }
}
