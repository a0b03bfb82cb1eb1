using System.Text.Json;
using Engine;
using Game.Autoplay;

namespace Game.PlayTests;

/// <summary>
/// The game played by its random player in a child process and killed with SIGKILL again and again, at
/// random moments, on level changes and on saves, each time restarted on the same data folder. After every
/// kill the preferences must read cleanly and hold at least the last save the game finished; on every
/// restart Continue must lead into the stored level and it must come to run. It takes a few minutes, so it
/// runs in CI (REQUIRE_DISPLAY=1, as .ci/run sets) or with KILL_TEST=1; KILL_SEED replays a run.
/// </summary>
public class KillTests
{
    const int Rounds = 54;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(45);

    [SkippableFact]
    public void KilledAtAnyMomentTheGameKeepsItsProgressAndContinues()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("REQUIRE_DISPLAY") == "1" || Environment.GetEnvironmentVariable("KILL_TEST") == "1",
            "takes minutes: runs in CI or with KILL_TEST=1");
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KILL_SEED"), out int given) ? given : 2024;
        var random = new Random(seed);
        var home = Directory.CreateTempSubdirectory("kill-data-").FullName;
        var prefs = Path.Combine(home, "Nightingale", Prefs.FileName);
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = home };
        var moments = new Dictionary<string, int>();
        var levelsSeen = new SortedSet<int>();
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                string where = $"seed {seed}, round {round}";
                int? stored = StoredLevel(prefs);
                using var game = GameProcess.Start(environment, "--headless", "--dev", "--autoplay", (seed + round).ToString());

                // Continue (or New Game, on a fresh folder) leads into a level that comes to run.
                Assert.True(game.TryWaitForLine(AutoplayRun.RunningLine, Patience), $"{where}: no level came to run:\n{Tail(game)}");
                int first = RunningLevels(game).First();
                if (stored is { } level) Assert.True(first == level, $"{where}: stored level {level}, but level {first} ran first");
                levelsSeen.Add(first);

                // Then the kill: after a moment, on the next save, or on the next level change.
                string moment = (round % 3) switch { 0 => "after a moment", 1 => "on a save", _ => "on a level change" };
                int mark = game.Output.Count;
                if (round % 3 == 0) Thread.Sleep(random.Next(0, 1500));
                else game.TryWaitForLine(round % 3 == 1 ? AutoplayRun.SavedLine : "恢复游戏", TimeSpan.FromSeconds(random.Next(2, 8)), mark);
                game.Kill();
                moments[moment] = moments.GetValueOrDefault(moment) + 1;
                foreach (int l in RunningLevels(game)) levelsSeen.Add(l);
                Assert.DoesNotContain(game.Output, l => l.StartsWith("error: ", StringComparison.Ordinal));

                AssertNothingPromisedWasLost(prefs, game.Output, where);
            }
            Console.WriteLine($"kill test, seed {seed}: {Rounds} kills ({string.Join(", ", moments.Select(m => $"{m.Value} {m.Key}"))}); levels run: {string.Join(", ", levelsSeen)}");
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The file reads cleanly, and it is the last save the game reported finished, or the one it was
    /// writing when it died (a state it never reported, one change on from the last): never an older one.
    /// </summary>
    static void AssertNothingPromisedWasLost(string path, IReadOnlyList<string> output, string where)
    {
        var saves = output.Where(l => l.StartsWith(AutoplayRun.SavedLine, StringComparison.Ordinal))
            .Select(l => Convert.FromBase64String(l[AutoplayRun.SavedLine.Length..])).ToList();
        if (!File.Exists(path))
        {
            Assert.True(saves.Count == 0, $"{where}: the preferences file is gone after {saves.Count} saves");
            return;
        }
        var bytes = File.ReadAllBytes(path);
        var onDisk = Entries(bytes, where);
        using (var log = new TestSupport.LogCapture())
        {
            var store = new PrefStore(path);
            store.HasKey("Level");
            Assert.True(log.Errors.Count == 0, $"{where}: the store found the file damaged: {string.Join('\n', log.Errors)}");
        }
        if (saves.Count == 0) return;
        var last = Entries(saves[^1], where);
        if (Same(onDisk, last)) return;
        Assert.False(saves.Any(s => Same(Entries(s, where), onDisk)), $"{where}: the file went back to an older save than the last one finished");
        int changed = onDisk.Keys.Union(last.Keys).Count(k => onDisk.GetValueOrDefault(k) != last.GetValueOrDefault(k));
        Assert.True(changed <= 1 || onDisk.Count == 0, $"{where}: the file is {changed} changes away from the last finished save");
    }

    static Dictionary<string, string> Entries(byte[] json, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
        }
        catch (JsonException ex)
        {
            Assert.Fail($"{where}: the preferences file does not read: {ex.Message}");
            throw;
        }
    }

    static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(e => b.TryGetValue(e.Key, out var v) && v == e.Value);

    static int? StoredLevel(string path)
    {
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.TryGetProperty("Level", out var level) ? level.GetInt32() : null;
    }

    static IEnumerable<int> RunningLevels(GameProcess game) =>
        game.Output.Where(l => l.StartsWith(AutoplayRun.RunningLine, StringComparison.Ordinal))
            .Select(l => int.Parse(l[AutoplayRun.RunningLine.Length..].Split(' ')[0]));

    static string Tail(GameProcess game) => string.Join('\n', game.Output.TakeLast(40));
}
