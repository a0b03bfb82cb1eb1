namespace Game.PlayTests;

/// <summary>What a player's build says and keeps: the shipped channel is quiet on the console but keeps its
/// errors in the data folder; the development channel shows every line.</summary>
public class LogChannelTests
{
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

            using (var shipped = GameProcess.Start(environment, "--headless", "--frames", "300"))
            {
                Assert.True(shipped.WaitForExit(TimeSpan.FromSeconds(90)) == 0, string.Join('\n', shipped.Output));
                // Not even the start-up's own lines, which come before the channel's log switch is read.
                foreach (var line in new[] { "Table StoryConfig Loaded!", "AppConfig Init", "DataConfig Init", "ZolAnalyst Init" })
                    Assert.DoesNotContain(shipped.Output, l => l.Contains(line, StringComparison.Ordinal));
            }
            var log = File.ReadAllText(Path.Combine(folder, "log.txt"));
            Assert.Contains("error:", log);
            Assert.DoesNotContain("Table StoryConfig Loaded!", log);

            using var dev = GameProcess.Start(environment, "--headless", "--frames", "300", "--dev");
            Assert.True(dev.WaitForExit(TimeSpan.FromSeconds(90)) == 0, string.Join('\n', dev.Output));
            foreach (var line in new[] { "Table StoryConfig Loaded!", "AppConfig Init", "DataConfig Init", "ZolAnalyst Init" })
                Assert.Contains(dev.Output, l => l.Contains(line, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
