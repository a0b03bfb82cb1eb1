using Engine;
using Engine.Desktop;

namespace Game.PlayTests;

/// <summary>
/// What the screen shows over the window when it is made larger, read from the X server: in the moment before
/// the game draws for the new size the strip the window grew by is black, the bars' colour, not the white
/// desktop behind it; the frame drawn next shows the picture letterboxed at the new size.
/// </summary>
public class WindowResizeTests
{
    static readonly Color Background = new(0.2f, 0.6f, 0.3f);

    [SkippableFact]
    public void TheStripAResizeUncoversIsBlackUntilThePictureIsDrawnThere()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(WindowTests.HasXdotool(), "xdotool is not installed (.ci/run installs it)");
        var folder = GameProcess.ShotsFolder("window-resize");
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(120), null, "resize-probe", folder);
        Assert.True(exit == 0, output);
        Assert.Contains("resized: 1500x850 neither the picture nor black 0", output);
        Assert.Contains("drawn: 1500x850 not the letterboxed picture 0", output);
    }

    public static int Probe(string folder)
    {
        Log.AddSink(ConsoleLog.Write);
        using var world = new World();
        new GameObject("Camera").AddComponent<Camera>().BackgroundColor = Background;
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
        bool resized;
        int frame;

        protected override void Update()
        {
            if (++frame != 10) return;
            // The desktop behind the window is white, as many are; the window grows the way a window manager
            // resizes it, from outside the game.
            X11.WhiteDesktop(Host.Window.Handle);
            using (var p = System.Diagnostics.Process.Start("xdotool", $"windowsize --sync {X11.WindowId(Host.Window.Handle)} 1500 850")) p.WaitForExit();
            Judge("resized", letterboxed: false);
            resized = true;
        }

        /// <summary>The first present after the resize: the game has drawn for the new size.</summary>
        public void OnPresented()
        {
            if (!resized || Done) return;
            Judge("drawn", letterboxed: true);
            Done = true;
            Host.Exit();
        }

        /// <summary>Counts the pixels that are neither the picture nor black (before drawing: anywhere;
        /// after: the picture inside the shown area, black outside it) and keeps the capture to look at.</summary>
        void Judge(string when, bool letterboxed)
        {
            var (w, h, rgba) = X11.CaptureWindow(Host.Window.Handle);
            var box = Letterbox.Fit(w, h);
            (int, int, int) picture = ((int)(Background.R * 255 + 0.5f), (int)(Background.G * 255 + 0.5f), (int)(Background.B * 255 + 0.5f));
            int wrong = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    bool near(int r, int g, int b) => Math.Abs(rgba[i] - r) <= 2 && Math.Abs(rgba[i + 1] - g) <= 2 && Math.Abs(rgba[i + 2] - b) <= 2;
                    bool black = near(0, 0, 0), shown = near(picture.Item1, picture.Item2, picture.Item3);
                    bool inside = x >= box.X && x < box.X + box.Width && y >= box.Y && y < box.Y + box.Height;
                    if (letterboxed ? !(inside ? shown : black) : !(black || shown)) wrong++;
                }
            using (var file = File.Create(Path.Combine(Folder, when + ".png")))
                new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            Console.WriteLine($"{when}: {w}x{h} {(letterboxed ? "not the letterboxed picture" : "neither the picture nor black")} {wrong}");
        }
    }
}
