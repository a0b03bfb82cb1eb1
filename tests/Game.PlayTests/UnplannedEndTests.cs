using Engine;

namespace Game.PlayTests;

/// <summary>
/// The real game, started where it cannot open a window or must not play: it ends, says why on the console and
/// in log.txt, and lets go of the data folder; with a display to show one on, a message box tells the player.
/// </summary>
public class UnplannedEndTests
{
    static readonly TimeSpan Start = TimeSpan.FromSeconds(90);

    /// <summary>No display at all, or one nobody runs: SDL would fall back to drawing unseen, or to no device.</summary>
    public static TheoryData<string, string, string> NoWindowCases => new()
    {
        { "", "", "no display to show the window on" },
        { DeadDisplay(), "", "no display to show the window on" },
        { "", "dummy", "Failed to create graphics device" },
    };

    [Theory]
    [MemberData(nameof(NoWindowCases))]
    public void WithoutAWindowTheGameSaysWhyAndEndsFreeingItsDataFolder(string display, string videoDriver, string why)
    {
        using var data = new DataHome();
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data.Path, ["DISPLAY"] = display };
        if (videoDriver != "") environment["SDL_VIDEODRIVER"] = videoDriver;
        using var game = GameProcess.Start(environment);

        int exit = game.WaitForExit(Start);
        var output = string.Join('\n', game.Output);
        Assert.True(exit == UnplannedEnd.NoWindow, $"exit {exit}:\n{output}");
        Assert.Contains("The game cannot open its window", output);
        Assert.Contains(why, output);
        var log = File.ReadAllText(data.Log);
        Assert.Contains("The game cannot open its window", log);
        Assert.Contains(why, log);
        // The next start finds the folder free.
        var attempt = DataFolderLock.Take(data.Folder);
        Assert.True(attempt.Lock is not null, $"the data folder is still taken: {attempt.Unwritable}");
        attempt.Lock.Dispose();
    }

    /// <summary>
    /// A display whose GL cannot make the game's context (Xvfb refuses an indirect one): the X server's error
    /// used to end the process through Xlib before anything was logged.
    /// </summary>
    [SkippableFact]
    public void AnXErrorWhileTheWindowOpensIsLoggedAndToldInAMessageBox()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(WindowTests.HasXdotool(), "xdotool is not installed (.ci/run installs it)");
        using var data = new DataHome();
        using var game = GameProcess.Start(new Dictionary<string, string> { ["XDG_DATA_HOME"] = data.Path, ["LIBGL_ALWAYS_INDIRECT"] = "1" });

        // SDL's box is made on the same display whose GL just failed; it may not come up, and then the game ends
        // at once. What must hold either way is below: the error in the log and on stderr, and the exit code.
        DismissMessageBox(game, mustShow: false);
        int exit = game.WaitForExit(Start);
        var output = string.Join('\n', game.Output);
        Assert.True(exit == UnplannedEnd.NoWindow && output.Contains("X error", StringComparison.Ordinal), $"exit {exit}:\n{output}");
        Assert.Contains("The game cannot open its window: X error", File.ReadAllText(data.Log));
    }

    /// <summary>The X server goes away under the running game: Xlib used to end it with nothing in the log.</summary>
    [SkippableFact]
    public void ADisplayLostMidGameIsLoggedBeforeTheGameEnds()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(PrivateDisplay.Available, "Xvfb is not installed (.ci/run installs it)");
        using var data = new DataHome();
        var display = PrivateDisplay.Start();
        using var game = GameProcess.Start(new Dictionary<string, string> { ["XDG_DATA_HOME"] = data.Path, ["DISPLAY"] = display.Name }, "--dev");
        game.WaitForLine("First frame drawn", Start);

        display.Dispose();
        int exit = game.WaitForExit(Start);
        Assert.True(exit == Engine.Desktop.X11Errors.LostDisplayExitCode, $"exit {exit}:\n{string.Join('\n', game.Output)}");
        Assert.Contains("the connection to the display was lost", File.ReadAllText(data.Log));
    }

    [SkippableFact]
    public void ARefusedSecondCopyTellsThePlayerInAMessageBox()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(WindowTests.HasXdotool(), "xdotool is not installed (.ci/run installs it)");
        using var data = new DataHome();
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data.Path };
        using var first = GameProcess.Start(environment, "--headless");
        var deadline = DateTime.UtcNow + Start;
        while (!File.Exists(Path.Combine(data.Folder, DataFolderLock.FileName)))
        {
            Assert.False(first.HasExited || DateTime.UtcNow > deadline, string.Join('\n', first.Output));
            Thread.Sleep(50);
        }

        using var second = GameProcess.Start(environment);
        DismissMessageBox(second);
        int exit = second.WaitForExit(Start);
        Assert.True(exit == UnplannedEnd.SecondCopy, $"exit {exit}:\n{string.Join('\n', second.Output)}");
        Assert.Contains("Another copy of the game is running", File.ReadAllText(data.Log));
        Assert.False(first.HasExited, string.Join('\n', first.Output));
    }

    /// <summary>
    /// An error escapes the game loop after the window was shown: the log has it, and a fresh window shows the
    /// notice (a dark screen with light lines) until the player closes it.
    /// </summary>
    [SkippableFact]
    public void AnErrorThatEndsThePlayIsToldInTheWindowUntilThePlayerClosesIt()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(WindowTests.HasXdotool(), "xdotool is not installed (.ci/run installs it)");
        using var data = new DataHome();
        using var probe = GameProcess.StartProbe(new Dictionary<string, string> { ["XDG_DATA_HOME"] = data.Path }, "stopped-probe");
        probe.WaitForLine("The game stopped on an error", Start);
        // The broken window is gone by then: the one the probe shows now is the notice's.
        var window = WindowTests.Xdotool(probe, "search", "--sync", "--onlyvisible", "--pid", probe.Id.ToString()).Split('\n')[0];

        var deadline = DateTime.UtcNow + Start;
        (int dark, int light, int all) seen;
        while ((seen = Tones(X11.CaptureWindow(probe.Display!, ulong.Parse(window)))) is var (dark, light, all) && !(dark > all * 0.7 && light > all * 0.005))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the window never showed the notice: {seen}\n{string.Join('\n', probe.Output)}");
            Thread.Sleep(100);
        }
        Assert.False(probe.HasExited);
        X11.RequestClose(probe.Display!, ulong.Parse(window));
        int exit = probe.WaitForExit(Start);
        Assert.True(exit == UnplannedEnd.StoppedOnError, $"exit {exit}:\n{string.Join('\n', probe.Output)}");
        Assert.Contains(BrokenFrame, File.ReadAllText(data.Log));
    }

    const string BrokenFrame = "a frame that cannot be shown";

    /// <summary>
    /// The child ("stopped-probe"): a window whose first shown frame throws past the game loop, handed to the
    /// game's own answer to an error nothing caught.
    /// </summary>
    public static int StoppedProbe()
    {
        Log.AddSink(Engine.Desktop.ConsoleLog.WarningsAndErrors);
        Platform.DataFolderName = GameNames.DataFolder;
        LogFile.Attach();
        var options = new Engine.Desktop.HostOptions { Title = GameNames.Title };
        using var world = new World();
        using var host = new Engine.Desktop.DesktopHost(world, options);
        bool broken = false;
        host.Presented += () =>
        {
            if (broken) return;
            broken = true;
            throw new InvalidOperationException(BrokenFrame);
        };
        host.RunWindow(UnplannedEnd.StoppedInWindow(world));
        return UnplannedEnd.HasStopped ? UnplannedEnd.StoppedOnError : 0;
    }

    /// <summary>An error on a thread of its own ends the process whatever the game does; the log has it first.</summary>
    [Fact]
    public void AnErrorOnAnotherThreadIsLoggedBeforeTheProcessEnds()
    {
        using var data = new DataHome();
        var (exit, output) = GameProcess.RunProbe(Start, new Dictionary<string, string> { ["XDG_DATA_HOME"] = data.Path }, "thread-error-probe");

        Assert.True(exit != 0, output);
        var log = File.ReadAllText(data.Log);
        Assert.Contains("The game stopped on an error outside the game loop", log);
        Assert.Contains(BrokenThread, log);
    }

    const string BrokenThread = "a worker that gave up";

    /// <summary>The child ("thread-error-probe"): the game's watch on other threads, and a thread that throws.</summary>
    public static int ThreadErrorProbe()
    {
        Platform.DataFolderName = GameNames.DataFolder;
        LogFile.Attach();
        UnplannedEnd.WatchOtherThreads();
        var worker = new Thread(() => throw new InvalidOperationException(BrokenThread));
        worker.Start();
        worker.Join();
        return 0;
    }

    /// <summary>How many pixels of the window's middle half are dark and how many light, of how many looked at.</summary>
    static (int Dark, int Light, int All) Tones((int Width, int Height, byte[] Rgba) shot)
    {
        var (width, height, rgba) = shot;
        int light = 0, dark = 0, all = 0;
        for (int y = height / 4; y < height * 3 / 4; y += 2)
            for (int x = 0; x < width; x += 2, all++)
            {
                int i = (y * width + x) * 4, sum = rgba[i] + rgba[i + 1] + rgba[i + 2];
                if (sum > 450) light++;
                else if (sum < 90) dark++;
            }
        return (dark, light, all);
    }

    /// <summary>
    /// Waits for the game's message box on its display, then presses its button as a player would. Unless the box
    /// must show, a game that ends first (its display going with it) ends the wait.
    /// </summary>
    static void DismissMessageBox(GameProcess game, bool mustShow = true)
    {
        // SDL shows the box from a process of its own, with no pid on it: it is the window with the game's title.
        var deadline = DateTime.UtcNow + Start;
        string? box = null;
        try
        {
            while (box is null)
            {
                if (game.HasExited && !mustShow) return;
                Assert.False(game.HasExited, $"the game ended before it showed a message box:\n{string.Join('\n', game.Output)}");
                Assert.True(DateTime.UtcNow < deadline, $"no message box within {Start.TotalSeconds} s:\n{string.Join('\n', game.Output)}");
                var windows = WindowTests.Xdotool(game, "search", "--sync", "--onlyvisible", "--class", "").Split('\n');
                box = windows.FirstOrDefault(w => WindowTests.Xdotool(game, "getwindowname", w) == GameNames.Title);
                if (box is null) Thread.Sleep(100);
            }
            WindowTests.Xdotool(game, "key", "--window", box, "Return");
        }
        catch (Xunit.Sdk.XunitException) when (!mustShow && game.HasExited)
        {
            // The game ended while its windows were being looked at.
        }
    }

    /// <summary>A display number no X server listens on.</summary>
    static string DeadDisplay()
    {
        int n = 4000;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return $":{n}";
    }

    /// <summary>A data home of the test's own, so it can read the game's log and try the game's lock.</summary>
    sealed class DataHome : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("game-data-").FullName;
        public string Folder => System.IO.Path.Combine(Path, GameNames.DataFolder);
        public string Log => System.IO.Path.Combine(Folder, LogFile.FileName);
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
