using System.Numerics;
using Engine;
using Engine.Desktop;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// A texture keeps no pixels once the window has uploaded it, so a picture first drawn at full size and
/// shown reduced later gets its mipmaps from the GPU copy. Drawn so, it keeps its colours: an opaque half and
/// a half-transparent one over black (premultiplied twice, that half would come out at a quarter).
/// </summary>
public class ReducedPictureTests
{
    const int Side = 200;

    [SkippableFact]
    public void APictureShownReducedAfterItsFirstDrawKeepsItsColours()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "reduced.png");
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(60), null, "reduced-probe", shot);
        Assert.True(exit == 0 && File.Exists(shot), output);
        Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("error", StringComparison.Ordinal));

        using var file = File.OpenRead(shot);
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // Shown at a quarter of its size in the canvas's middle: 50 pixels wide, blue left, red right.
        foreach (var (x, expected) in new[] { (948, (0, 0, 255)), (972, (128, 0, 0)) })
        {
            var (r, g, b) = At(x, 540);
            Assert.True(Math.Abs(r - expected.Item1) <= 6 && g <= 6 && Math.Abs(b - expected.Item3) <= 6, $"({x}, 540) is ({r}, {g}, {b}), not {expected}");
        }
    }

    /// <summary>The child ("reduced-probe SHOT"): a 1920 x 1080 window shows the picture at full size, then at a quarter, and saves the canvas.</summary>
    public static int Probe(string shot)
    {
        Log.AddSink(ConsoleLog.Write);
        using var world = new World();
        new GameObject("Camera").AddComponent<Camera>();
        var pixels = new byte[Side * Side * 4];
        for (int i = 0; i < Side * Side; i++)
        {
            bool left = i % Side < Side / 2;
            (left ? [0, 0, 255, 255] : new byte[] { 255, 0, 0, 128 }).CopyTo(pixels, i * 4);
        }
        var picture = new GameObject("Picture").AddComponent<SpriteRenderer>();
        picture.Sprite = new Sprite(new Texture(Side, Side, pixels));
        var driver = new GameObject("Driver").AddComponent<Driver>();
        driver.Picture = picture;
        driver.Shot = shot;
        using var host = new DesktopHost(world, new HostOptions { Width = 1920, Height = 1080, Frames = 600 });
        driver.Quit = host.Exit;
        host.Run();
        return driver.Saved ? 0 : 1;
    }

    sealed class Driver : Component
    {
        public SpriteRenderer Picture = null!;
        public string Shot = "";
        public Action? Quit;
        public bool Saved;
        bool scaled, scaledDrawn, asked;

        protected override void Update()
        {
            var renderer = (DesktopRenderer)World.Current!.Renderer!;
            if (!scaled && renderer.Drew)
            {
                // Drawn at full size first, so its pixels are gone by now.
                Picture.Transform.LocalScale = new Vector3(0.25f, 0.25f, 1);
                scaled = true;
                return;
            }
            if (!scaled) return;
            // The reduced copy is made once the small picture has been drawn, and shown once it has landed.
            if (!scaledDrawn)
            {
                scaledDrawn = renderer.Drew;
                return;
            }
            if (!asked && !renderer.PicturesPending)
            {
                renderer.SaveCanvas(Shot);
                asked = true;
                return;
            }
            if (asked && File.Exists(Shot))
            {
                Saved = true;
                Quit?.Invoke();
            }
        }
    }
}
