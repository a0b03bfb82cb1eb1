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
    WindowGeometry? geometry;
    // The window's real size as this frame read it; the pointer is mapped with it, without asking the system again.
    Point frameWindowSize;
    // The window's size and place before fullscreen, to put it back there on leaving it.
    Point windowedSize;
    (Point Client, Point InFrame) windowedPlace;
    // Frames left to wait, after leaving fullscreen, for the window manager to put the window back where it was.
    int restoreFramesLeft;
    bool restoreMoved;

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
        geometry = WindowGeometry.Open();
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
        FollowTheWindow();

        var now = clock.Elapsed;
        float delta = Math.Min((float)(now - lastStep).TotalSeconds, 0.1f);
        lastStep = now;
        bool last = lastFrame > 0 && frames + 1 >= lastFrame;
        renderer!.Output = ShownArea();
        renderer.Unseen = WindowUnseen;
        if (last && options.ScreenshotPath is not null) renderer.CaptureCanvas = true;
        if (last && options.WindowScreenshotPath is not null) renderer.ForceDraw = true;
        if (input!.RedrawRequested) renderer.WindowAsked = true;
        input.RedrawRequested = false;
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

    // An unchanged frame is not presented: the window keeps showing the last one. Where the renderer shows
    // the parts it drew itself, there is no swap either.
    protected override void EndDraw()
    {
        if (renderer is { Drew: false }) return;
        if (renderer?.PresentParts() != true) base.EndDraw();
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
        var client = frameWindowSize is { X: > 0, Y: > 0 } read ? read : WindowSize;
        var box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        if (client.X == pp.BackBufferWidth && client.Y == pp.BackBufferHeight || pp.BackBufferWidth == 0 || pp.BackBufferHeight == 0)
            return box;
        float kx = client.X / (float)pp.BackBufferWidth, ky = client.Y / (float)pp.BackBufferHeight;
        return new Letterbox((int)MathF.Round(box.X * kx), (int)MathF.Round(box.Y * ky), (int)MathF.Round(box.Width * kx), (int)MathF.Round(box.Height * ky));
    }

    /// <summary>The client area's size as the system has it; MonoGame's own idea of it when SDL cannot be asked.</summary>
    Point WindowSize => geometry is { } g && Window.Handle != IntPtr.Zero
        ? g.Size(Window.Handle)
        : new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);

    void ToggleFullscreen()
    {
        if (!graphics.IsFullScreen)
        {
            windowedSize = WindowSize;
            windowedPlace = geometry?.Place(Window.Handle) ?? (Window.Position, Point.Zero);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
            restoreFramesLeft = 0;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
            graphics.IsFullScreen = false;
        }
        graphics.ApplyChanges();
        if (!graphics.IsFullScreen && geometry is not null)
        {
            // MonoGame centres the window on leaving fullscreen; it goes back where the player had it.
            restoreFramesLeft = RestoreFrames;
            restoreMoved = false;
        }
        Log.Info("Window: {0}, asked for {1}x{2}", graphics.IsFullScreen ? "fullscreen" : "windowed",
            graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
    }

    // About two seconds: a window manager that has not put the window back by then places windows its own way.
    const int RestoreFrames = 120;

    /// <summary>
    /// Draws at the size the window really has, each frame. A window manager grants a fullscreen or a
    /// windowed size some frames after it was asked for, and with none running a fullscreen request is never
    /// granted; MonoGame's back buffer takes the asked size at once, and a frame of that size in a window of
    /// another would be cropped or drawn into a corner.
    /// </summary>
    void FollowTheWindow()
    {
        var size = frameWindowSize = WindowSize;
        var pp = GraphicsDevice.PresentationParameters;
        if (size.X > 0 && size.Y > 0 && (size.X != pp.BackBufferWidth || size.Y != pp.BackBufferHeight))
        {
            // As MonoGame does on a resize it is told of: the GL surface follows the window by itself.
            pp.BackBufferWidth = size.X;
            pp.BackBufferHeight = size.Y;
            GraphicsDevice.Viewport = new Viewport(0, 0, size.X, size.Y);
            Log.Info("Window: drawn at {0}x{1}, canvas shown {2}", size.X, size.Y, ShownArea());
        }
        if (restoreFramesLeft > 0) PutTheWindowBack(size);
    }

    /// <summary>
    /// After fullscreen, the window goes back where it was, once the window manager has given it its windowed
    /// size again (a move asked for before that is made to the fullscreen window, or undone by its restoring).
    /// The move is asked for even when the window seems to be there already: a move MonoGame asked for may
    /// still be on its way to the window manager, and the last one asked for wins.
    /// </summary>
    void PutTheWindowBack(Point size)
    {
        restoreFramesLeft--;
        if (size != windowedSize) return;
        if (!restoreMoved)
        {
            restoreMoved = true;
            geometry!.MoveTo(Window.Handle, windowedPlace);
            return;
        }
        var at = geometry!.Place(Window.Handle).Client;
        if (at == windowedPlace.Client)
        {
            restoreFramesLeft = 0;
            Log.Info("Window: back at ({0}, {1})", at.X, at.Y);
        }
        else if (restoreFramesLeft == 0)
            Log.Info("Window: left at ({0}, {1}) by the window manager, not ({2}, {3})", at.X, at.Y, windowedPlace.Client.X, windowedPlace.Client.Y);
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
