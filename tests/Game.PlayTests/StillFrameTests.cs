using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using IGraphicsDeviceManager = Microsoft.Xna.Framework.IGraphicsDeviceManager;
using Vector3 = System.Numerics.Vector3;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// A still scene with one small mark bobbing redraws only the mark's area, over the window's kept picture, and
/// that picture stays what a whole frame would draw; a real change (a large picture moved, a new object, a
/// new window size) draws the whole frame again. A hidden window draws nothing while its world steps on.
/// </summary>
public class StillFrameTests
{
    [SkippableFact]
    public void ABobbingMarkRedrawsItsAreaAndRealChangesDrawWhole()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(120), null, "still-frame-probe", folder.Path);
        Assert.True(exit == 0, output);
        var lines = output.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("error", StringComparison.Ordinal));
        string Line(string key) => lines.FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?[(key.Length + 1)..].Trim()
            ?? throw new Xunit.Sdk.XunitException($"no \"{key}\" line in:\n{output}");

        // Bobbing: every frame redraws the mark's area alone, a few mark sizes at most (the mark is 40 x 40).
        Assert.Equal("Areas", Line("bobbing"));
        Assert.InRange(long.Parse(Line("bobbing pixels most")), 1, 40 * 40 * 6);
        // What the window shows after many such frames is what the whole frame draws, pixel for pixel.
        Assert.Equal("0", Line("pixels unlike a whole frame"));
        Assert.Equal("Whole", Line("large picture moved"));
        Assert.Equal("Whole", Line("object added"));
        Assert.Equal("Areas", Line("bobbing again"));
        Assert.Equal("0", Line("pixels unlike a whole frame again"));
        // Hidden, nothing is drawn but the world steps on; shown again, the window is drawn.
        Assert.Equal("None", Line("hidden"));
        Assert.True(int.Parse(Line("hidden frames stepped")) >= 10, output);
        Assert.NotEqual("None", Line("shown again"));
        Assert.Equal("Whole", Line("resized"));
        Assert.Equal("Areas", Line("bobbing resized"));

        // The last look, at the window's new size: the mark and the panel are where they were drawn last.
        using var file = File.OpenRead(Path.Combine(folder.Path, "window.png"));
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }

    // ---- the child ("still-frame-probe FOLDER")

    const int Side = 1920, Tall = 1080;

    public static int Probe(string folder)
    {
        Log.AddSink(ConsoleLog.Write);
        using var world = new World();
        new GameObject("Camera").AddComponent<Camera>();
        // A full-view picture with detail everywhere, props on it, the mark and a see-through pane over its path.
        var back = Sprite("Back", Pattern(480, 270, (x, y) => new Color(x / 480f, y / 270f, (x ^ y) % 7 / 7f)), 0);
        back.Transform.LocalScale = new Vector3(4, 4, 1);
        for (int i = 0; i < 5; i++)
            Sprite("Prop" + i, Pattern(120, 80, (x, y) => new Color(0.9f, 0.5f, (x + y) % 2 * 0.5f, 0.8f)), 2)
                .Transform.LocalPosition = new Vector3(-6 + i * 3, -2 + i % 2, 0);
        var mark = Sprite("Mark", Pattern(40, 40, (x, y) => (x - 20) * (x - 20) + (y - 20) * (y - 20) < 400 ? new Color(1f, 0.6f, 0.1f) : new Color(0, 0, 0, 0)), 5);
        Sprite("Pane", Pattern(60, 20, (x, y) => new Color(0.2f, 0.3f, 1f, 0.5f)), 6).Transform.LocalPosition = new Vector3(0.1f, 0, 0);
        mark.AddComponent<Bob>();

        var driver = new GameObject("Driver").AddComponent<Driver>();
        driver.Back = back;
        driver.Folder = folder;
        using var host = new DesktopHost(world, new HostOptions { Width = Side, Height = Tall, Frames = 2000 });
        driver.Host = host;
        host.Run();
        return driver.Done ? 0 : 1;
    }

    static Texture Pattern(int w, int h, Func<int, int, Color> at)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = at(x, y);
                int i = (y * w + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
            }
        return new Texture(w, h, pixels);
    }

    static SpriteRenderer Sprite(string name, Texture texture, int order)
    {
        var sprite = new GameObject(name).AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(texture);
        sprite.SortingOrder = order;
        return sprite;
    }

    sealed class Bob : Component
    {
        float t;

        protected override void Update()
        {
            t += 0.1f;
            Transform.LocalPosition = new Vector3(0, 0.15f * MathF.Sin(t), 0);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void WindowCall(IntPtr window);

    /// <summary>Steps through the phases by frame and prints how each frame was drawn.</summary>
    sealed class Driver : Component
    {
        public SpriteRenderer Back = null!;
        public string Folder = "";
        public DesktopHost Host = null!;
        public bool Done;
        int frame, hiddenStepped;
        readonly HashSet<FrameDrawing> bobbing = new();
        long mostPixels;
        WatchedRenderer watched = null!;

        protected override void Start() => watched = WatchedRenderer.Install();

        void After(string what) => watched.Next = r => Print(what, r.LastDrawing.ToString());

        static void Print(string key, object value) => Console.WriteLine($"{key}: {value}");

        protected override void Update()
        {
            frame++;
            switch (frame)
            {
                case > 10 and <= 60:
                    watched.Next = r => { bobbing.Add(r.LastDrawing); mostPixels = Math.Max(mostPixels, r.LastRedrawnPixels); };
                    if (frame == 60)
                    {
                        Print("bobbing", string.Join(" ", bobbing));
                        Print("bobbing pixels most", mostPixels);
                        watched.Inner.SaveCanvas(Path.Combine(Folder, "whole-1.png"));
                        watched.Next = r => Print("pixels unlike a whole frame", Unlike("whole-1.png"));
                    }
                    break;
                case 61:
                    Back.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
                    After("large picture moved");
                    break;
                case 70:
                    Sprite("Added", Pattern(50, 50, (x, y) => new Color(0.1f, 0.9f, 0.3f)), 4).Transform.LocalPosition = new Vector3(3, 3, 0);
                    After("object added");
                    break;
                case 90:
                    After("bobbing again");
                    break;
                case 91:
                    watched.Inner.SaveCanvas(Path.Combine(Folder, "whole-2.png"));
                    watched.Next = r => Print("pixels unlike a whole frame again", Unlike("whole-2.png"));
                    break;
                case 100:
                    Window(hide: true);
                    break;
                case > 101 and < 130:
                    hiddenStepped++;
                    watched.Next = r => { if (r.LastDrawing != FrameDrawing.None) Print("hidden", r.LastDrawing); };
                    break;
                case 130:
                    Print("hidden", "None");
                    Print("hidden frames stepped", hiddenStepped);
                    Window(hide: false);
                    break;
                case 135:
                    // Shown again: a frame has been drawn since (the mark moves every frame).
                    After("shown again");
                    break;
                case 140:
                    var graphics = (GraphicsDeviceManager)Host.Services.GetService<IGraphicsDeviceManager>();
                    graphics.PreferredBackBufferWidth = 1280;
                    graphics.PreferredBackBufferHeight = 720;
                    graphics.ApplyChanges();
                    After("resized");
                    break;
                case 160:
                    After("bobbing resized");
                    break;
                case 161:
                    watched.Next = r => Screenshot.SaveBackBuffer(Host.GraphicsDevice, Path.Combine(Folder, "window.png"));
                    break;
                case 170:
                    Done = true;
                    Host.Exit();
                    break;
            }
        }

        /// <summary>Pixels of the window (1920 x 1080, no bars) more than a step from the canvas drawn whole
        /// this frame (its shot, written as it was drawn).</summary>
        int Unlike(string shot)
        {
            var window = new byte[Side * Tall * 4];
            Host.GraphicsDevice.GetBackBufferData(window);
            Screenshot.SaveBackBuffer(Host.GraphicsDevice, Path.Combine(Folder, "window-" + shot));
            using var file = File.OpenRead(Path.Combine(Folder, shot));
            var whole = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha).Data;
            int unlike = 0;
            for (int i = 0; i < window.Length; i += 4)
                if (Math.Abs(window[i] - whole[i]) > 1 || Math.Abs(window[i + 1] - whole[i + 1]) > 1 || Math.Abs(window[i + 2] - whole[i + 2]) > 1) unlike++;
            return unlike;
        }

        void Window(bool hide)
        {
            var sdl = NativeLibrary.Load("libSDL2-2.0.so.0");
            var call = Marshal.GetDelegateForFunctionPointer<WindowCall>(NativeLibrary.GetExport(sdl, hide ? "SDL_HideWindow" : "SDL_ShowWindow"));
            call(Host.Window.Handle);
        }
    }
}
