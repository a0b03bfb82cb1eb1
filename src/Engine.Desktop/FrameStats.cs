using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Frame times and managed allocations of a run of frames, for the bench mode. The frame time runs from
/// one frame's end to the next (everything, presenting included); the engine's part (world step and
/// drawing calls) is timed on its own, and allocations are counted on the main thread around it. The CPU
/// time of the whole run is split by thread (main, rasteriser) and given per frame.
/// </summary>
public sealed class FrameStats
{
    readonly double[] milliseconds;
    readonly double[] engineMilliseconds;
    readonly long[] allocated;
    readonly Stopwatch clock = new();
    long engineStart;
    int count;
    long allocatedBefore;
    ThreadCpu cpuStart;

    public FrameStats(int frames)
    {
        milliseconds = new double[frames];
        engineMilliseconds = new double[frames];
        allocated = new long[frames];
    }

    /// <summary>The frames to measure.</summary>
    public int Capacity => milliseconds.Length;

    public bool Full => count == milliseconds.Length;

    /// <summary>Call at the start of the engine's part of a frame.</summary>
    public void BeginEngineWork()
    {
        engineStart = Stopwatch.GetTimestamp();
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Call at the end of the engine's part; the frame's time runs from one frame's end to the next.</summary>
    public void EndEngineWork()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var engine = Stopwatch.GetElapsedTime(engineStart);
        if (clock.IsRunning && !Full)
        {
            milliseconds[count] = clock.Elapsed.TotalMilliseconds;
            engineMilliseconds[count] = engine.TotalMilliseconds;
            allocated[count] = bytes;
            count++;
        }
        if (!clock.IsRunning) cpuStart = ThreadCpu.Now();
        clock.Restart();
    }

    public string Report()
    {
        var sorted = milliseconds[..count];
        var engine = engineMilliseconds[..count];
        Array.Sort(sorted);
        Array.Sort(engine);
        static double Percentile(double[] values, double p) =>
            values.Length == 0 ? 0 : values[Math.Min(values.Length - 1, (int)Math.Ceiling(p * values.Length) - 1)];
        long total = 0, worst = 0, framesWithGarbage = 0;
        for (int i = 0; i < count; i++)
        {
            total += allocated[i];
            worst = Math.Max(worst, allocated[i]);
            if (allocated[i] > 0) framesWithGarbage++;
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "bench: {0} frames, frame time median {1:0.00} ms, 99th percentile {2:0.00} ms, max {3:0.00} ms; " +
            "engine's part median {4:0.00} ms, 99th percentile {5:0.00} ms; " +
            "engine allocations {6:0.0} B/frame on average, {7} B at most, in {8} frames; {9}",
            count, Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted.Length == 0 ? 0 : sorted[^1],
            Percentile(engine, 0.5), Percentile(engine, 0.99),
            count == 0 ? 0 : total / (double)count, worst, framesWithGarbage, ThreadCpu.PerFrame(cpuStart, ThreadCpu.Now(), count));
    }
}
