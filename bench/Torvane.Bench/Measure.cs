using System.Diagnostics;

namespace Torvane.Bench;

/// <summary>Wall time and managed bytes allocated on this thread over a run of repeated steps.</summary>
internal readonly record struct Measured(double TotalMilliseconds, long Bytes, int Count)
{
    public double MillisecondsEach => TotalMilliseconds / Count;
    public double MicrosecondsEach => TotalMilliseconds * 1000 / Count;
    public double BytesEach => Bytes / (double)Count;
}

internal static class Measure
{
    /// <summary>Collect first, then time <paramref name="count"/> calls of <paramref name="step"/>.</summary>
    public static Measured Run(int count, Action step)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) step();
        sw.Stop();
        return new Measured(sw.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - alloc0, count);
    }
}
