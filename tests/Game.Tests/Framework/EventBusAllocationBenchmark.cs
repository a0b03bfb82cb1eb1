using Engine;
using Game.Framework;
using Xunit.Abstractions;

namespace Game.Tests.Framework;

/// <summary>
/// What the bus allocates per frame once warm. Not part of the normal run: set RUN_BENCHMARKS=1 to run it;
/// it prints bytes per frame for a frame without the bus, with an idle bus and with events sent.
/// </summary>
public class EventBusAllocationBenchmark(ITestOutputHelper output) : TestWorld
{
    const int Frames = 1000;
    int delivered;

    void OnEvent(int eventId, ZolEventParam? param) => delivered++;

    double BytesPerFrame(Action perFrame)
    {
        for (int i = 0; i < 100; i++) { perFrame(); Step(); } // warm up: JIT, list capacity
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) { perFrame(); Step(); }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    }

    [SkippableFact]
    public void AllocationPerFrame()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("RUN_BENCHMARKS") == "1", "benchmark; set RUN_BENCHMARKS=1");

        double bare = BytesPerFrame(() => { });
        var bus = ZolEventManager.Inst;
        for (int id = 1; id <= 3; id++) bus.RegisterEvent(id, OnEvent);
        bus.RegisterEvent(1, (_, _) => delivered++);
        double idle = BytesPerFrame(() => { });
        double three = BytesPerFrame(() =>
        {
            bus.SendEvent(1, null);
            bus.SendEvent(2, null);
            bus.SendEvent(3, null);
        });
        int record = System.Runtime.InteropServices.Marshal.SizeOf<IntPtr>() * 4; // header, method table, id, param

        output.WriteLine($"bare world frame: {bare:F1} B/frame");
        output.WriteLine($"idle bus with handlers: {idle:F1} B/frame");
        output.WriteLine($"bus, 3 events/frame (4 handler calls): {three:F1} B/frame = {(three - bare) / 3:F1} B per event (record ~{record} B)");
        Assert.True(delivered > 0);
    }
}
