using Engine;

namespace Game.PlayTests;

public class DataFolderLockTests
{
    [Fact]
    public void ASecondGameOnTheSameDataFolderSaysSoAndQuits()
    {
        var data = Directory.CreateTempSubdirectory("game-data-").FullName;
        try
        {
            var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data };
            using (var first = GameProcess.Start(environment, "--headless"))
            {
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (!Directory.EnumerateFiles(data, DataFolderLock.FileName, SearchOption.AllDirectories).Any())
                {
                    Assert.False(first.HasExited || DateTime.UtcNow > deadline, string.Join('\n', first.Output));
                    Thread.Sleep(50);
                }

                using var second = GameProcess.Start(environment, "--headless", "--frames", "5");
                int refused = second.WaitForExit(TimeSpan.FromSeconds(60));
                Assert.True(refused == 3, string.Join('\n', second.Output));
                Assert.Contains(second.Output, l => l.Contains("Another copy of the game is running", StringComparison.Ordinal));
                Assert.False(first.HasExited);
            }

            // The first one was killed; its lock went with it.
            using var after = GameProcess.Start(environment, "--headless", "--frames", "5");
            Assert.True(after.WaitForExit(TimeSpan.FromSeconds(60)) == 0, string.Join('\n', after.Output));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
