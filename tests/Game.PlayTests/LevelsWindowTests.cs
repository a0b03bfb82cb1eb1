using System.Text.RegularExpressions;
using Engine;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// Levels 0 to 5 played in a real window through the real screens (a child process, see
/// <see cref="LevelsProbe"/>): the focus shot, the story, the darkroom's search, the workshop's machine,
/// the corridor's switch and door, the ward's search and Wenli's letter, each level to the splash that
/// leaves it.
/// </summary>
public class LevelsWindowTests
{
    static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        int i = ((DrawList.CanvasHeight - 1 - y) * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    static ImageResult Load(string folder, string name)
    {
        using var file = File.OpenRead(Path.Combine(folder, name + ".png"));
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((DrawList.CanvasWidth, DrawList.CanvasHeight), (image.Width, image.Height));
        return image;
    }

    [SkippableFact]
    public void Levels0To5_ArePlayedThroughByScriptedInput()
    {
        GameProcess.RequireDisplay();
        var folder = GameProcess.ShotsFolder("levels");

        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(300), null, "levels-probe", folder);
        Assert.True(exit == 0, output);
        Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("error: ", StringComparison.Ordinal));

        // Each level was left by its own way out, in the step that way belongs to.
        var steps = Regex.Matches(output, @"^level (\d): start .*, step (-?\d+)$", RegexOptions.Multiline)
            .ToDictionary(m => int.Parse(m.Groups[1].Value), m => int.Parse(m.Groups[2].Value));
        Assert.Equal(new Dictionary<int, int> { [0] = 2, [1] = 2, [2] = 3, [3] = 3, [4] = 3, [5] = 2 }, steps);

        // The clue screen shows its photo on the paper-white border; the switch lights the corridor.
        Pixels.Near(Color.FromHex("#E8E2D5"), At(Load(folder, "level1-clue"), 435, 975), "the clue photo's border", tolerance: 12);
        var lit = Load(folder, "level3-lit");
        var (r, g, b) = At(lit, 1055, 816);
        Assert.True((r * 3 + g * 6 + b) / 10 > 150, $"the lit corridor's wall should be light, got {(r, g, b)}");
        // The first shot, taken with the lens blur running, holds the level (the airship), not a blank canvas.
        var (fr, fg, fb) = At(Load(folder, "level0-focus"), 1040, 760);
        Assert.True(fr + fg + fb > 60, $"the airship in the focus shot is {(fr, fg, fb)}");
        // By Zhang Qi's line the airship has gone from the sky (its lit gondola windows show sky) and the
        // water column stands in the bay where it went in.
        var story = Load(folder, "level0-story");
        Pixels.Near(Color.FromHex("#818479"), At(story, 1065, 679), "the sky where the gondola hung", tolerance: 12);
        var column = At(story, 910, 479);
        Assert.True(Math.Min(column.R, Math.Min(column.G, column.B)) > 195, $"the water column should be near white, got {column}");
        foreach (var shot in new[] { "level0-focus", "level0-story", "level2-machine", "level4-story", "level4-clue", "level5-letter" })
            Load(folder, shot);
    }
}
