using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using Game.Flow;
using Game.Screens;
using Game.UI;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// A level left waiting for a tap, played through Continue as a player does, draws only what moves (the
/// waiting mark's area) or nothing, in a search level and in a blurred one; what the window shows then is what
/// a whole frame draws, pixel for pixel, read from the screen; a real change draws whole. Where the driver
/// cannot show parts of the window, the kept copy does the same work. The credits, scrolling, redraw only
/// their column.
/// </summary>
public class WaitingFrameTests
{
    [SkippableTheory]
    [InlineData(4, true)]  // a search level, its story waiting
    [InlineData(0, true)]  // the blurred harbour
    [InlineData(4, false)] // a driver without part copies: the kept copy
    [InlineData(Credits, true)] // the credits scrolling up
    public void AWaitingLevelDrawsOnlyWhatMovesAndShowsTheWholeFrame(int level, bool parts)
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(180), null, "waiting-probe",
            level.ToString(CultureInfo.InvariantCulture), parts ? "parts" : "kept", folder.Path);
        Assert.True(exit == 0, output);
        var lines = output.Split('\n');
        string Line(string key) => lines.FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?[(key.Length + 1)..].Trim()
            ?? throw new Xunit.Sdk.XunitException($"no \"{key}\" line in:\n{output}");

        Assert.Equal(parts ? "parts" : "kept copy", Line("shown by"));
        // Waiting: nothing drawn, or the mark's area; with the kept copy, its first small change fills it once.
        var drawings = Line("waiting").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(drawings, d => Assert.Contains(d, new[] { "None", "Areas", parts ? "None" : "Whole" }));
        Assert.True(int.Parse(Line("waiting whole frames")) <= (parts ? 0 : 1), output);
        // A waiting mark is a small area; the credits' column is most of the picture's height, not all its width.
        Assert.InRange(long.Parse(Line("waiting pixels most")), level == Credits ? 1 : 0, level == Credits ? (long)(1920 * 1080 * FramePlan.PartsAtMost) : 1920 * 1080 / 20);
        Assert.Equal("0", Line("pixels unlike a whole frame"));
        Assert.Equal("Whole", Line("real change"));
    }

    /// <summary>The "level" of the credits: no level is continued, the credits are opened from the start screen.</summary>
    const int Credits = -1;

    // ---- the child ("waiting-probe LEVEL parts|kept FOLDER")

    public static int Probe(int level, bool parts, string folder)
    {
        Log.AddSink((l, text) => { if (l != LogLevel.Info) ConsoleLog.Write(l, text); });
        Prefs.SetInt(UIPrivacyWidget.PRIVACY_KEY, 0);
        Prefs.SetInt(GameLevelManager.LEVEL_KEY, Math.Max(level, 0));
        PictureCache.Folder = KeptPictures.Folder;
        using var world = new World();
        FirstScene.Build();
        var driver = new GameObject("Driver").AddComponent<Driver>();
        (driver.Level, driver.Parts, driver.Folder) = (level, parts, folder);
        using var host = new DesktopHost(world, new HostOptions { Width = 1920, Height = 1080, Title = "waiting" });
        driver.Host = host;
        host.Presented += driver.OnPresented;
        host.Run();
        return driver.Done ? 0 : 1;
    }

    sealed class Driver : Component
    {
        const int WatchedFrames = 120, QuietFrames = 60;
        static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(120);

        public int Level;
        public bool Parts;
        public string Folder = "";
        public DesktopHost Host = null!;
        public bool Done;
        DesktopRenderer renderer = null!;
        readonly Stopwatch clock = Stopwatch.StartNew();
        int phase, watched, wholeFrames, quiet;
        FrameDrawing? lastDrawing;
        readonly List<Engine.UI.TypewriterText> typewriters = new();
        long mostPixels;
        readonly HashSet<FrameDrawing> seen = new();
        bool compareNext, large;
        Action<DesktopRenderer>? afterDraw;

        sealed class Watching(DesktopRenderer inner, Driver driver) : IWorldRenderer
        {
            public void Render(World world)
            {
                inner.Render(world);
                driver.afterDraw?.Invoke(inner);
            }
        }

        protected override void Start()
        {
            renderer = (DesktopRenderer)World.Current!.Renderer!;
            World.Current.Renderer = new Watching(renderer, this);
            renderer.PresentsParts = Parts;
            Print("shown by", renderer.PresentsParts ? "parts" : "kept copy");
        }

        static void Print(string key, object value) => Console.WriteLine($"{key}: {value}");

        protected override void Update()
        {
            if (Done) return;
            if (clock.Elapsed > GiveUp)
            {
                Console.Error.WriteLine($"still in phase {phase} after {GiveUp.TotalSeconds} s");
                Host.Exit();
                return;
            }
            switch (phase)
            {
                case 0:
                    // The start screen, once the logo has gone and its own entrance is over (its buttons take clicks).
                    if (UIManager.Inst?.GetPanel(UIEnums.UIStartPanel) is not UIStartPanel start || UIManager.Inst.GetPanel(UIEnums.UILogoPanel) != null)
                        return;
                    if (clock.Elapsed.TotalSeconds < 3) return;
                    if (Level == Credits) UIManager.OpenPanel(UIEnums.UIEndPanel, 1);
                    else start.R_Continue_Button.OnClick.Invoke();
                    phase = 1;
                    break;
                case 1:
                    // The level is playing and its story has stopped typing, not only between two lines (the next
                    // one starts a moment after the last): it waits for a tap.
                    if (Level == Credits)
                    {
                        // The credits: once their scrolling column covers more than a kept copy would redraw in areas.
                        if (!Scrolling()) return;
                        afterDraw ??= r => large |= r.LastRedrawnPixels > FramePlan.AreasAtMost * 1920 * 1080;
                        if (!large) return;
                    }
                    else
                    {
                        if (GameLevelManager.Inst.gameLevel is not { } running || running.levelId != Level) return;
                        quiet = Typing() ? 0 : quiet + 1;
                        afterDraw = r => lastDrawing = r.LastDrawing;
                        if (quiet < QuietFrames || lastDrawing is FrameDrawing.Whole) return;
                    }
                    afterDraw = r =>
                    {
                        seen.Add(r.LastDrawing);
                        if (r.LastDrawing == FrameDrawing.Whole) wholeFrames++;
                        mostPixels = Math.Max(mostPixels, r.LastDrawing == FrameDrawing.Areas ? r.LastRedrawnPixels : 0);
                        watched++;
                    };
                    phase = 2;
                    break;
                case 2:
                    if (watched < WatchedFrames) return;
                    Print("waiting", string.Join(" ", seen));
                    Print("waiting whole frames", wholeFrames);
                    Print("waiting pixels most", mostPixels);
                    afterDraw = null;
                    // This frame is also drawn whole into the canvas; the screen is read once it is shown.
                    renderer.SaveCanvas(Path.Combine(Folder, "whole.png"));
                    compareNext = true;
                    phase = 3;
                    break;
                case 4:
                    // A real change: the story's panel goes away.
                    foreach (var key in new[] { UIEnums.UIStoryPanel, UIEnums.UIFocusPanel, UIEnums.UIEndPanel })
                        UIManager.Inst.GetPanel(key)?.GameObject.SetActive(false);
                    afterDraw = r => { Print("real change", r.LastDrawing); afterDraw = null; Done = true; Host.Exit(); };
                    phase = 5;
                    break;
            }
        }

        /// <summary>Whether the credits are open and their content has moved up from where it starts.</summary>
        static bool Scrolling() =>
            UIManager.Inst.GetPanel(UIEnums.UIEndPanel) is UIEndPanel end && end.R_Content_Area.AnchoredPosition.Y > 0;

        /// <summary>Whether a line is still typing out: the story's box (a tap would finish it) or any typewriter.</summary>
        bool Typing()
        {
            if (UIManager.Inst.GetPanel(UIEnums.UIStoryPanel) is UIStoryPanel { currDialog: { } box } && box.Skipable()) return true;
            foreach (var root in World.Current!.Roots)
            {
                typewriters.Clear();
                root.GetComponentsInChildren(into: typewriters);
                if (typewriters.Any(t => t.IsTyping)) return true;
            }
            return false;
        }

        /// <summary>Right after a present: compares the screen over the window with the canvas drawn whole that frame.</summary>
        public void OnPresented()
        {
            if (!compareNext) return;
            compareNext = false;
            var (w, h, screen) = X11.CaptureWindow(Host.Window.Handle);
            using var file = File.OpenRead(Path.Combine(Folder, "whole.png"));
            var whole = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
            int unlike = (w, h) == (whole.Width, whole.Height) ? 0 : -1;
            for (int i = 0; unlike >= 0 && i < screen.Length; i += 4)
                if (Math.Abs(screen[i] - whole.Data[i]) > 1 || Math.Abs(screen[i + 1] - whole.Data[i + 1]) > 1 || Math.Abs(screen[i + 2] - whole.Data[i + 2]) > 1) unlike++;
            Print("pixels unlike a whole frame", unlike);
            phase = 4;
        }
    }
}
