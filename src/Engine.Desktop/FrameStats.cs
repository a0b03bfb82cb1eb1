using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Frame times and managed allocations of a run of frames, for the bench mode. Allocations are counted on
/// the main thread around the engine's part of the frame only (world step and drawing).
/// </summary>
public sealed class FrameStats
{
    readonly double[] milliseconds;
    readonly long[] allocated;
    readonly Stopwatch clock = new();
    int count;
    long allocatedBefore;

    public FrameStats(int frames)
    {
        milliseconds = new double[frames];
        allocated = new long[frames];
    }

    public bool Full => count == milliseconds.Length;

    /// <summary>Call at the start of the engine's part of a frame.</summary>
    public void BeginEngineWork() => allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Call at the end of the engine's part; the frame's time runs from one frame's end to the next.</summary>
    public void EndEngineWork()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (clock.IsRunning && !Full)
        {
            milliseconds[count] = clock.Elapsed.TotalMilliseconds;
            allocated[count] = bytes;
            count++;
        }
        clock.Restart();
    }

    public string Report()
    {
        var sorted = milliseconds[..count];
        Array.Sort(sorted);
        double Percentile(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        long total = 0, worst = 0, framesWithGarbage = 0;
        for (int i = 0; i < count; i++)
        {
            total += allocated[i];
            worst = Math.Max(worst, allocated[i]);
            if (allocated[i] > 0) framesWithGarbage++;
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "bench: {0} frames, frame time median {1:0.00} ms, 99th percentile {2:0.00} ms, max {3:0.00} ms; " +
            "engine allocations {4:0.0} B/frame on average, {5} B at most, in {6} frames",
            count, Percentile(0.5), Percentile(0.99), sorted.Length == 0 ? 0 : sorted[^1],
            count == 0 ? 0 : total / (double)count, worst, framesWithGarbage);
    }
}
