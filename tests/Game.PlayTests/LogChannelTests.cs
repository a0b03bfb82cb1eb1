namespace Game.PlayTests;

/// <summary>What a player's build says and keeps: the shipped channel is quiet on the console but keeps its
/// errors in the data folder; the development channel shows every line.</summary>
public class LogChannelTests
{
    static readonly string[] StartLines = ["Table StoryConfig Loaded!", "AppConfig Init", "DataConfig Init", "ZolAnalyst Init"];

    [Fact]
    public void TheShippedBuild_KeepsItsErrorsInTheDataFolder_AndTheDevelopmentChannelShowsEveryLine()
    {
        var data = Directory.CreateTempSubdirectory("game-data-").FullName;
        try
        {
            var folder = Path.Combine(data, "Nightingale");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ \"Level\": 3, not json");
            var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data };

            // The random player's line that a level runs is printed whatever the channel, and no level runs before
            // the tables have loaded: once it is there, the shipped run has passed every line it must keep quiet.
            using (var shipped = GameProcess.Start(environment, "--headless", "--autoplay", "1"))
            {
                Assert.True(shipped.TryWaitForLine(Game.Autoplay.AutoplayRun.RunningLine, TimeSpan.FromSeconds(90)), string.Join('\n', shipped.Output));
                shipped.Kill();
                // Not even the start-up's own lines, which come before the channel's log switch is read.
                foreach (var line in StartLines)
                    Assert.DoesNotContain(shipped.Output, l => l.Contains(line, StringComparison.Ordinal));
            }
            var log = File.ReadAllText(Path.Combine(folder, "log.txt"));
            Assert.Contains("error:", log);
            Assert.DoesNotContain("Table StoryConfig Loaded!", log);

            using var dev = GameProcess.Start(environment, "--headless", "--dev");
            // The table's line comes last of them, once the table has loaded.
            Assert.True(dev.TryWaitForLine("Table StoryConfig Loaded!", TimeSpan.FromSeconds(90)), string.Join('\n', dev.Output));
            dev.Kill();
            foreach (var line in StartLines)
                Assert.Contains(dev.Output, l => l.Contains(line, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
