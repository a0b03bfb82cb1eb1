using Engine;
using Engine.Desktop;
using Game.Flow;
using Game.Screens;
using Game.UI;
using StbImageSharp;
using StbImageWriteSharp;

namespace Game.PlayTests;

/// <summary>
/// Level 0 after New Game, in the real window on the shipped assets: the first frame that shows the viewfinder
/// already has the blurred harbour behind it, with the drawn-pictures folder empty (every picture drawn on the
/// spot) and with it filled by that first run. The frames are read from the X server right after they were presented.
/// </summary>
public class Level0FirstFrameTests
{
    /// <summary>Strips of the canvas beside the viewfinder, left and right, as fractions of the window.</summary>
    static readonly (float X0, float X1)[] Beside = [(0.02f, 0.14f), (0.86f, 0.98f)];

    [SkippableFact]
    public void TheViewfinderNeverOpensOnAnEmptyScreen_PicturesColdAndWarm()
    {
        GameProcess.RequireDisplay();
        var folder = GameProcess.ShotsFolder("level0-first-frame");
        var data = Directory.CreateTempSubdirectory("level0-first-frame-").FullName;
        try
        {
            foreach (var run in new[] { "cold", "warm" })
            {
                var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(120), null, "level0-first-frame-probe", folder, data, run);
                Assert.True(exit == 0, output);
                var first = Load(Path.Combine(folder, $"{run}-first.png"));
                var settled = Load(Path.Combine(folder, $"{run}-settled.png"));
                // Settled, two seconds on, the harbour is there either way: the first frame shows the same beside the viewfinder.
                foreach (var (x0, x1) in Beside)
                {
                    var (seen, expected) = (Mean(first, x0, x1), Mean(settled, x0, x1));
                    Assert.True(expected.Light > 30, $"{run}: the settled frame shows no harbour beside the viewfinder ({expected}); see {folder}");
                    Assert.True(Math.Abs(seen.Light - expected.Light) <= 12,
                        $"{run}: the first frame beside the viewfinder is {seen}, the settled one {expected}; see {folder}\n{output}");
                }
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no capture {path}");
        using var file = File.OpenRead(path);
        return ImageResult.FromStream(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The mean colour and lightness of a vertical strip over the middle rows of the picture.</summary>
    static (int R, int G, int B, int Light) Mean(ImageResult image, float x0, float x1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = image.Height / 4; y < image.Height * 3 / 4; y++)
        for (int x = (int)(x0 * image.Width); x < (int)(x1 * image.Width); x++)
        {
            int i = (y * image.Width + x) * 4;
            r += image.Data[i];
            g += image.Data[i + 1];
            b += image.Data[i + 2];
            n++;
        }
        var mean = ((int)(r / n), (int)(g / n), (int)(b / n));
        return (mean.Item1, mean.Item2, mean.Item3, Pixels.Light(mean));
    }

    /// <summary>
    /// The child ("level0-first-frame-probe FOLDER DATA RUN"): the game's first scene with the terms accepted, on
    /// the data folder DATA (its drawn pictures kept in it), New Game clicked once the start screen is up; saves
    /// RUN-first.png, the window right after the first frame presented with the viewfinder open and the start screen
    /// gone, and
    /// RUN-settled.png, the screen two seconds after the level is running.
    /// </summary>
    public static int Probe(string folder, string data, string run)
    {
        Log.AddSink((level, text) => { if (level != LogLevel.Info) ConsoleLog.Write(level, text); });
        Engine.Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        Platform.PersistentDataPath = data;
        PictureCache.Folder = Path.Combine(data, "Pictures");
        Prefs.DeleteAll();
        Prefs.SetInt(UIPrivacyWidget.PRIVACY_KEY, 0);
        using var world = new World();
        FirstScene.Build();
        var driver = new GameObject("Level0Driver").AddComponent<Driver>();
        driver.Folder = folder;
        driver.Run = run;
        using var host = new DesktopHost(world, new HostOptions { Width = 1280, Height = 720, Frames = 60 * 60 });
        driver.Host = host;
        host.Presented += driver.OnPresented;
        host.Run();
        return driver.Done ? 0 : 1;
    }

    sealed class Driver : Component
    {
        public string Folder = "", Run = "";
        public DesktopHost Host = null!;
        public bool Done;
        bool clicked, firstSaved;
        float runningAt = -1;

        // The start screen fades out over the level's first frames: the level shows once it has gone.
        static bool ViewfinderAlone => UIManager.Inst?.GetPanel(UIEnums.UIFocusPanel) is { } p && EngineObject.IsAlive(p)
            && UIManager.Inst.GetPanel(UIEnums.UIStartPanel) == null;

        protected override void Update()
        {
            if (!clicked && UIManager.Inst?.GetPanel(UIEnums.UIStartPanel) is UIStartPanel start
                && UIManager.Inst.GetPanel(UIEnums.UILogoPanel) == null && start.R_NewGame_Button.GameObject.ActiveInHierarchy)
            {
                clicked = true;
                start.R_NewGame_Button.OnClick.Invoke();
            }
            if (runningAt < 0 && GameLevelManager.Inst.gameLevel is { levelId: 0 }) runningAt = Time.RealtimeSinceStartup;
            // A still harbour is not drawn again, so no present comes to wait for: the screen holds the last one.
            if (!Done && firstSaved && runningAt >= 0 && Time.RealtimeSinceStartup - runningAt > 2)
            {
                Save("settled");
                Done = true;
                Host.Exit();
            }
        }

        /// <summary>Right after a present: the screen shows that frame now.</summary>
        public void OnPresented()
        {
            if (Done || !clicked) return;
            if (!firstSaved && ViewfinderAlone)
            {
                firstSaved = true;
                Save("first");
            }
        }

        void Save(string name)
        {
            var (w, h, rgba) = X11.CaptureWindow(Host.Window.Handle);
            var path = Path.Combine(Folder, $"{Run}-{name}.png");
            using (var file = File.Create(path))
                new ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            Console.WriteLine($"probe: {path} at {w}x{h}");
        }
    }
}
