using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// Levels 6 to 10 played in a real window (1280 x 720, the screenshots taken of the 1920 x 1080 canvas) by scripted input (see <see cref="LaterLevelsProbe"/>):
/// each level from its start through the splash that leaves it, level 10 to the end screen.
/// </summary>
public class LaterLevelsWindowTests
{
    static readonly string[] Shots =
    [
        "level6-lobby", "level7-store", "level7-flash", "level8-desk", "level8-photos", "level8-solved", "level9-wenli",
        "level10-blurred", "level10-focused", "level10-final", "level10-end",
    ];

    /// <summary>Mean squared step between horizontal neighbours over a band of the picture: blur spreads each step thin.</summary>
    static double EdgeEnergy(ImageResult image, int top, int bottom)
    {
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
    public void Levels6To10_ArePlayedFromTheirStartsThroughTheirSplashes_ToTheEndScreen()
    {
        GameProcess.RequireDisplay();
        var folder = Path.Combine(Path.GetTempPath(), "levels-window-" + Guid.NewGuid().ToString("N"));
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(400), null, "later-levels-probe", folder, "6", "10", "1280x720");
        Assert.True(exit == 0, output);

        // Each level after the first was reached through the splash of the one before.
        foreach (int level in new[] { 7, 8, 9, 10 })
            Assert.Contains($"{LaterLevelsProbe.Prefix}level {level} start", output);
        Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("error", StringComparison.Ordinal));

        var images = new Dictionary<string, ImageResult>();
        foreach (var shot in Shots)
        {
            var path = Path.Combine(folder, shot + ".png");
            Assert.True(File.Exists(path), $"no screenshot {shot}:\n{output}");
            using var file = File.OpenRead(path);
            images[shot] = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1920, 1080), (images[shot].Width, images[shot].Height));
        }
        // The quarter turn of the lens ring brought the harbour's crowd into focus (rows 500 to 900 from the top).
        Assert.True(EdgeEnergy(images["level10-focused"], 500, 900) > 2 * EdgeEnergy(images["level10-blurred"], 500, 900),
            "the crowd is no sharper after the knob's quarter turn");
        Directory.Delete(folder, recursive: true);
    }
}
