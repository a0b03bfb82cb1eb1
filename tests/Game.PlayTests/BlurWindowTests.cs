using Engine;
using Engine.Desktop;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>The camera blur on the GPU: the world softens under sharp UI, and its colours hold.</summary>
public class BlurWindowTests
{
    static Func<float, float, (int R, int G, int B)> Screenshot(params string[] args)
    {
        var path = Path.Combine(Path.GetTempPath(), $"blur-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = GameProcess.Run(TimeSpan.FromSeconds(90), [.. args, "--screenshot", path]);
            // A failing effect is logged and leaves the picture sharp, which the pixels below would show.
            Assert.True(exit == 0, output);
            using var file = File.OpenRead(path);
            var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
            return (x, y) =>
            {
                int i = ((DrawList.CanvasHeight - 1 - (int)y) * image.Width + (int)x) * 4;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            };
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The window as shown, read in its pixels with y up from its bottom row, like the canvas.</summary>
    static Func<float, float, (int R, int G, int B)> WindowScreenshot(params string[] args)
    {
        var path = Path.Combine(Path.GetTempPath(), $"blur-window-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = GameProcess.Run(TimeSpan.FromSeconds(90), [.. args, "--window-screenshot", path]);
            Assert.True(exit == 0, output);
            using var file = File.OpenRead(path);
            var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
            return (x, y) =>
            {
                int i = ((image.Height - 1 - (int)y) * image.Width + (int)x) * 4;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            };
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>How many of the pixels along a line across the disc's right edge lie between disc and background.</summary>
    static int SoftPixels(Func<float, float, (int R, int G, int B)> shot, float x0, float y)
    {
        int soft = 0;
        for (float x = x0 - 20; x < x0 + 20; x++)
            if (shot(x, y).R is > 40 and < 240) soft++;
        return soft;
    }

    [SkippableFact]
    public void The_blurred_world_has_soft_edges_and_keeps_its_colours()
    {
        GameProcess.RequireDisplay();
        var sharp = Screenshot("--smoke");
        var blurred = Screenshot("--smoke", "--blur");

        var centre = SmokeScene.SpritePosition * DrawList.PixelsPerUnit + new System.Numerics.Vector2(960, 540);
        float edge = centre.X + SmokeScene.SpriteSize / 2 * DrawList.PixelsPerUnit;
        Assert.InRange(SoftPixels(sharp, edge, centre.Y), 0, 3);
        Assert.InRange(SoftPixels(blurred, edge, centre.Y), 12, 40);

        // In a 1280 x 720 window the world is blurred at the window's resolution into the effect's picture:
        // the edge is as soft there, measured in window pixels (two thirds of canvas units).
        var window = WindowScreenshot("--smoke", "--blur", "--size", "1280x720");
        Assert.InRange(SoftPixels(window, edge * 2 / 3, centre.Y * 2 / 3), 8, 27);

        // Away from edges the blur changes nothing: the background and the disc's middle keep their colour.
        foreach (var (x, y) in new[] { (40f, 40f), (1880f, 700f), (centre.X, centre.Y) })
        {
            var (a, b) = (sharp(x, y), blurred(x, y));
            Assert.True(Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2, $"at ({x}, {y}): {a} became {b}");
        }
    }
}
