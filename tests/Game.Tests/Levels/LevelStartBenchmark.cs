using System.Diagnostics;
using Engine;
using Game.Flow;
using Xunit.Abstractions;

namespace Game.Tests.Levels;

/// <summary>
/// How long a change of level takes behind the splash, for every level. Not part of the normal run: set
/// RUN_BENCHMARKS=1 (and build in Release). From the level manager's resume, as the splash's cover calls
/// it, to the level's opening having run and the level recorded as running, with nothing loaded before
/// (every picture decoded afresh). Frames are stepped back to back, so an opening's own wait of game time
/// costs only its cheap frames; the window test prints the same span as the player sees it.
/// </summary>
public class LevelStartBenchmark(ITestOutputHelper output)
{
    [SkippableFact]
    public void EachLevelStartsFromAColdAssetStore()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("RUN_BENCHMARKS") == "1", "benchmark; set RUN_BENCHMARKS=1");
        for (int level = 0; level <= 10; level++)
        {
            var times = new List<double>();
            for (int run = 0; run < 6; run++)
            {
                using var w = new LevelWorld();
                Log.Enabled = false;
                var clock = Stopwatch.StartNew();
                GameLevelManager.Inst.currentLevel = level;
                GameLevelManager.Inst.ResumeGame();
                while (w.Running?.levelId != level)
                {
                    Assert.True(clock.Elapsed.TotalSeconds < 30, $"level {level} did not start");
                    w.World.Step(1f / 60);
                }
                clock.Stop();
                if (run > 0) times.Add(clock.Elapsed.TotalMilliseconds); // the first run pays for JIT
            }
            times.Sort();
            output.WriteLine($"level {level}: start median {times[times.Count / 2]:F0} ms, best {times[0]:F0} ms ({times.Count} runs)");
        }
    }
}
