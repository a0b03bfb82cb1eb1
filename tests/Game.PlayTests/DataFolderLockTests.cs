/*
 * Checks, with real headless game processes, who may use a data folder. Both tests point
 * XDG_DATA_HOME at a fresh temporary directory, so the processes they start share that folder and
 * nothing else uses it. One test holds the folder with a running game and starts others against
 * it; the other mounts the folder read-only and expects the game to keep running. Results are read
 * from exit codes, console output and files under the folder.
 */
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
                // The lock file is the sign that the first game has got as far as claiming the
                // folder; a second one started earlier could win the race. The search is recursive
                // because the game makes its own subfolder under the data home.
                while (!Directory.EnumerateFiles(data, DataFolderLock.FileName, SearchOption.AllDirectories).Any())
                {
                    Assert.False(first.HasExited || DateTime.UtcNow > deadline, string.Join('\n', first.Output));
                    Thread.Sleep(50);
                }

                // The frame limit makes this run end by itself if it is not refused, with another
                // code than 3, as the last start below shows with 0.
                using var second = GameProcess.Start(environment, "--headless", "--frames", "5");
                int refused = second.WaitForExit(TimeSpan.FromSeconds(60));
                Assert.True(refused == 3, string.Join('\n', second.Output));
                Assert.Contains(second.Output, l => l.Contains("Another copy of the game is running", StringComparison.Ordinal));
                // The player's log keeps it too, not only the console nobody may be watching.
                var log = Directory.EnumerateFiles(data, "log.txt", SearchOption.AllDirectories).Single();
                Assert.Contains("Another copy of the game is running", File.ReadAllText(log));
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

    /// <summary>
    /// A data folder on a read-only file system, with progress in it: the game is no second copy, plays from what
    /// is stored and saves nothing. Needs a read-only mount, which only root can make here.
    /// </summary>
    [SkippableFact]
    public void AReadOnlyDataFolderIsNoOtherCopy_TheGamePlaysFromItsProgress()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a read-only mount needs root on Linux");
        var data = Directory.CreateTempSubdirectory("game-data-ro-").FullName;
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", data), "this machine cannot mount a file system");
        try
        {
            var folder = Path.Combine(data, "Nightingale");
            Directory.CreateDirectory(folder);
            // Written while the mount is still writable; after the remount below the level 3
            // awaited later could not be stored.
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"Level\": 3, \"FERNWAY_PRIVACY\": \"1\"}");
            Assert.True(Run("mount", "-o", "remount,ro", data), "could not make the mount read-only");

            using (var game = GameProcess.Start(new Dictionary<string, string> { ["XDG_DATA_HOME"] = data }, "--headless", "--dev"))
            {
                // The start screen reads the stored level.
                game.WaitForLine("载入关卡: 3", TimeSpan.FromSeconds(90));
                var output = string.Join('\n', game.Output);
                Assert.False(game.HasExited, output);
                Assert.DoesNotContain("Another copy of the game is running", output);
                Assert.Contains("cannot be made or written", output);
                game.Kill();
            }
        }
        finally
        {
            // The game is disposed by now, so it no longer holds the mount busy, and the directory
            // can only be deleted once nothing is mounted on it.
            Run("umount", data);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// True only for exit code 0; a command that cannot be started counts as a failure too, so a
    /// machine without mount skips the test.
    /// </summary>
    static bool Run(string command, params string[] args)
    {
        try
        {
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(command, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
