using Engine;
using StbImageSharp;

namespace Game.PlayTests;

public static class Pixels
{
    /// <summary>Fails unless a screenshot pixel is within a few steps of the colour on every channel.</summary>
    public static void Near(Color expected, (int R, int G, int B) actual, string what, int tolerance = 4)
    {
        Assert.True(IsNear(expected, actual, tolerance), $"{what}: expected about {Bytes(expected)}, got {actual}");
    }

    public static bool IsNear(Color expected, (int R, int G, int B) actual, int tolerance)
    {
        var e = Bytes(expected);
        return Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance;
    }

    static (int R, int G, int B) Bytes(Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    /// <summary>Perceived brightness, 0 to 255.</summary>
    public static int Light((int R, int G, int B) p) => (p.R * 3 + p.G * 6 + p.B) / 10;
}

/// <summary>
/// A screenshot of the 1920 x 1080 canvas, read in canvas points (y up from the bottom edge, as the scenes are
/// laid out). Checks look at a small square round a point rather than one pixel, so a prop that moves a few
/// pixels, or an edge that softens, does not break them while what the square must show still counts.
/// </summary>
public sealed class Picture
{
    readonly ImageResult image;
    public string Name { get; }

    Picture(ImageResult image, string name)
    {
        this.image = image;
        Name = name;
    }

    public static Picture Load(string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        Assert.True(File.Exists(path), $"no screenshot {name} in {folder}");
        using var file = File.OpenRead(path);
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((DrawList.CanvasWidth, DrawList.CanvasHeight), (image.Width, image.Height));
        return new Picture(image, name);
    }

    public ImageResult Image => image;

    public (int R, int G, int B) At(int x, int y)
    {
        int i = ((image.Height - 1 - y) * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>The share of the pixels in the square of side 2 radius + 1 round (x, y) that pass.</summary>
    public double Share(int x, int y, int radius, Func<(int R, int G, int B), bool> test)
    {
        int n = 0, passed = 0;
        for (int dy = -radius; dy <= radius; dy++)
        for (int dx = -radius; dx <= radius; dx++, n++)
            if (test(At(x + dx, y + dy))) passed++;
        return (double)passed / n;
    }

    /// <summary>Fails unless most of the square round (x, y) passes; the message gives the share and the centre pixel.</summary>
    public void Mostly(int x, int y, int radius, Func<(int R, int G, int B), bool> test, string what)
    {
        double share = Share(x, y, radius, test);
        Assert.True(share >= 0.6, $"{Name}: {what}: {share:P0} of the {2 * radius + 1} px square round ({x}, {y}) fits, centre {At(x, y)}");
    }
}
