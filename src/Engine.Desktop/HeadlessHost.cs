using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// The same world with no window: 60 frames a second of game time, drawn into a recording renderer
/// (so every drawable still runs), until the frame count is reached or forever.
/// </summary>
public static class HeadlessHost
{
    const int BenchWarmUpFrames = 120, BenchFrames = 1000;
    const float Delta = 1f / 60;

    public static int Run(World world, HostOptions options)
    {
        world.Renderer = new RecordingRenderer();
        var bench = options.Bench ? new FrameStats(BenchFrames) : null;
        var pace = Stopwatch.StartNew();
        for (long frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
        {
            bool measuring = bench is not null && frame >= BenchWarmUpFrames;
            if (measuring) bench!.BeginEngineWork();
            world.Step(Delta);
            if (measuring) bench!.EndEngineWork();
            if (bench is { Full: true })
            {
                Console.WriteLine(bench.Report());
                break;
            }
            // A random player plays at full speed: game time runs as fast as frames can be made.
            if (bench is null && options.AutoplaySeed is null)
            {
                // Keep to real time like the window does, rather than spinning a core.
                var ahead = TimeSpan.FromSeconds((frame + 1) * Delta) - pace.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
        }
        return 0;
    }
}
