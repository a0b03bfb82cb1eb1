using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using Game.Content;
using Game.Flow;
using Game.Screens;
using Game.UI;
using Microsoft.Xna.Framework;

namespace Game.PlayTests;

/// <summary>
/// The benchmarks' window child, run by tools/Benchmarks/run.sh from a Release build; not a test.
/// "bench-probe start SETTLE MEASURE": the game's first scene as the game builds it (consent already given),
/// printing when the first frame, the logo's first frame and the start screen's first frame were drawn after the
/// process started, then, with nothing moving on the start screen, the CPU use, the frames drawn and the resident
/// memory over MEASURE seconds after SETTLE seconds.
/// "bench-probe levels FIRST LAST FRAMES": the game's first scene as the game builds it; once the start screen takes
/// clicks, each level in turn started as the splash's cover starts it (the first as New Game starts level 0), printing
/// the time from that call to the level's first drawn frame, then, once the level's opening has run, with no input, FRAMES
/// frames without and FRAMES with the focus puzzle's blur: frame time median and 99th percentile with every frame
/// drawn and no frame cap, and the main thread's allocations per frame; the resident memory at the end.
/// "bench-probe continue LEVEL SETTLE MEASURE": a first start with LEVEL saved, played through Continue as a player
/// does, printing the time from the click to the level's first drawn frame; then, SETTLE seconds after that, with
/// no input (the story waiting for a tap) and the host's own frame settings, the CPU use, by thread, and the frames
/// drawn over MEASURE seconds (with MEASURE 0 it quits after the change).
/// "bench-probe credits SETTLE MEASURE": from the still start screen the credits opened as the last level opens
/// them; SETTLE seconds later, while they scroll, the CPU use, by thread, and the frames drawn over MEASURE seconds.
/// Lines start with "bench: " for the script to read.
/// </summary>
public static class BenchProbe
{
    public static int Run(string[] args)
    {
        // Warnings and errors only, as the shipped game's console shows them.
        Log.AddSink((level, text) => { if (level != LogLevel.Info) ConsoleLog.Write(level, text); });
        Prefs.SetInt(UIPrivacyWidget.PRIVACY_KEY, 0);
        // As the game keeps its drawn pictures: the first run of a data folder draws them, later ones read them.
        PictureCache.Folder = KeptPictures.Folder;
        using var world = new World();
        return args switch
        {
            ["start", var settle, var measure] => Start(world, Seconds(settle), Seconds(measure)),
            ["continue", var level, var settle, var measure] => Continue(world, int.Parse(level, CultureInfo.InvariantCulture),
                Seconds(settle), Seconds(measure)),
            ["credits", var settle, var measure] => Continue(world, Credits, Seconds(settle), Seconds(measure)),
            ["levels", var first, var last, var frames] => Levels(world, int.Parse(first, CultureInfo.InvariantCulture),
                int.Parse(last, CultureInfo.InvariantCulture), int.Parse(frames, CultureInfo.InvariantCulture)),
            _ => Usage(),
        };
    }

    static double Seconds(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    static int Usage()
    {
        Console.Error.WriteLine("usage: bench-probe start SETTLE MEASURE | continue LEVEL SETTLE MEASURE | credits SETTLE MEASURE | levels FIRST LAST FRAMES");
        return 2;
    }

    static void Print(string format, params object[] values) =>
        Console.WriteLine("bench: " + string.Format(CultureInfo.InvariantCulture, format, values));

    static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    static double ResidentMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }

    /// <summary>
    /// Where the resident memory is, from the kernel's map of the process (/proc/self/smaps): memory of no file
    /// (the garbage-collected heap as the collector counts it, the pictures' GPU copies, which a software
    /// rasteriser keeps in ordinary memory, and the rest: native heaps, compiled code, the runtime's own data),
    /// and the files mapped in: the graphics driver's libraries, the runtime's and other native libraries, the
    /// managed assemblies, anything else.
    /// </summary>
    static string MemoryBreakdown(World world)
    {
        double anonymous = 0, driver = 0, native = 0, assemblies = 0, other = 0;
        string path = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
            {
                path = parts.Length >= 6 ? parts[5] : "";
                continue;
            }
            if (parts is not ["Rss:", var kb, "kB"]) continue;
            double mb = double.Parse(kb, CultureInfo.InvariantCulture) / 1024;
            if (path == "" || path.StartsWith('[')) anonymous += mb;
            else if (path.Contains("dri", StringComparison.Ordinal) || path.Contains("LLVM", StringComparison.Ordinal) || path.Contains("libGL", StringComparison.Ordinal)
                || path.Contains("gallium", StringComparison.Ordinal) || path.Contains("glapi", StringComparison.Ordinal)) driver += mb;
            else if (path.Contains(".so", StringComparison.Ordinal)) native += mb;
            else if (path.EndsWith(".dll", StringComparison.Ordinal)) assemblies += mb;
            else other += mb;
        }
        var gc = GC.GetGCMemoryInfo();
        double pictures = world.Renderer is CountingRenderer { Inner: var inner } ? inner.PictureBytes / 1048576.0 : 0;
        return string.Format(CultureInfo.InvariantCulture,
            "resident {0:0} MB: no file {1:0} (GC committed {2:0}, heap {3:0}; pictures on the GPU {4:0}; the rest {5:0}), graphics driver {6:0}, native libraries {7:0}, assemblies {8:0}, other files {9:0}",
            anonymous + driver + native + assemblies + other, anonymous, gc.TotalCommittedBytes / 1048576.0, gc.HeapSizeBytes / 1048576.0,
            pictures, anonymous - gc.TotalCommittedBytes / 1048576.0 - pictures, driver, native, assemblies, other);
    }

    /// <summary>Draws through the host's renderer and notes which frames were drawn, forcing every one if asked.</summary>
    sealed class CountingRenderer(DesktopRenderer inner) : IWorldRenderer
    {
        public DesktopRenderer Inner => inner;
        public bool ForceEveryFrame;
        /// <summary>When set, the focus puzzle's blur is held on (fully out of focus) or off, whatever the scene did this frame.</summary>
        public bool? Blur;
        public int Drawn;
        /// <summary>Frames drawn, by how: the kept picture shown again, areas, whole.</summary>
        public readonly int[] DrawnAs = new int[4];
        /// <summary>Target pixels those frames drew items into.</summary>
        public long Redrawn;
        public Action? AfterDraw;

        public void Render(World world)
        {
            if (ForceEveryFrame) inner.ForceDraw = true;
            if (Blur is { } on && GaussianBlur.Inst is { } blur)
            {
                blur.blur = on;
                blur.userFocusValue = on ? 1 : 0;
            }
            inner.Render(world);
            if (!inner.Drew) return;
            Drawn++;
            DrawnAs[(int)inner.LastDrawing]++;
            Redrawn += inner.LastRedrawnPixels;
            AfterDraw?.Invoke();
        }
    }

    static CountingRenderer Wrap(World world)
    {
        var counting = new CountingRenderer((DesktopRenderer)world.Renderer!);
        world.Renderer = counting;
        return counting;
    }

    /// <summary>The level in the scene with that number, once its template has been made.</summary>
    static BaseGameLevel? LiveLevel(int n)
    {
        foreach (var root in World.Current!.Roots)
            if (root.GetComponent<BaseGameLevel>() is { } l && EngineObject.IsAlive(l) && l.levelId == n) return l;
        return null;
    }

    // ---- start-up and the still start screen

    static int Start(World world, double settle, double measure)
    {
        FirstScene.ReadAhead();
        FirstScene.Build();
        var driver = new GameObject("BenchDriver").AddComponent<StartDriver>();
        driver.Settle = settle;
        driver.Measure = measure;
        using var host = new DesktopHost(world, new HostOptions { Title = "bench" });
        driver.Quit = host.Exit;
        host.Run();
        return driver.Finished ? 0 : 1;
    }

    sealed class StartDriver : Component
    {
        public double Settle, Measure;
        public Action? Quit;
        public bool Finished;
        CountingRenderer? renderer;
        bool logoSeen, startSeen;
        readonly Stopwatch sinceStartScreen = new();
        TimeSpan cpuAtStart;
        int drawnAtStart = -1, stepped;

        protected override void Start()
        {
            renderer = Wrap(World.Current!);
            bool first = true;
            renderer.AfterDraw = () =>
            {
                if (first) Print("first frame {0:0} ms", SinceProcessStart());
                first = false;
                if (!logoSeen && UIManager.Inst?.GetPanel(UIEnums.UILogoPanel) != null)
                {
                    logoSeen = true;
                    Print("logo first frame {0:0} ms", SinceProcessStart());
                }
                if (!startSeen && UIManager.Inst?.GetPanel(UIEnums.UIStartPanel) != null)
                {
                    startSeen = true;
                    Print("start screen first frame {0:0} ms", SinceProcessStart());
                    sinceStartScreen.Start();
                }
            };
        }

        protected override void Update()
        {
            if (!startSeen || Finished) return;
            // The logo has to be gone and the start screen's own entrance over before it is still.
            bool logoGone = UIManager.Inst.GetPanel(UIEnums.UILogoPanel) == null;
            if (drawnAtStart < 0)
            {
                if (!logoGone || sinceStartScreen.Elapsed.TotalSeconds < Settle) return;
                using var self = Process.GetCurrentProcess();
                cpuAtStart = self.TotalProcessorTime;
                drawnAtStart = renderer!.Drawn;
                sinceStartScreen.Restart();
                return;
            }
            stepped++;
            if (sinceStartScreen.Elapsed.TotalSeconds < Measure) return;
            using (var self = Process.GetCurrentProcess())
            {
                double cpu = (self.TotalProcessorTime - cpuAtStart).TotalSeconds / sinceStartScreen.Elapsed.TotalSeconds * 100;
                Print("start screen idle cpu {0:0}% of one core over {1:0.0} s, {2} frames drawn, {3} stepped; resident {4:0} MB",
                    cpu, sinceStartScreen.Elapsed.TotalSeconds, renderer!.Drawn - drawnAtStart, stepped, self.WorkingSet64 / 1048576.0);
                Print("start screen memory {0}", MemoryBreakdown(World.Current!));
            }
            Finished = true;
            Quit?.Invoke();
        }
    }

    // ---- one level played through Continue, then left waiting; or the credits

    /// <summary>The "level" of the credits run: no level is continued, the credits are opened instead.</summary>
    const int Credits = -1;

    static int Continue(World world, int level, double settle, double measure)
    {
        if (level != Credits) Prefs.SetInt(GameLevelManager.LEVEL_KEY, level);
        FirstScene.ReadAhead();
        FirstScene.Build();
        var driver = new GameObject("BenchDriver").AddComponent<ContinueDriver>();
        driver.Level = level;
        driver.Settle = settle;
        driver.Measure = measure;
        using var host = new DesktopHost(world, new HostOptions { Title = "bench" });
        driver.Quit = host.Exit;
        host.Run();
        return driver.Finished ? 0 : 1;
    }

    /// <summary>The start screen's own entrance, before its buttons are pressed.</summary>
    const double StartScreenEntranceSeconds = 1.5;

    /// <summary>Whether the start screen is up, the logo gone, and its entrance over; the clock is started when it comes up.</summary>
    static bool StartScreenTakesClicks(Stopwatch sinceUp)
    {
        if (UIManager.Inst?.GetPanel(UIEnums.UIStartPanel) is not UIStartPanel || UIManager.Inst.GetPanel(UIEnums.UILogoPanel) != null)
            return false;
        if (!sinceUp.IsRunning) sinceUp.Start();
        return sinceUp.Elapsed.TotalSeconds >= StartScreenEntranceSeconds;
    }

    sealed class ContinueDriver : Component
    {
        /// <summary>Nothing comes of a start that takes longer than this.</summary>
        const double GiveUpSeconds = 120;

        public int Level;
        public double Settle, Measure;
        public Action? Quit;
        public bool Finished;
        CountingRenderer? renderer;
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly Stopwatch phaseClock = new();
        int phase, drawnAtStart, stepped;
        double clickedAt;
        ThreadCpu cpuAtStart, cpuAtClick;

        protected override void Start() => renderer = Wrap(World.Current!);

        // Phases: 0 waiting for the still start screen, 1 waiting for the level, 2 settling, 3 measuring.
        protected override void Update()
        {
            if (Finished) return;
            if (clock.Elapsed.TotalSeconds > GiveUpSeconds)
            {
                Console.Error.WriteLine($"level {Level} through Continue: still in phase {phase} after {GiveUpSeconds} s");
                Quit?.Invoke();
                return;
            }
            switch (phase)
            {
                case 0:
                    if (!StartScreenTakesClicks(phaseClock)) return;
                    clickedAt = clock.Elapsed.TotalMilliseconds;
                    cpuAtClick = ThreadCpu.Now();
                    // Looked at after each frame drawn: the level is made in the frame's late step and drawn in that frame.
                    renderer!.AfterDraw = () =>
                    {
                        if (Level == Credits ? UIManager.Inst.GetPanel(UIEnums.UIEndPanel) == null : LiveLevel(Level) == null) return;
                        var cpu = ThreadCpu.Now();
                        if (Level != Credits)
                            Print("level {0} continue change {1:0} ms, main thread {2:0} ms, all threads {3:0} ms", Level, clock.Elapsed.TotalMilliseconds - clickedAt,
                                cpu.MainMs - cpuAtClick.MainMs, cpu.TotalMs - cpuAtClick.TotalMs);
                        renderer.AfterDraw = null;
                        phaseClock.Restart();
                        phase = 2;
                    };
                    if (Level == Credits)
                    {
                        UIManager.Inst.CloseAllExcept(UIEnums.UISplashPanel, 1);
                        UIManager.OpenPanel(UIEnums.UIEndPanel, 1);
                    }
                    else ((UIStartPanel)UIManager.Inst.GetPanel(UIEnums.UIStartPanel)!).R_Continue_Button.OnClick.Invoke();
                    phase = -1; // until that frame is drawn
                    break;
                case 2:
                    if (Measure <= 0)
                    {
                        Finished = true; // only the change was asked for
                        Quit?.Invoke();
                        return;
                    }
                    if (phaseClock.Elapsed.TotalSeconds < Settle) return;
                    cpuAtStart = ThreadCpu.Now();
                    drawnAtStart = renderer!.Drawn;
                    Array.Clear(renderer.DrawnAs);
                    renderer.Redrawn = 0;
                    phaseClock.Restart();
                    phase = 3;
                    break;
                case 3:
                    stepped++;
                    if (phaseClock.Elapsed.TotalSeconds < Measure) return;
                    var cpu = ThreadCpu.Now();
                    double seconds = phaseClock.Elapsed.TotalSeconds, share = 100 / (seconds * 1000);
                    bool story = UIManager.Inst.GetPanel(UIEnums.UIStoryPanel) != null;
                    var drawnAs = renderer!.DrawnAs;
                    Print("{0} idle cpu {1:0.0}% of one core over {2:0.0} s (main thread {3:0.0}%, rasteriser {4:0.0}%), {5} frames drawn, {6} stepped, story {7}; drawn whole {8}, areas {9}, shown again {10}, {11:0} pixels a frame drawn",
                        Level == Credits ? "credits" : "level " + Level.ToString(CultureInfo.InvariantCulture), (cpu.TotalMs - cpuAtStart.TotalMs) * share, seconds, (cpu.MainMs - cpuAtStart.MainMs) * share,
                        (cpu.RasteriserMs - cpuAtStart.RasteriserMs) * share, renderer.Drawn - drawnAtStart, stepped, story ? "open" : "closed",
                        drawnAs[(int)FrameDrawing.Whole], drawnAs[(int)FrameDrawing.Areas], drawnAs[(int)FrameDrawing.Shown],
                        renderer.Redrawn / (double)Math.Max(1, renderer.Drawn - drawnAtStart));
                    Finished = true;
                    Quit?.Invoke();
                    break;
            }
        }
    }

    // ---- the levels

    static int Levels(World world, int first, int last, int frames)
    {
        // A player's first level in a process comes from the start screen, which readies it while it is up.
        FirstScene.ReadAhead();
        FirstScene.Build();
        var driver = new GameObject("BenchDriver").AddComponent<LevelsDriver>();
        driver.First = first;
        driver.Last = last;
        driver.FramesEach = frames;
        using var host = new DesktopHost(world, new HostOptions { Title = "bench" })
        {
            // What a frame costs, not the display's rate.
            IsFixedTimeStep = false,
        };
        if (host.Services.GetService<IGraphicsDeviceManager>() is GraphicsDeviceManager graphics)
            graphics.SynchronizeWithVerticalRetrace = false;
        driver.Quit = host.Exit;
        host.Run();
        return driver.Finished ? 0 : 1;
    }

    sealed class LevelsDriver : Component
    {
        const int SettleFrames = 60;
        const double MaxOpeningMs = 8000;
        /// <summary>
        /// How long each level plays before its frames are measured and the next one starts: a player spends
        /// minutes in a level, and the next level's pictures are read and uploaded ahead from 1.5 s in; a change
        /// timed sooner would time the bench's haste, not the game.
        /// </summary>
        const double PlayedMs = 6000;

        public int First, Last, FramesEach;
        public Action? Quit;
        public bool Finished;
        CountingRenderer? renderer;
        Task? tables;
        int level = -1, phase, framesInPhase;
        double lastFrameAt = -1, changeStartedAt = -1;
        ThreadCpu cpuAtChange;
        long allocatedAt;
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly Stopwatch startScreenClock = new();
        List<double> frameTimes = new();
        List<long> allocations = new();

        protected override void Start()
        {
            // Room for every frame up front, so the lists' growth is not counted as the game's allocations.
            frameTimes = new List<double>(FramesEach + 1);
            allocations = new List<long>(FramesEach + 1);
            renderer = Wrap(World.Current!);
            tables = GameConfigTables.InitTables();
        }

        // Phases per level: 0 waiting for the level's first drawn frame, 1 settling, 2 measuring plain, 3 measuring blurred.
        protected override void Update()
        {
            double now = clock.Elapsed.TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            if (phase is 2 or 3 && lastFrameAt >= 0)
            {
                frameTimes.Add(now - lastFrameAt);
                allocations.Add(allocated - allocatedAt);
            }
            lastFrameAt = now;
            allocatedAt = allocated;
            if (Finished) return;

            if (level < 0)
            {
                if (tables is not { IsCompleted: true }) return;
                if (!tables.IsCompletedSuccessfully) { Console.Error.WriteLine("tables: " + tables.Exception); Finish(); return; }
                if (!StartScreenTakesClicks(startScreenClock)) return;
                Begin(First);
                return;
            }
            switch (phase)
            {
                case 0:
                    if (renderer!.AfterDraw != null) return; // the level's first frame is not drawn yet
                    Next();
                    break;
                case 1:
                    // Steady play: the level's opening has run (or has waited long enough for a tap that never comes).
                    framesInPhase++;
                    bool opened = GameLevelManager.Inst.gameLevel is { } running && running.levelId == level;
                    double played = clock.Elapsed.TotalMilliseconds - changeStartedAt;
                    if (!(opened && framesInPhase >= SettleFrames && played >= PlayedMs) && played < MaxOpeningMs) return;
                    Next();
                    break;
                case 2:
                    if (++framesInPhase < FramesEach) return;
                    Report("plain");
                    renderer!.Blur = true;
                    Next();
                    break;
                case 3:
                    if (++framesInPhase < FramesEach) return;
                    Report("blur");
                    // After the measured frames: reading the map allocates.
                    Print("level {0} memory {1}", level, MemoryBreakdown(World.Current!));
                    renderer!.Blur = null;
                    if (level >= Last) Finish();
                    else Begin(level + 1);
                    break;
            }
        }

        void Next()
        {
            phase++;
            framesInPhase = 0;
            renderer!.ForceEveryFrame = phase >= 2;
            // A level that opens on the focus puzzle has the blur on already: the plain frames are without it.
            if (phase == 2) renderer.Blur = false;
        }

        void Begin(int n)
        {
            level = n;
            phase = 0;
            framesInPhase = 0;
            renderer!.ForceEveryFrame = false;
            changeStartedAt = clock.Elapsed.TotalMilliseconds;
            cpuAtChange = ThreadCpu.Now();
            // Looked at after each frame drawn: the level is made in the frame's late step and drawn in that frame.
            renderer.AfterDraw = () =>
            {
                if (LiveLevel(level) == null) return;
                var cpu = ThreadCpu.Now();
                Print("level {0} change {1:0} ms, main thread {2:0} ms, all threads {3:0} ms", level, clock.Elapsed.TotalMilliseconds - changeStartedAt,
                    cpu.MainMs - cpuAtChange.MainMs, cpu.TotalMs - cpuAtChange.TotalMs);
                renderer.AfterDraw = null;
            };
            UIManager.Inst.CloseAllExcept(UIEnums.UISplashPanel, 1);
            GameLevelManager.Inst.currentLevel = n;
            GameLevelManager.Inst.ResumeGame();
        }

        void Report(string mode)
        {
            var times = frameTimes.Order().ToArray();
            var bytes = allocations.Order().ToArray();
            Print("level {0} {1} frames {2} median {3:0.00} ms p99 {4:0.00} ms; allocated median {5} B mean {6:0} B per frame",
                level, mode, times.Length, times[times.Length / 2], times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)],
                bytes[bytes.Length / 2], bytes.Average());
            frameTimes.Clear();
            allocations.Clear();
        }

        void Finish()
        {
            Print("levels resident {0:0} MB", ResidentMegabytes());
            Print("levels memory {0}", MemoryBreakdown(World.Current!));
            Finished = true;
            Quit?.Invoke();
        }
    }
}
