using System.Numerics;

namespace Engine.Tests.Rendering;

public class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1000, 1000, 0, 219, 1000, 562)] // tall window: bars above and below
    [InlineData(2560, 1080, 320, 0, 1920, 1080)] // wide window: bars left and right
    [InlineData(0, 720, 0, 0, 0, 0)] // minimised
    public void TheCanvasFitsCentredWithBars(int w, int h, int x, int y, int vw, int vh)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal((x, y, vw, vh), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 0, 1080)] // window top left is the canvas's top left
    [InlineData(1280, 720, 1280, 720, 1920, 0)]
    [InlineData(1280, 720, 640, 360, 960, 540)]
    [InlineData(2560, 1080, 320, 1080, 0, 0)] // the canvas's lower left, past the left bar
    [InlineData(2560, 1080, 100, 540, -220, 540)] // on the bar: outside the canvas
    public void WindowPointsMapToCanvasUnitsWithYUp(int w, int h, float px, float py, float cx, float cy)
    {
        var p = Letterbox.Fit(w, h).WindowToCanvas(px, py);
        Assert.Equal(new Vector2(cx, cy), p);
    }
}
