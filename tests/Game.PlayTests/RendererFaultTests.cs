using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;
using StbImageSharp;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using IGraphicsDeviceManager = Microsoft.Xna.Framework.IGraphicsDeviceManager;

namespace Game.PlayTests;

/// <summary>
/// Drawing that goes wrong leaves the window working. Text larger on screen than the glyph atlas holds (a
/// window spanning monitors) is drawn, not refused; a picture that fails every frame costs those frames
/// only: the log tells it once, the window keeps presenting, and once the picture is gone the window shows
/// the whole frame again, at whatever size it was resized to meanwhile.
/// </summary>
public class RendererFaultTests
{
    [SkippableFact]
    public void GiantTextIsDrawnAndAFailingFrameLeavesTheRendererWhole()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(120), null, "renderer-fault-probe", folder.Path);
        Assert.True(exit == 0, output);
        var lines = output.Split('\n');
        string Line(string key) => lines.FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?[(key.Length + 1)..].Trim()
            ?? throw new Xunit.Sdk.XunitException($"no \"{key}\" line in:\n{output}");

        // The glyph, 1,300 pixels high on screen, is drawn whole: a good share of the window is its colour.
        Assert.Equal("Whole", Line("giant text"));
        Assert.InRange(int.Parse(Line("giant text pixels")), 200_000, 1920 * 1080);
        Assert.DoesNotContain(lines, l => l.Contains("atlas", StringComparison.OrdinalIgnoreCase));

        // Forty failing frames, a resize among them: one error in the log, not forty.
        Assert.Equal(1, lines.Count(l => l.Contains("A frame failed to draw", StringComparison.Ordinal)));
        Assert.Equal("None", Line("failing"));
        Assert.Contains(lines, l => l.Contains("Drawing again after 40 frames", StringComparison.Ordinal));
        // Then the window shows what a whole frame draws, at its new size.
        Assert.Equal("Whole", Line("picture gone"));
        Assert.Equal("1280x720", Line("window size"));
        Assert.Equal("0", Line("pixels unlike a whole frame"));
    }

    // ---- the child ("renderer-fault-probe FOLDER")

    public static int Probe(string folder)
    {
        Log.AddSink(ConsoleLog.Write);
        using var world = new World();
        new GameObject("Camera").AddComponent<Camera>().BackgroundColor = new Color(0.1f, 0.2f, 0.5f);
        var items = new GameObject("Items").AddComponent<Items>();
        var driver = new GameObject("Driver").AddComponent<Driver>();
        driver.Items = items;
        driver.Folder = folder;
        using var host = new DesktopHost(world, new HostOptions { Width = 1920, Height = 1080, Frames = 2000 });
        driver.Host = host;
        host.Run();
        return driver.Done ? 0 : 1;
    }

    /// <summary>What the probe draws: a sprite of its own, giant text, a picture whose pixels cannot be read.</summary>
    sealed class Items : Component, IDrawable
    {
        public bool GiantText, FailingPicture;
        readonly TextLayout text = new();
        readonly Texture plain = Solid(64, 64, new Color(0.9f, 0.8f, 0.2f));
        // A picture read on the thread pool whose read failed: the failure shows where its pixels are asked for.
        readonly Texture unreadable = (Texture)typeof(Texture)
            .GetConstructor(BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int), typeof(int), typeof(Func<byte[]>), typeof(bool)])!
            .Invoke([64, 64, (Func<byte[]>)(() => throw new IOException("the picture's file cannot be read")), false]);

        public void Draw(DrawList list)
        {
            list.AddQuad(DrawSpace.Canvas, 0, Matrix3x2.Identity, new Rect(200, 200, 300, 300), plain, default, Color.White);
            if (GiantText)
            {
                text.Set(Font.Bundled!, "夜", 1300, new Rect(0, 0, DrawList.CanvasWidth, DrawList.CanvasHeight), TextAnchor.MiddleCenter, wrap: false);
                list.AddText(DrawSpace.Canvas, 1, Matrix3x2.Identity, text, new Color(1f, 0f, 0f));
            }
            if (FailingPicture)
                list.AddQuad(DrawSpace.Canvas, 2, Matrix3x2.Identity, new Rect(800, 400, 200, 200), unreadable, default, Color.White);
        }

        static Texture Solid(int w, int h, Color c)
        {
            var pixels = new byte[w * h * 4];
            for (int i = 0; i < pixels.Length; i += 4)
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255);
            return new Texture(w, h, pixels);
        }
    }

    sealed class Driver : Component
    {
        public Items Items = null!;
        public string Folder = "";
        public DesktopHost Host = null!;
        public bool Done;
        int frame;
        readonly HashSet<FrameDrawing> failing = new();
        WatchedRenderer watched = null!;

        protected override void Start() => watched = WatchedRenderer.Install();

        static void Print(string key, object value) => Console.WriteLine($"{key}: {value}");

        protected override void Update()
        {
            frame++;
            switch (frame)
            {
                case 5:
                    Items.GiantText = true;
                    watched.Next = r =>
                    {
                        Print("giant text", r.LastDrawing);
                        var window = new byte[1920 * 1080 * 4];
                        Host.GraphicsDevice.GetBackBufferData(window);
                        int red = 0;
                        for (int i = 0; i < window.Length; i += 4)
                            if (window[i] > 200 && window[i + 1] < 60 && window[i + 2] < 60) red++;
                        Print("giant text pixels", red);
                        Screenshot.SaveBackBuffer(Host.GraphicsDevice, Path.Combine(Folder, "giant-text.png"));
                    };
                    break;
                case 10:
                    Items.GiantText = false;
                    Items.FailingPicture = true;
                    break;
                case > 10 and <= 50:
                    watched.Next = r => failing.Add(r.LastDrawing);
                    if (frame == 30)
                    {
                        var graphics = (GraphicsDeviceManager)Host.Services.GetService<IGraphicsDeviceManager>();
                        graphics.PreferredBackBufferWidth = 1280;
                        graphics.PreferredBackBufferHeight = 720;
                        graphics.ApplyChanges();
                    }
                    if (frame == 50)
                    {
                        Print("failing", string.Join(" ", failing));
                        Items.FailingPicture = false;
                        watched.Next = r => Print("picture gone", r.LastDrawing);
                    }
                    break;
                case 51:
                    watched.Inner.SaveCanvas(Path.Combine(Folder, "whole.png"));
                    watched.Next = r =>
                    {
                        var pp = Host.GraphicsDevice.PresentationParameters;
                        Print("window size", $"{pp.BackBufferWidth}x{pp.BackBufferHeight}");
                        Print("pixels unlike a whole frame", Unlike(pp.BackBufferWidth, pp.BackBufferHeight));
                    };
                    break;
                case 60:
                    Done = true;
                    Host.Exit();
                    break;
            }
        }

        /// <summary>Pixels of the window's shown area more than a step from the canvas drawn whole this frame,
        /// the canvas sampled at each window pixel's place (a flat scene: no edge falls between pixels but the quad's).</summary>
        int Unlike(int width, int height)
        {
            var window = new byte[width * height * 4];
            Host.GraphicsDevice.GetBackBufferData(window);
            using var file = File.OpenRead(Path.Combine(Folder, "whole.png"));
            var whole = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha).Data;
            var box = Letterbox.Fit(width, height);
            int unlike = 0;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    bool bar = x < box.X || x >= box.X + box.Width || y < box.Y || y >= box.Y + box.Height;
                    int cx = (int)((x - box.X + 0.5f) * DrawList.CanvasWidth / box.Width), cy = (int)((y - box.Y + 0.5f) * DrawList.CanvasHeight / box.Height);
                    // The quad's edges may round either way at this scale.
                    if (!bar && (Math.Abs(cx - 200) < 3 || Math.Abs(cx - 500) < 3 || Math.Abs(cy - 580) < 3 || Math.Abs(cy - 880) < 3)) continue;
                    int j = (Math.Clamp(cy, 0, DrawList.CanvasHeight - 1) * DrawList.CanvasWidth + Math.Clamp(cx, 0, DrawList.CanvasWidth - 1)) * 4;
                    for (int c = 0; c < 3; c++)
                        if (Math.Abs(window[i + c] - (bar ? 0 : whole[j + c])) > 2) { unlike++; break; }
                }
            return unlike;
        }
    }
}
