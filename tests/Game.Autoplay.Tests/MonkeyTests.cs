using Engine;
using Game.Autoplay;
using Game.Flow;
using Game.Screens;
using Game.UI;
using Xunit.Abstractions;

namespace Game.Autoplay.Tests;

/// <summary>
/// Seeded random clicks, drags, double clicks and keys over the title screens and every level, for minutes
/// of game time each: nothing may throw or log an error, the guided player must then finish the level the
/// monkey reached and the next one from whatever state it left them in, and the stored progress must still lead back into a level on a fresh
/// start. MONKEY_SEED replays a failing run; MONKEY_SECONDS plays longer.
/// </summary>
public class MonkeyTests(ITestOutputHelper output)
{
    const int FinishFrames = 60 * 60 * 30;
    static readonly int Seconds = int.TryParse(Environment.GetEnvironmentVariable("MONKEY_SECONDS"), out int s) ? s : 120;

    /// <summary>-1 is a fresh install (logo, consent, start screen, New Game); 0 to 10 continue at that level.</summary>
    public static TheoryData<int> Starts => [.. Enumerable.Range(-1, 12)];

    [Theory]
    [MemberData(nameof(Starts))]
    public void RandomPlayBreaksNothingAndStrandsNobody(int level)
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("MONKEY_SEED"), out int given) ? given : 7919 * (level + 2);
        var data = Path.Combine(Path.GetTempPath(), $"monkey-{Guid.NewGuid():N}");
        var stored = data + "-stored";
        try
        {
            Monkey monkey;
            int progress;
            using (var run = new GameRun(data))
            {
                if (level >= 0) Prefs.SetInt(GameLevelManager.LEVEL_KEY, level);
                run.Build();
                monkey = Monkey.Start(seed);
                for (int frame = 0; frame < Seconds * 60; frame++)
                {
                    if (frame % 4 == 0) Thread.Sleep(1);
                    try { run.Step(); }
                    catch (Exception ex) { Assert.Fail($"seed {seed}: frame {frame} threw {ex}"); }
                }
                output.WriteLine($"seed {seed}, start {level}: {monkey.EventCount} actions ({string.Join(", ", monkey.Actions.Select(a => $"{a.Key} {a.Value}"))}); " +
                    $"reached {string.Join(", ", monkey.States)}");
                Assert.True(run.Errors.Count == 0, $"seed {seed}: errors logged:\n{string.Join('\n', run.Errors)}");
                progress = Prefs.HasKey(GameLevelManager.LEVEL_KEY) ? Prefs.GetInt(GameLevelManager.LEVEL_KEY) : -1;
                // What was stored is kept for a fresh start below; the run itself goes on from here.
                Directory.CreateDirectory(stored);
                foreach (var file in Directory.GetFiles(data)) File.Copy(file, Path.Combine(stored, Path.GetFileName(file)));

                // From wherever the monkey left the game, a player who knows the way still finishes the level
                // it reached and the one after it (the credits, from the last two); the rest of the way is the
                // playthrough tests' to prove.
                int reached = GameRun.Running?.levelId ?? Math.Max(progress, 0);
                EngineObject.Destroy(monkey.GameObject);
                var player = GuidedPlayer.Join();
                bool pastTheNext = false;
                player.LevelRunning += level => pastTheNext |= level >= reached + 2;
                bool done = run.StepUntilTrue(() => player.Finished || pastTheNext, FinishFrames);
                Assert.True(done, $"seed {seed}: stuck: the guided player could not finish level {reached} and the next after the monkey (stored level {progress}); last actions:\n{string.Join('\n', player.Actions.TakeLast(15))}");
                Assert.True(run.Errors.Count == 0, $"seed {seed}: errors while finishing:\n{string.Join('\n', run.Errors)}");
            }
            AssertContinueLeadsIntoALevel(stored, seed);
        }
        finally
        {
            foreach (var folder in new[] { data, stored })
                try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A fresh start on the monkey's data: the start screen, then Continue (or New Game) runs a level.</summary>
    static void AssertContinueLeadsIntoALevel(string data, int seed)
    {
        using var run = new GameRun(data);
        int stored = Prefs.HasKey(GameLevelManager.LEVEL_KEY) ? Prefs.GetInt(GameLevelManager.LEVEL_KEY) : 0;
        run.Build();
        Assert.True(run.StepUntilTrue(() => GameRun.Open(UIEnums.UIStartPanel) is UIStartPanel, 60 * 60), $"seed {seed}: no start screen after the run");
        var start = (UIStartPanel)GameRun.Open(UIEnums.UIStartPanel)!;
        run.StepFor(60);
        (start.R_Continue_Button.GameObject.ActiveInHierarchy ? start.R_Continue_Button : start.R_NewGame_Button).OnClick.Invoke();
        Assert.True(run.StepUntilTrue(() => GameRun.Running != null, 60 * 60), $"seed {seed}: Continue led into no level (stored {stored})");
        Assert.Equal(stored, GameRun.Running!.levelId);
        Assert.True(run.Errors.Count == 0, $"seed {seed}: errors on continuing:\n{string.Join('\n', run.Errors)}");
    }
}
