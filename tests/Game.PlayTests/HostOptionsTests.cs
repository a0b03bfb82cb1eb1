/*
 * Checks the game's command line at two levels. The parsing tests call `HostOptions.TryParse`
 * inside the test process and compare the resulting options, or expect a refusal with a reason.
 * The others start the game through `GameProcess` and judge it by its exit code and printed lines.
 * Tests that need a window call `GameProcess.RequireDisplay` before starting the child, so they
 * skip on a machine without a display.
 */
using Engine.Desktop;

namespace Game.PlayTests;

public class HostOptionsTests
{
    [Theory]
    [InlineData(new string[0], false, 0, null)]
    [InlineData(new[] { "--headless", "--frames", "5" }, true, 5, null)]
    [InlineData(new[] { "--screenshot", "out/a.png" }, false, 10, "out/a.png")] // a screenshot alone: after 10 frames
    [InlineData(new[] { "--frames", "3", "--screenshot", "a.png" }, false, 3, "a.png")]
    public void OptionsParse(string[] args, bool headless, int frames, string? screenshot)
    {
        // The parser's own reason is the assertion message, so a row refused by mistake says why.
        Assert.True(HostOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal((headless, frames, screenshot), (options.Headless, options.Frames, options.ScreenshotPath));
    }

    [Theory]
    [InlineData(new string[0], 1280, 720, null)]
    [InlineData(new[] { "--size", "1920x1080" }, 1920, 1080, null)]
    [InlineData(new[] { "--window-screenshot", "w.png", "--size", "2560x1440" }, 2560, 1440, "w.png")]
    public void TheWindowsSizeAndTheShownPictureScreenshotParse(string[] args, int width, int height, string? windowShot)
    {
        Assert.True(HostOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal((width, height, windowShot), (options.Width, options.Height, options.WindowScreenshotPath));
        // Reached only by the row with `--window-screenshot`, which names no frame count and so
        // must get 10.
        if (windowShot is not null) Assert.Equal(10, options.Frames); // a screenshot alone: after 10 frames
    }

    /// <summary>
    /// Rows cover missing values, malformed ones, numbers out of range, unknown options and pairs
    /// that conflict. `--screenshot --smoke` is refused because a following option does not count
    /// as the file name, and 100001 sprites are too many.
    /// </summary>
    [Theory]
    [InlineData("--size")]
    [InlineData("--size", "1920")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "1920x1080x2")]
    [InlineData("--window-screenshot")]
    [InlineData("--headless", "--window-screenshot", "a.png")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-2")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--smoke")]
    [InlineData("--headless", "--screenshot", "a.png")] // no window, nothing to take a picture of
    [InlineData("--fullscreen")]
    [InlineData("--autoplay")]
    [InlineData("--autoplay", "-1")]
    [InlineData("--autoplay", "seven")]
    [InlineData("--bench", "--sprites")]
    [InlineData("--bench", "--sprites", "0")]
    [InlineData("--bench", "--sprites", "100001")]
    [InlineData("--bench", "--sprites", "many")]
    public void BadCommandLinesAreRefusedWithAReason(params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData(new[] { "--bench" }, 1000)]
    [InlineData(new[] { "--bench", "--sprites", "16000", "--blur" }, 16000)]
    public void TheBenchTakesItsSpriteCount(string[] args, int sprites)
    {
        Assert.True(HostOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal((true, sprites), (options.Bench, options.BenchSprites));
    }

    [Fact]
    public void AutoplayTakesItsSeed()
    {
        Assert.True(HostOptions.TryParse(["--headless", "--autoplay", "42"], out var options, out var error), error);
        Assert.Equal(42, options.AutoplaySeed);
    }

    [Fact]
    public void HelpPrintsTheOptionsAndQuitsCleanly()
    {
        var (exit, output) = GameProcess.Run(TimeSpan.FromSeconds(60), "--help");
        Assert.True(exit == 0, output);
        // Only the first line of the usage text is compared.
        Assert.Contains(HostOptions.Usage.Split('\n')[0], output);
        Assert.Contains("--screenshot", output);
        Assert.DoesNotContain("First frame drawn", output);
    }

    [SkippableFact]
    public void TheBenchMeasuresTheFramesAskedForAndReportsThem()
    {
        GameProcess.RequireDisplay();
        // Seven frames is an arbitrary small count that must come back in the report, proving that
        // `--frames` also sets how long the bench measures.
        var (exit, output) = GameProcess.Run(TimeSpan.FromMinutes(5), "--bench", "--sprites", "50", "--frames", "7");
        Assert.True(exit == 0, output);
        Assert.Contains("bench: 7 frames, frame time median", output);
        Assert.Contains("cpu per frame", output);
    }

    [SkippableFact]
    public void TheRandomPlayerPlaysInTheWindowToo()
    {
        GameProcess.RequireDisplay();
        // Entries given here override the data folder `GameProcess` makes for itself, so this test
        // must delete the folder.
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Directory.CreateTempSubdirectory("autoplay-window-").FullName };
        try
        {
            // The window's own input must not take the world's input away from the player's scripted one.
            using var game = GameProcess.Start(environment, "--dev", "--autoplay", "2024");
            // Returns as soon as the line is printed; the game is not expected to quit by itself.
            Assert.True(game.TryWaitForLine(Autoplay.AutoplayRun.RunningLine, TimeSpan.FromMinutes(3)),
                "no level came to run in the window:\n" + string.Join("\n", game.Output.TakeLast(20)));
        }
        finally
        {
            // Leaving the try block has already disposed the game, killing it if it still ran, so
            // the child is stopped before its folder goes. A failed delete does not fail the test.
            try { Directory.Delete(environment["XDG_DATA_HOME"], recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheHeadlessHostRunsTheFramesAndQuits()
    {
        // With `--headless`, `GameProcess` assigns no display, so this test needs no display
        // check.
        var (exit, output) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--smoke", "--frames", "30");
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("First frame drawn", output); // no window was opened
    }
}
