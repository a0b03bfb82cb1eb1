using System.Text.RegularExpressions;
using Engine;

namespace Game.PlayTests;

/// <summary>
/// The whole game in a real 1280 x 720 window on an empty data folder, played once by the guided player (see
/// <see cref="PlaythroughProbe"/>) from the logo to the start screen after the credits: every level from its
/// start through the splash that leaves it, each in the step its own way out belongs to, with screenshots of
/// the canvas at each level's main moments and checks of what they must show.
/// </summary>
public class PlaythroughWindowTests
{
    static readonly string[] Shots =
    [
        "level0-focus", "level0-story", "level1-clue", "level2-machine", "level3-lit", "level4-story", "level4-clue", "level5-letter",
        "level6-lobby", "level7-store", "level7-flash", "level8-desk", "level8-photos", "level8-solved", "level9-wenli",
        "level10-blurred", "level10-focused", "level10-final", "end", "start",
    ];

    /// <summary>Mean squared step between horizontal neighbours over rows top to bottom (from the top): blur spreads each step thin.</summary>
    static double EdgeEnergy(Picture picture, int top, int bottom)
    {
        var image = picture.Image;
        double sum = 0;
        long n = 0;
        for (int y = top; y < bottom; y += 3)
        for (int x = 0; x < 1200; x++, n++)
        {
            int i = (y * image.Width + x) * 4;
            int d = image.Data[i + 4] + image.Data[i + 5] - image.Data[i] - image.Data[i + 1];
            sum += d * d;
        }
        return sum / n;
    }

    [SkippableFact]
    public void TheWholeGameIsPlayedInTheWindow_EachLevelLeftByItsOwnWayOut_AndItsMomentsShowWhatTheyMust()
    {
        GameProcess.RequireDisplay();
        using var shots = new TempFolder();
        using var data = new TempFolder();
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromMinutes(12), null, "playthrough-probe", shots.Path, data.Path);
        Assert.True(exit == 0, output);
        var lines = output.Split('\n');
        Assert.Contains($"{PlaythroughProbe.Prefix}finished", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("error", StringComparison.Ordinal));

        // Each level came to run in turn, through the splash of the one before; the level change stored the
        // level, and the levels with steps have begun their first.
        var running = lines.Select(l => Regex.Match(l, $@"^{PlaythroughProbe.Prefix}level (\d+) running, (.*)$")).Where(m => m.Success).ToList();
        Assert.Equal(Enumerable.Range(0, 11), running.Select(m => int.Parse(m.Groups[1].Value)));
        foreach (var m in running)
        {
            int level = int.Parse(m.Groups[1].Value);
            Assert.Equal($"Level={level} step={(level <= 5 ? "1" : "none")}", m.Groups[2].Value);
        }
        // Each level was left by its own way out, in the step that way belongs to: the last splash over it.
        var steps = new Dictionary<int, int>();
        foreach (var m in lines.Select(l => Regex.Match(l, $@"^{PlaythroughProbe.Prefix}level (\d+) splash at step (-?\d+)$")).Where(m => m.Success))
            steps[int.Parse(m.Groups[1].Value)] = int.Parse(m.Groups[2].Value);
        Assert.Equal(Enumerable.Range(0, 11), steps.Keys.Order());
        Assert.Equal(new Dictionary<int, int> { [0] = 2, [1] = 2, [2] = 3, [3] = 3, [4] = 3, [5] = 2 }, steps.Where(s => s.Key <= 5).ToDictionary());

        var pictures = new Dictionary<string, Picture>();
        foreach (var name in Shots.Concat(Enumerable.Range(0, 11).Select(level => $"level{level}")))
            pictures[name] = Picture.Load(shots.Path, name);

        // The first shot, taken with the lens blur running, holds the level (the airship), not a blank canvas.
        pictures["level0-focus"].Mostly(1040, 760, 6, p => p.R + p.G + p.B > 60, "the airship in the focus shot");
        // By Zhang Qi's line the airship has gone from the sky (its lit gondola windows would show) and the
        // water column stands in the bay where it went in.
        pictures["level0-story"].Mostly(1065, 679, 6, p => Pixels.IsNear(Color.FromHex("#818479"), p, 14), "the sky where the gondola hung");
        pictures["level0-story"].Mostly(910, 479, 6, p => Math.Min(p.R, Math.Min(p.G, p.B)) > 195, "the water column, near white");
        // The clue screen shows its photo on the paper-white border; the switch lights the corridor.
        pictures["level1-clue"].Mostly(435, 975, 6, p => Pixels.IsNear(Color.FromHex("#E8E2D5"), p, 12), "the clue photo's border");
        pictures["level3-lit"].Mostly(1055, 816, 8, p => Pixels.Light(p) > 150, "the lit corridor's wall");
        // The quarter turn of the lens ring brought the harbour's crowd into focus (rows 500 to 900 from the top).
        Assert.True(EdgeEnergy(pictures["level10-focused"], 500, 900) > 2 * EdgeEnergy(pictures["level10-blurred"], 500, 900),
            "the crowd is no sharper after the knob's quarter turn");
    }
}
