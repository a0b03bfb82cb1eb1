using Engine;

namespace Game.PlayTests;

public static class Pixels
{
    /// <summary>Fails unless a screenshot pixel is within a few steps of the colour on every channel.</summary>
    public static void Near(Color expected, (int R, int G, int B) actual, string what, int tolerance = 4)
    {
        var e = ((int)MathF.Round(expected.R * 255), (int)MathF.Round(expected.G * 255), (int)MathF.Round(expected.B * 255));
        Assert.True(Math.Abs(e.Item1 - actual.R) <= tolerance && Math.Abs(e.Item2 - actual.G) <= tolerance && Math.Abs(e.Item3 - actual.B) <= tolerance,
            $"{what}: expected about {e}, got {actual}");
    }
}
