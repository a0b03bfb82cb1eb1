using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// The whole game in a real window on an empty data folder, played by the guided player (see
/// <see cref="PlaythroughProbe"/>) from the logo to the start screen after the credits, with a screenshot of
/// every level. It takes minutes under a software rasteriser, so it runs where REQUIRE_DISPLAY=1 (CI).
/// </summary>
public class PlaythroughWindowTests
{
    [SkippableFact]
    public void TheWholeGameIsPlayedInTheWindow_WithAScreenshotPerLevel()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("REQUIRE_DISPLAY") == "1", "the window playthrough runs with REQUIRE_DISPLAY=1 (CI)");
        GameProcess.RequireDisplay();
        using var shots = new TempFolder();
        using var data = new TempFolder();
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromMinutes(12), null, "playthrough-probe", shots.Path, data.Path);
        Assert.True(exit == 0, output);
        var lines = output.Split('\n');
        Assert.Contains($"{PlaythroughProbe.Prefix}finished", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("error", StringComparison.Ordinal));
        for (int level = 0; level <= 10; level++)
        {
            // The level change stored the level; the levels with steps have begun their first.
            string step = level <= 5 ? "1" : "none";
            Assert.Contains($"{PlaythroughProbe.Prefix}level {level} running, Level={level} step={step}", lines);
            using var file = File.OpenRead(Path.Combine(shots.Path, $"level{level}.png"));
            var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1920, 1080), (image.Width, image.Height));
        }
        Assert.True(File.Exists(Path.Combine(shots.Path, "end.png")) && File.Exists(Path.Combine(shots.Path, "start.png")), output);
    }
}
