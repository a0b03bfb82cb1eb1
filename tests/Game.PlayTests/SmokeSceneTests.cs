/*
 * Runs the game in a child process with "--smoke" and judges it by its exit code, its output and
 * the canvas screenshot it saves. One test gives it screenshot paths that cannot be created; the
 * other decodes the saved picture and compares sampled pixels with the positions and colours that
 * SmokeScene declares. Samples are given in canvas coordinates, which Shot turns into offsets in
 * the decoded bytes. Both tests need a display and start their own processes, so neither depends
 * on the other.
 */
using Engine;
using Engine.Desktop;
using StbImageSharp;

namespace Game.PlayTests;

public class SmokeSceneTests
{
    /// <summary>The canvas screenshot, rows from the top; canvas y is up, so row = 1080 - 1 - y.</summary>
    sealed class Shot(ImageResult image)
    {
        /// <summary>
        /// Fractions are cut off, and nothing checks the range, so callers keep their points inside
        /// the canvas. With a 1920 x 1080 picture, (2, 1077) is row 2 and starts at byte (2 * 1920
        /// + 2) * 4 = 15368.
        /// </summary>
        public (int R, int G, int B) At(float canvasX, float canvasY)
        {
            int x = (int)canvasX, row = DrawList.CanvasHeight - 1 - (int)canvasY;
            int i = (row * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }

    [SkippableFact]
    public void AScreenshotThatCannotBeWrittenIsToldAndTheGameQuitsCleanly()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        // A folder cannot be made under a regular file, whoever runs the game.
        var blocker = Path.Combine(folder.Path, "file");
        File.WriteAllText(blocker, "");
        foreach (var option in new[] { "--screenshot", "--window-screenshot" })
        {
            var path = Path.Combine(blocker, "shot.png");
            var (exit, output) = GameProcess.Run(TimeSpan.FromSeconds(60), "--smoke", option, path);
            Assert.True(exit == 0, $"{option}:\n{output}");
            Assert.Contains($"Could not write the screenshot {path}", output);
        }
    }

    [SkippableFact]
    public void TheWindowShowsTheBackgroundTheSpriteAndTheText()
    {
        GameProcess.RequireDisplay();
        var path = Path.Combine(Path.GetTempPath(), $"smoke-{Environment.ProcessId}.png");
        try
        {
            var (exit, output) = GameProcess.Run(TimeSpan.FromSeconds(60), "--smoke", "--screenshot", path);
            Assert.True(exit == 0, output);

            // Declared inside the try, so the file is closed before the finally block deletes it;
            // Windows refuses to delete a file held open this way.
            using var file = File.OpenRead(path);
            var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
            // Must hold before any sampling: Shot flips rows by the canvas height but steps by the
            // picture's own width.
            Assert.Equal((DrawList.CanvasWidth, DrawList.CanvasHeight), (image.Width, image.Height));
            var shot = new Shot(image);

            foreach (var (x, y) in new[] { (2f, 2f), (1917f, 1077f), (2f, 1077f), (1917f, 2f) })
                Pixels.Near(SmokeScene.BackgroundColor, shot.At(x, y), $"background at ({x}, {y})", tolerance: 3);

            // World units become canvas pixels, counted from the canvas's middle at (960, 540).
            var sprite = SmokeScene.SpritePosition * DrawList.PixelsPerUnit + new System.Numerics.Vector2(960, 540);
            Pixels.Near(SmokeScene.SpriteColor, shot.At(sprite.X, sprite.Y), "sprite centre", tolerance: 3);
            // Just outside the disc, at its bounding square's corner, the background shows through.
            float half = SmokeScene.SpriteSize / 2 * DrawList.PixelsPerUnit;
            Pixels.Near(SmokeScene.BackgroundColor, shot.At(sprite.X - half + 3, sprite.Y + half - 3), "sprite's transparent corner", tolerance: 3);

            var box = SmokeScene.TextBox;
            int bright = 0, outside = 0;
            for (float y = box.Y; y < box.YMax; y++)
            for (float x = box.X; x < box.XMax; x++)
                if (shot.At(x, y).R > 200) bright++;
            // This band lies above the box, since y grows upwards, so text drawn too high is
            // caught here.
            for (float y = box.YMax + 10; y < box.YMax + 100; y++)
            for (float x = box.X; x < box.XMax; x++)
                if (shot.At(x, y).R > 200) outside++;
            Assert.True(bright > 2000, $"expected the text's white pixels in its box, found {bright}");
            Assert.Equal(0, outside);

            // The mask shows its picture inside and nothing a few pixels outside, though the picture goes on.
            var mask = SmokeScene.MaskBox;
            Pixels.Near(SmokeScene.MaskedColor, shot.At(mask.X + 2, mask.Y + 2), "masked picture inside the mask", tolerance: 3);
            foreach (var (x, y) in new[] { (mask.X - 3, mask.Center.Y), (mask.XMax + 3, mask.Center.Y), (mask.Center.X, mask.Y - 3), (mask.Center.X, mask.YMax + 3) })
                Pixels.Near(SmokeScene.BackgroundColor, shot.At(x, y), $"outside the mask at ({x}, {y})", tolerance: 3);

            // The sliced box keeps its picture's thin edge along its whole length, filled inside.
            var sliced = SmokeScene.SlicedBox;
            // The fill is sampled 3 pixels past half the border, so an edge that thickened as the
            // box was stretched would fail there.
            int edge = SmokeScene.BoxBorder / 2;
            foreach (var (x, y) in new[] { (sliced.X + 2, sliced.Center.Y), (sliced.Center.X, sliced.YMax - 3), (sliced.XMax - 3, sliced.Y + 40) })
                Pixels.Near(SmokeScene.BoxEdge, shot.At(x, y), $"box edge at ({x}, {y})", tolerance: 3);
            foreach (var (x, y) in new[] { (sliced.X + edge + 3, sliced.Center.Y), (sliced.Center.X, sliced.Y + edge + 3) })
                Pixels.Near(SmokeScene.BoxFill, shot.At(x, y), $"box fill at ({x}, {y})", tolerance: 3);
        }
        finally
        {
            // Deleting a missing file does not throw, so a run that saved nothing still reports
            // its own failure.
            File.Delete(path);
        }
    }
}
