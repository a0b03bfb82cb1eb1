namespace Engine.Tests.Rendering;

public class PictureSizesTests
{
    [Theory]
    [InlineData(200, 200, 1f, 0)]
    [InlineData(200, 200, 0.7f, 0)] // a little smaller is drawn from the full copy
    [InlineData(200, 200, 0.69f, 1)]
    [InlineData(200, 200, 0.5f, 1)]
    [InlineData(200, 200, 0.36f, 1)] // nearer to a half than to a quarter
    [InlineData(200, 200, 0.3f, 2)]
    [InlineData(200, 200, 0.25f, 2)]
    [InlineData(4, 2, 0.01f, 2)] // never below one pixel: the longer side decides
    [InlineData(1, 1, 0.1f, 0)]
    [InlineData(200, 200, 0f, 0)]
    [InlineData(200, 200, -0.5f, 0)]
    [InlineData(200, 200, float.NaN, 0)]
    public void Halvings_PickTheHalvingNearestTheShownSize(int width, int height, float shownScale, int expected) =>
        Assert.Equal(expected, PictureSizes.Halvings(width, height, shownScale));

    [Theory]
    [InlineData(100, 100, 1f, 1f)]
    [InlineData(100, 100, 1.02f, 1f)] // a rounding's worth larger is not drawn again
    [InlineData(100, 100, 0.5f, 1f)]
    [InlineData(100, 100, float.NaN, 1f)]
    [InlineData(100, 100, 1.1f, 1.25f)]
    [InlineData(100, 100, 1.5f, 1.5f)]
    [InlineData(100, 100, 1.52f, 1.5f)] // a hair over a step stays on it
    [InlineData(100, 100, 1.6f, 1.75f)]
    [InlineData(100, 100, 3f, 2f)] // at most twice
    [InlineData(5000, 100, 2f, 1.5f)] // 1.75 would be 8,750 pixels wide
    [InlineData(8192, 10, 2f, 1f)] // never smaller than declared
    public void WantedScale_RoundsUpToAQuarter_WithinTheCaps(int width, int height, float shownScale, float expected) =>
        Assert.Equal(expected, PictureSizes.WantedScale(width, height, shownScale));

    [Fact]
    public void Premultiply_RoundsEachColour_AndLeavesOpaquePixelsAlone()
    {
        byte[] pixels = [10, 20, 30, 255, 200, 100, 50, 0, 255, 128, 1, 128];
        PictureSizes.Premultiply(pixels);
        Assert.Equal([10, 20, 30, 255, 0, 0, 0, 0, 128, 64, 1, 128], pixels);
    }

    [Fact]
    public void Halve_AveragesTwoByTwo_StopsAtOnePixel_AndLeavesItsSourceAlone()
    {
        // A 4 x 2 picture: columns of grey 0, 40, 80, 120 in the top row, 4 more in the bottom one; alpha 255.
        var source = new byte[4 * 2 * 4];
        for (int i = 0; i < 8; i++)
        {
            byte v = (byte)(40 * (i % 4) + (i >= 4 ? 4 : 0));
            source[i * 4] = source[i * 4 + 1] = source[i * 4 + 2] = v;
            source[i * 4 + 3] = 255;
        }
        var before = source.ToArray();

        var (w, h, once) = PictureSizes.Halve(source, 4, 2, 1);
        Assert.Equal((2, 1), (w, h));
        // (0 + 40 + 4 + 44) / 4 = 22 and (80 + 120 + 84 + 124) / 4 = 102.
        Assert.Equal([22, 22, 22, 255, 102, 102, 102, 255], once);

        // Asked for more halvings than the picture has: one pixel, the rounded mean of all.
        var (w2, h2, all) = PictureSizes.Halve(source, 4, 2, 5);
        Assert.Equal((1, 1), (w2, h2));
        Assert.Equal([62, 62, 62, 255], all);
        Assert.Equal(before, source);
    }

    [Fact]
    public void Halve_OddSides_LeaveTheirLastRowOrColumnOut()
    {
        // 3 x 1, premultiplied: the third pixel is left out, the one row stays one row.
        byte[] source = [100, 0, 0, 255, 200, 0, 0, 255, 255, 255, 255, 255];
        var (w, h, halved) = PictureSizes.Halve(source, 3, 1, 1);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal([150, 0, 0, 255], halved);
    }
}
