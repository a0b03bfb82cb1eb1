using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>
/// The window: 1280 x 720 by default, resizable, fullscreen on F11 or Alt+Enter (borderless at the
/// desktop's size, no mode switch; leaving it restores the size before), showing the logical canvas
/// letterboxed at the window's own resolution. Drawing and the pointer share one shown area. One world
/// step per frame, 60 frames a second: between frames the loop sleeps until the next one is due (the bench
/// runs them back to back). While the window is minimised or hidden the world keeps stepping but nothing is
/// drawn. Closing the window quits (Escape does not).
/// </summary>
public sealed unsafe class DesktopHost : Game
{
    const int BenchWarmUpFrames = 120, BenchFrames = 1000;

    readonly GraphicsDeviceManager graphics;
    readonly World world;
    readonly HostOptions options;
    readonly FrameStats? bench;
    DesktopRenderer? renderer;
    SdlInputSource? input;
    int frames, drawnFrames;
    /// <summary>The frame count after which the host quits; 0 runs until the window closes.</summary>
    readonly int lastFrame;
    bool firstFrameReported;
    // The loop's own clock: frames are paced by sleeping until the next is due, never by spinning.
    readonly Stopwatch clock = new();
    TimeSpan nextFrameDue, lastStep;
    bool paced;
    delegate* unmanaged[Cdecl]<IntPtr, uint> windowFlags;
    Point windowedSize;

    public DesktopHost(World world, HostOptions options)
    {
        this.world = world;
        this.options = options;
        // The bench warms up, then measures its frames (--frames N of them) and quits.
        if (options.Bench) bench = new FrameStats(options.Frames > 0 ? options.Frames : BenchFrames);
        lastFrame = bench is null ? options.Frames : BenchWarmUpFrames + bench.Capacity + 1;
        windowedSize = new Point(options.Width, options.Height);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            // Borderless fullscreen at the desktop's resolution: no mode switch, quick to toggle.
            HardwareModeSwitch = false,
            // The bench measures what a frame costs, not the display's refresh.
            SynchronizeWithVerticalRetrace = !options.Bench,
        };
        // The back buffer keeps what was drawn when off-screen targets are bound in between.
        graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        // Frames are paced here (see Update); MonoGame's fixed step waits for the next one in a busy loop.
        // Whoever wants frames back to back (the bench) turns this off before the host runs.
        IsFixedTimeStep = !options.Bench;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
    }

    /// <summary>
    /// Runs the world in a window until it closes or the frame count is reached. A window that cannot be opened
    /// (no display, or none the game can draw on) throws <see cref="WindowUnavailableException"/> before anything
    /// runs. An error that escapes the loop once the window was shown goes to <paramref name="afterError"/>, which
    /// may change the world (to a notice, say) before the same window runs on; without one, or when the loop
    /// fails again, it is thrown as it came.
    /// </summary>
    public static int Run(World world, HostOptions options, Action<Exception>? afterError = null)
    {
        SoundDevices.Check();
        // Before SDL opens the display, so an error from the X server comes here rather than ending the process.
        X11Errors.Install();
        X11Errors.Forget();
        DesktopHost host;
        try
        {
            host = new DesktopHost(world, options);
        }
        catch (Exception e)
        {
            throw new WindowUnavailableException(X11Errors.FirstError ?? e.Message, e);
        }
        using (host)
        {
            // Without a display SDL draws off screen: the game would play on unseen, holding the player's data.
            var driver = SdlWindowing.VideoDriver;
            if (SdlWindowing.DriverShowsNothing(driver))
                throw new WindowUnavailableException($"there is no display to show the window on (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "unset"}, SDL fell back to its \"{driver}\" driver)");
            try
            {
                host.RunWindow(afterError);
            }
            catch (Exception e) when (!host.windowReady)
            {
                throw new WindowUnavailableException(X11Errors.FirstError is { } x ? $"{x} ({e.Message})" : e.Message, e);
            }
        }
        return 0;
    }

    /// <summary>Runs the loop; an error past it, once the window is shown, is handed over once (see <see cref="Run"/>).</summary>
    public void RunWindow(Action<Exception>? afterError)
    {
        try
        {
            Run();
        }
        catch (Exception e) when (windowReady && afterError is not null)
        {
            afterError(e);
            Run();
        }
    }

    /// <summary>Set once the graphics device is made and the first black frame presented.</summary>
    bool windowReady;

    protected override void Initialize()
    {
        base.Initialize();
        // The GL surface can keep the size the window was created at (800 x 480) until its first present,
        // so the first frames would fill only that corner of the window. One black present while the
        // window is still hidden makes it take the window's size before anything is shown.
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        GraphicsDevice.Present();
        // An error the X server sent back while the device was made leaves a context nothing can be drawn with.
        if (X11Errors.FirstError is { } xError) throw new WindowUnavailableException(xError);
        windowReady = true;
        renderer = new DesktopRenderer(GraphicsDevice);
        if (options.FrameTime && Font.Bundled is { } font) renderer.Readout = new FrameTimeReadout(font);
        world.Renderer = renderer;
        world.MakeCurrent();
        input = new SdlInputSource(PointerArea);
        // A source the scene brought along (the random player's scripted input) keeps the world's input.
        Input.Source ??= input;
        Audio.Backend = OpenALAudio.Create();
        windowFlags = WindowFlagsFunction();
        X11Window.ExposeBlack(Window.Handle);
    }

    protected override void BeginRun()
    {
        base.BeginRun();
        paced = IsFixedTimeStep;
        IsFixedTimeStep = false;
        clock.Start();
        nextFrameDue = lastStep = clock.Elapsed;
    }

    // Runs once before each Draw: waits, asleep, for the next frame's time. The world steps in Draw.
    protected override void Update(GameTime gameTime)
    {
        if (!paced) return;
        var now = clock.Elapsed;
        var wait = nextFrameDue - now;
        if (wait.TotalMilliseconds >= 1) Thread.Sleep((int)wait.TotalMilliseconds);
        now = clock.Elapsed;
        // Behind by more than a frame (a long load): start counting again from now rather than catching up.
        nextFrameDue = now - nextFrameDue > TargetElapsedTime ? now + TargetElapsedTime : nextFrameDue + TargetElapsedTime;
    }

    const uint WindowHidden = 0x8, WindowMinimized = 0x40;

    /// <summary>SDL's window flags function, from the copy MonoGame loaded; none when it cannot be found.</summary>
    static delegate* unmanaged[Cdecl]<IntPtr, uint> WindowFlagsFunction()
    {
        if (SdlLibrary.TryGetExport("SDL_GetWindowFlags", out var flags))
            return (delegate* unmanaged[Cdecl]<IntPtr, uint>)flags;
        Log.Warning("Window: {0} has no SDL_GetWindowFlags; a minimised window goes on drawing", SdlLibrary.Name);
        return null;
    }

    /// <summary>True while the window is minimised or hidden, so nothing drawn would be seen.</summary>
    bool WindowUnseen => windowFlags != null && Window.Handle != IntPtr.Zero && (windowFlags(Window.Handle) & (WindowHidden | WindowMinimized)) != 0;

    protected override void Draw(GameTime gameTime)
    {
        bool measuring = bench is not null && frames >= BenchWarmUpFrames;
        if (measuring && frames == BenchWarmUpFrames) Log.Info("bench: measuring {0} frames", bench!.Capacity);
        if (measuring) bench!.BeginEngineWork();

        // A switch asked for in the last frame happens before this one is drawn, so the frame shown next
        // is drawn for the window's new size; one switched after drawing would be presented at the old
        // size into the resized window (a crop of it, or part of it black).
        if (input!.FullscreenToggleRequested)
        {
            input.FullscreenToggleRequested = false;
            ToggleFullscreen();
        }

        var now = clock.Elapsed;
        float delta = Math.Min((float)(now - lastStep).TotalSeconds, 0.1f);
        lastStep = now;
        bool last = lastFrame > 0 && frames + 1 >= lastFrame;
        renderer!.Output = ShownArea();
        renderer.Unseen = WindowUnseen;
        if (last && options.ScreenshotPath is not null) renderer.CaptureCanvas = true;
        if (last && options.WindowScreenshotPath is not null || input!.RedrawRequested) renderer.ForceDraw = true;
        input!.RedrawRequested = false;
        world.Step(delta);
        if (renderer.Drew) drawnFrames++;

        if (measuring) bench!.EndEngineWork();
        frames++;

        if (bench is { Full: true }) Console.WriteLine(bench.Report());
        if (bench is { Full: true } || bench is null && lastFrame > 0 && frames >= lastFrame)
        {
            if (options.ScreenshotPath is { } path)
            {
                Screenshot.Save(renderer.Canvas, path);
                Log.Info("Screenshot written to {0}", path);
            }
            if (options.WindowScreenshotPath is { } windowPath)
            {
                Screenshot.SaveBackBuffer(GraphicsDevice, windowPath);
                Log.Info("Window screenshot written to {0}", windowPath);
            }
            Exit();
        }
    }

    /// <summary>Runs after each frame is presented (a window test reads the screen then).</summary>
    public event Action? Presented;

    // An unchanged frame is not presented: the window keeps showing the last one.
    protected override void EndDraw()
    {
        if (renderer is { Drew: false }) return;
        base.EndDraw();
        Presented?.Invoke();
        if (firstFrameReported) return;
        firstFrameReported = true;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info("First frame drawn {0:0} ms after the process started", sinceStart.TotalMilliseconds);
        // Printed whatever the log switch says, for measuring a player's build.
        if (options.StartupReport)
            Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "startup: first frame {0:0} ms after the process started; {1} methods compiled before it ({2:0} ms compiling)",
                sinceStart.TotalMilliseconds, System.Runtime.JitInfo.GetCompiledMethodCount(),
                System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds));
    }

    /// <summary>Where the canvas is drawn in the back buffer: as large as fits, centred.</summary>
    Letterbox ShownArea()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>
    /// The shown area in the window's own coordinates, which the pointer reports in: the same area as
    /// drawn, scaled should the back buffer and the window differ in size (a resize not yet applied).
    /// </summary>
    Letterbox PointerArea()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var client = Window.ClientBounds;
        var box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        if (client.Width == pp.BackBufferWidth && client.Height == pp.BackBufferHeight || pp.BackBufferWidth == 0 || pp.BackBufferHeight == 0)
            return box;
        float kx = client.Width / (float)pp.BackBufferWidth, ky = client.Height / (float)pp.BackBufferHeight;
        return new Letterbox((int)MathF.Round(box.X * kx), (int)MathF.Round(box.Y * ky), (int)MathF.Round(box.Width * kx), (int)MathF.Round(box.Height * ky));
    }

    void ToggleFullscreen()
    {
        if (!graphics.IsFullScreen)
        {
            windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
            graphics.IsFullScreen = false;
        }
        graphics.ApplyChanges();
        var pp = GraphicsDevice.PresentationParameters;
        Log.Info("Window: {0} at {1}x{2}, canvas shown {3}", graphics.IsFullScreen ? "fullscreen" : "windowed",
            pp.BackBufferWidth, pp.BackBufferHeight, ShownArea());
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (frames > 0) Log.Info("Frames: {0} stepped, {1} drawn", frames, drawnFrames);
            input?.Dispose();
            if (world.Renderer == renderer) world.Renderer = null;
            renderer?.Dispose();
            // MonoGame shuts its sound system down in base.Dispose; the voices stop first, and whatever the
            // world's teardown still plays after it goes to silence.
            if (Audio.Backend is OpenALAudio sound)
            {
                sound.Shutdown();
                Audio.Backend = new SilentAudio();
            }
        }
        base.Dispose(disposing);
    }
}
