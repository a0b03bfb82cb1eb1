using Engine;
using Engine.Desktop;
using StbImageSharp;
using StbImageWriteSharp;

namespace Game.PlayTests;

/// <summary>
/// What the screen shows in the first frames after the window opens, after it goes fullscreen and after it
/// leaves fullscreen: the whole picture at the window's size, never part of it (a frame drawn for the size
/// the window had before) with black or an older frame's crop beside it. The frames are read from the X
/// server where the window is, right after each one was presented, not from the game's own back buffer.
/// </summary>
public class FirstFramesTests
{
    const int Columns = 4, Rows = 4, FramesPerStage = 3;
    static readonly string[] Stages = ["start", "fullscreen", "windowed"];

    /// <summary>The picture: a grid of cells, each its own colour, over the whole canvas.</summary>
    static (byte R, byte G, byte B) CellColour(int column, int row) =>
        ((byte)(40 + 60 * column), (byte)(40 + 60 * row), 150);

    [SkippableFact]
    public void TheFirstFramesAfterStartAndAfterLeavingFullscreenShowTheWholePicture()
    {
        GameProcess.RequireDisplay();
        var folder = GameProcess.ShotsFolder("first-frames");
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(120), null, "first-frames-probe", folder);
        Assert.True(exit == 0, output);

        // Without a window manager (as under a bare virtual display) the window keeps its size in fullscreen
        // and shows only part of the desktop-sized frame: fullscreen frames are judged only where the window
        // did take the desktop's size, and saved to look at either way.
        var faults = new List<string>();
        foreach (var stage in Stages)
        for (int frame = 0; frame < FramesPerStage; frame++)
        {
            var path = Path.Combine(folder, $"{stage}-{frame}.png");
            Assert.True(File.Exists(path), $"no capture {path}:\n{output}");
            using var file = File.OpenRead(path);
            var image = ImageResult.FromStream(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (stage == "fullscreen" && (image.Width, image.Height) == (1280, 720)) continue;
            if (WrongPixels(image) is { } fault) faults.Add($"{stage} frame {frame} ({image.Width}x{image.Height}, {path}): {fault}");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));

        // The window came back at the size it had before fullscreen.
        using (var last = File.OpenRead(Path.Combine(folder, $"windowed-{FramesPerStage - 1}.png")))
        {
            var image = ImageResult.FromStream(last, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
    }

    /// <summary>
    /// Null when every pixel of the window shows the picture letterboxed at the window's size (the bars
    /// black); else how much does not and the first such pixel. Pixels within a few of a cell's edge may
    /// blend the two cells and are not judged.
    /// </summary>
    static string? WrongPixels(ImageResult image)
    {
        var box = Letterbox.Fit(image.Width, image.Height);
        int wrong = 0;
        string? first = null;
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
        {
            int i = (y * image.Width + x) * 4;
            var seen = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            (int R, int G, int B) expected;
            if (x < box.X || x >= box.X + box.Width || y < box.Y || y >= box.Y + box.Height)
            {
                expected = (0, 0, 0);
            }
            else
            {
                float u = (x + 0.5f - box.X) / box.Width * Columns, v = (y + 0.5f - box.Y) / box.Height * Rows;
                float margin = 3f * Columns / box.Width;
                if (MathF.Abs(u - MathF.Round(u)) < margin || MathF.Abs(v - MathF.Round(v)) < 3f * Rows / box.Height) continue;
                var c = CellColour((int)u, (int)v);
                expected = (c.R, c.G, c.B);
            }
            if (Math.Abs(seen.Item1 - expected.R) <= 12 && Math.Abs(seen.Item2 - expected.G) <= 12 && Math.Abs(seen.Item3 - expected.B) <= 12) continue;
            wrong++;
            first ??= $"({x}, {y}) shows {seen}, not {expected}";
        }
        return wrong == 0 ? null : $"{wrong} pixels are not the picture, first {first}";
    }

    /// <summary>
    /// The child ("first-frames-probe FOLDER"): opens the 1280 x 720 window on the grid, draws every frame,
    /// and saves the screen over the window after each of the first frames presented at the start, after
    /// going fullscreen and after leaving it again (switched the way F11 asks for it).
    /// </summary>
    public static int Probe(string folder)
    {
        Log.AddSink(ConsoleLog.Write);
        using var world = new World();
        new GameObject("Camera").AddComponent<Camera>();
        const int width = DrawList.CanvasWidth, height = DrawList.CanvasHeight;
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var (r, g, b) = CellColour(x * Columns / width, y * Rows / height);
            int i = (y * width + x) * 4;
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        new GameObject("Grid").AddComponent<SpriteRenderer>().Sprite = new Sprite(new Texture(width, height, pixels));
        var driver = new GameObject("Driver").AddComponent<Driver>();
        driver.Folder = folder;
        using var host = new DesktopHost(world, new HostOptions { Width = 1280, Height = 720, Frames = 3000 });
        driver.Host = host;
        host.Presented += driver.OnPresented;
        host.Run();
        return driver.Done ? 0 : 1;
    }

    sealed class Driver : Component
    {
        public string Folder = "";
        public DesktopHost Host = null!;
        public bool Done;
        int stage, captured;
        bool capturing = true, switchNext, switchAsked;

        protected override void Update()
        {
            if (switchNext)
            {
                // Handled the way a key press read in this frame is.
                ((SdlInputSource)Engine.Input.Source!).FullscreenToggleRequested = true;
                switchNext = false;
                switchAsked = true;
            }
            // Every frame is drawn and presented, so each one counts.
            ((DesktopRenderer)World.Current!.Renderer!).ForceDraw = true;
        }

        /// <summary>Right after a present: the screen shows that frame now.</summary>
        public void OnPresented()
        {
            if (switchAsked && SwitchedSince())
            {
                switchAsked = false;
                capturing = true;
                stage++;
            }
            if (!capturing || Done) return;
            var (w, h, rgba) = X11.CaptureWindow(Host.Window.Handle);
            var path = Path.Combine(Folder, $"{Stages[stage]}-{captured}.png");
            using (var file = File.Create(path))
                new ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            Console.WriteLine($"probe: {path} at {w}x{h}");
            if (++captured < FramesPerStage) return;
            captured = 0;
            capturing = false;
            if (stage == Stages.Length - 1)
            {
                Done = true;
                Host.Exit();
            }
            else
            {
                switchNext = true;
            }
        }

        (bool, int, int) lastMode = (false, 1280, 720);

        /// <summary>Whether the window switched since the last look, so the frame just presented came after the switch.</summary>
        bool SwitchedSince()
        {
            var pp = Host.GraphicsDevice.PresentationParameters;
            var mode = (pp.IsFullScreen, pp.BackBufferWidth, pp.BackBufferHeight);
            if (mode == lastMode) return false;
            lastMode = mode;
            return true;
        }
    }
}
