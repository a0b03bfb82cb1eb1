using System.Diagnostics;
using ContentTables;
using Engine;
using Game.Content;
using Xunit.Abstractions;

namespace Game.Tests.Content;

/// <summary>
/// How long start-up spends on the content tables. Not part of the normal run: set RUN_BENCHMARKS=1. It prints
/// the time from <see cref="GameConfigTables.InitTables"/> to its completion through the asset store (frames
/// stepped back to back, and again at 60 frames per second), and the parse time of the three buffers alone.
/// </summary>
public class ContentLoadBenchmark(ITestOutputHelper output)
{
    [SkippableFact]
    public void LoadAllThreeTables()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("RUN_BENCHMARKS") == "1", "benchmark; set RUN_BENCHMARKS=1");
        Log.Enabled = false;
        try
        {
            var startUp = new List<double>();
            var frames = new List<int>();
            for (int run = 0; run < 21; run++)
            {
                using var world = new World();
                world.MakeCurrent();
                Engine.Assets.Root = Engine.Assets.Root; // forget earlier loads, as a fresh start would
                var clock = Stopwatch.StartNew();
                var task = GameConfigTables.InitTables();
                int stepped = 0;
                while (!task.IsCompleted) { world.Step(1f / 60); stepped++; }
                clock.Stop();
                Assert.True(task.IsCompletedSuccessfully);
                if (run == 0) continue; // the first run pays for JIT
                startUp.Add(clock.Elapsed.TotalMilliseconds);
                frames.Add(stepped);
            }

            // The same at a real frame rate: frames 1/60 s apart, as in the running game.
            var paced = new List<(double Ms, int Frames)>();
            for (int run = 0; run < 5; run++)
            {
                using var world = new World();
                world.MakeCurrent();
                Engine.Assets.Root = Engine.Assets.Root;
                var clock = Stopwatch.StartNew();
                var task = GameConfigTables.InitTables();
                int stepped = 0;
                while (!task.IsCompleted)
                {
                    world.Step(1f / 60);
                    stepped++;
                    Thread.Sleep(Math.Max(0, (int)(stepped * 1000.0 / 60 - clock.Elapsed.TotalMilliseconds)));
                }
                paced.Add((clock.Elapsed.TotalMilliseconds, stepped));
            }

            var built = ContentBuild.Run(Repository.Root).Assets;
            byte[] story = built[ContentBuild.StoryAsset], clues = built[ContentBuild.ClueAsset], tips = built[ContentBuild.TipAsset];
            const int parses = 500;
            for (int i = 0; i < 20; i++) Parse();
            var parse = Stopwatch.StartNew();
            for (int i = 0; i < parses; i++) Parse();
            parse.Stop();

            startUp.Sort();
            output.WriteLine($"InitTables through the asset store: median {startUp[startUp.Count / 2]:F2} ms, " +
                             $"max {startUp[^1]:F2} ms, {frames.Max()} frames stepped ({startUp.Count} runs)");
            output.WriteLine($"InitTables at 60 frames per second: {string.Join(", ", paced.Select(p => $"{p.Ms:F0} ms/{p.Frames} frames"))}");
            output.WriteLine($"parsing the three buffers ({story.Length + clues.Length + tips.Length} bytes): " +
                             $"{parse.Elapsed.TotalMilliseconds * 1000 / parses:F1} us per start-up");

            void Parse()
            {
                new StoryProbe().Feed(story);
                new ClueProbe().Feed(clues);
                new TipProbe().Feed(tips);
            }
        }
        finally
        {
            Log.Enabled = true;
        }
    }
}
