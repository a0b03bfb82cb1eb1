using Engine;
using Engine.Desktop;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// The window draws at its own resolution: text at 20, 28 and 40 canvas units keeps hard glyph edges in
/// a 1280 x 720 window as in a 1920 x 1080 or 2560 x 1440 one, where the 1920 x 1080 picture stretched
/// over the window (as the window once showed it) does not.
/// </summary>
public class SharpDrawingTests
{
    sealed class Picture(ImageResult image)
    {
        public int Width => image.Width;
        public int Height => image.Height;

        public float Luminance(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (0.2126f * image.Data[i] + 0.7152f * image.Data[i + 1] + 0.0722f * image.Data[i + 2]) / 255f;
        }

        public (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        public static Picture Read(string path)
        {
            using var file = File.OpenRead(path);
            return new Picture(ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha));
        }

        /// <summary>This picture scaled to a size by sampling it bilinearly at each pixel's centre, without
        /// mipmaps: what the window showed when it stretched the canvas picture over itself.</summary>
        public Picture Stretched(int width, int height)
        {
            var data = new byte[width * height * 4];
            float kx = image.Width / (float)width, ky = image.Height / (float)height;
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) * kx - 0.5f, v = (y + 0.5f) * ky - 0.5f;
                int x0 = Math.Clamp((int)MathF.Floor(u), 0, image.Width - 1), y0 = Math.Clamp((int)MathF.Floor(v), 0, image.Height - 1);
                int x1 = Math.Min(x0 + 1, image.Width - 1), y1 = Math.Min(y0 + 1, image.Height - 1);
                float fx = u - MathF.Floor(u), fy = v - MathF.Floor(v);
                for (int k = 0; k < 4; k++)
                {
                    float top = image.Data[(y0 * image.Width + x0) * 4 + k] * (1 - fx) + image.Data[(y0 * image.Width + x1) * 4 + k] * fx;
                    float bottom = image.Data[(y1 * image.Width + x0) * 4 + k] * (1 - fx) + image.Data[(y1 * image.Width + x1) * 4 + k] * fx;
                    data[(y * width + x) * 4 + k] = (byte)MathF.Round(top * (1 - fy) + bottom * fy);
                }
            }
            return new Picture(new ImageResult { Width = width, Height = height, Data = data, Comp = ColorComponents.RedGreenBlueAlpha });
        }
    }

    /// <summary>
    /// Glyph edge contrast inside a text box: of the steps between neighbouring pixels (across and down)
    /// that are not flat, the 95th percentile, in units of the paper-to-ink contrast. Hard glyph edges
    /// step most of the way from paper to ink in one pixel; smeared ones spread it over two or three.
    /// </summary>
    static float EdgeContrast(Picture picture, int x0, int y0, int x1, int y1)
    {
        float paper = Luminance(SmokeScene.BoxFill), ink = Luminance(SmokeScene.InkColor), range = paper - ink;
        var steps = new List<float>();
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            float here = picture.Luminance(x, y);
            foreach (float there in new[] { picture.Luminance(x + 1, y), picture.Luminance(x, y + 1) })
            {
                float step = MathF.Abs(here - there) / range;
                if (step > 0.05f) steps.Add(step);
            }
        }
        Assert.True(steps.Count > 200, $"no text found in ({x0}, {y0})-({x1}, {y1})");
        steps.Sort();
        return steps[(int)(steps.Count * 0.95)];
    }

    static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>A canvas box (y up) as pixels of a window showing the canvas letterboxed: left, top, right, bottom.</summary>
    static (int, int, int, int) InWindow(Rect box, Letterbox shown)
    {
        float s = shown.Width / (float)DrawList.CanvasWidth;
        return ((int)(shown.X + box.X * s), (int)(shown.Y + (DrawList.CanvasHeight - box.YMax) * s),
            (int)(shown.X + box.XMax * s), (int)(shown.Y + (DrawList.CanvasHeight - box.Y) * s));
    }

    /// <summary>Drawn at its size, text of every size here measures 0.85 or more; stretched from the canvas, 0.8 or less.</summary>
    const float Threshold = 0.82f;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)] // larger than the test display's screen, which a window may be
    public void TextBoxAndPropAreDrawnSharpAtTheWindowsResolution(int width, int height)
    {
        GameProcess.RequireDisplay();
        var folder = Path.Combine(Path.GetTempPath(), $"sharp-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            string canvasPath = Path.Combine(folder, "canvas.png"), windowPath = Path.Combine(folder, "window.png");
            var (exit, output) = GameProcess.Run(TimeSpan.FromSeconds(60), "--smoke", "--size", $"{width}x{height}",
                "--screenshot", canvasPath, "--window-screenshot", windowPath);
            Assert.True(exit == 0, output);
            var window = Picture.Read(windowPath);
            var canvas = Picture.Read(canvasPath);
            Assert.Equal((width, height), (window.Width, window.Height));
            Assert.Equal((DrawList.CanvasWidth, DrawList.CanvasHeight), (canvas.Width, canvas.Height));
            var shown = Letterbox.Fit(width, height);
            var stretched = canvas.Stretched(shown.Width, shown.Height);

            // Every size's numbers go in the message, so a failure shows how far off the others are.
            var measured = new List<(float Size, float Window, float Stretched)>();
            for (int i = 0; i < SmokeScene.TextSizes.Length; i++)
            {
                var (x0, y0, x1, y1) = InWindow(SmokeScene.SizedTextBox(i), shown);
                measured.Add((SmokeScene.TextSizes[i], EdgeContrast(window, x0, y0, x1, y1),
                    EdgeContrast(stretched, x0 - shown.X, y0 - shown.Y, x1 - shown.X, y1 - shown.Y)));
            }
            string report = string.Join("; ", measured.Select(m => $"{m.Size}: window {m.Window:0.00}, stretched canvas {m.Stretched:0.00}"));
            Assert.True(measured.All(m => m.Window > Threshold), $"hard glyph edges in {width}x{height}: {report}");
            // Below the canvas's size the stretched picture smears them; at it, the two are the same picture.
            if (shown.Width < DrawList.CanvasWidth)
                Assert.True(measured.All(m => m.Stretched < Threshold), $"the stretched canvas should fail: {report}");

            // The box's edge keeps its colour across its whole thickness, then the background starts at once.
            var (bx0, by0, _, _) = InWindow(SmokeScene.SlicedBox, shown);
            int mid = by0 + 60;
            float s = shown.Width / (float)DrawList.CanvasWidth;
            Pixels.Near(SmokeScene.BoxEdge, window.At(bx0 + (int)(SmokeScene.BoxBorder / 4 * s), mid), "the box's edge", tolerance: 3);
            Pixels.Near(SmokeScene.BackgroundColor, window.At(bx0 - 2, mid), "just outside the box", tolerance: 3);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
