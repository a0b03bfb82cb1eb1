using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.PlayTests;

/// <summary>A level of the window test: shows its background, and after a moment finishes (level 0 into level 1, level 1 into the end).</summary>
public class WindowFixtureLevel : BaseGameLevel
{
    public Sprite? background;

    protected override Task? OnStartLevel()
    {
        GameSceneManager.Inst.OpenBG(background);
        GameSceneManager.Inst.SetDraggable(false);
        return Task.CompletedTask;
    }

    protected override void OnStart() => StartCoroutine(FinishSoon());

    System.Collections.IEnumerator FinishSoon()
    {
        yield return new WaitSeconds(3f);
        if (levelId == 0) GameLevelManager.Inst.SplashToNextLevel();
        else GameLevelManager.Inst.SplashToEnd();
    }
}

/// <summary>
/// The whole flow in the real window, from a fresh install: the logo, the start screen with the consent
/// dialogue, the switches, New Game into a fixture level, the change to the next one behind the splash, the
/// end screen's credits and the start screen again with New Game only. Scripted clicks go through the same
/// event system as the mouse.
/// </summary>
public class GameFlowWindowTests
{
    // Where the screens put their controls, in canvas units (y up).
    static readonly Vector2 Agree = new(1170, 320), Disagree = new(750, 320), WarningBack = new(1170, 320),
        NewGame = new(560, 480), Setting = new(560, 372), BgmSwitch = new(1130, 610), AudioSwitch = new(1130, 510),
        CloseSetting = new(960, 370);

    sealed class Driver : Component
    {
        public readonly ScriptedInput Input = new();
        public readonly List<string> Shots = new();
        public readonly List<string> Notes = new();
        public string Folder = "";
        public Action? Quit;
        int stage, waitUntil;
        const float GiveUpSeconds = 180;
        double coveredAt = -1;
        BaseGameLevel? firstLevel;

        UIManager UI => UIManager.Inst;
        bool Open(int key) => UI.GetPanel(key) is { } p && EngineObject.IsAlive(p) && !p.IsClosing;
        float LogoTime => UI.GetPanel(UIEnums.UILogoPanel)?.GetComponentInChildren<Animator>()?.StateTime ?? -1;
        float SplashTime => UI.GetPanel(UIEnums.UISplashPanel)?.GetComponentInChildren<Animator>()?.StateTime ?? -1;
        UIStartPanel? StartScreen => UI.GetPanel(UIEnums.UIStartPanel) as UIStartPanel;
        UIPrivacyWidget? Consent => World.Current!.FindObjectOfType<UIPrivacyWidget>(includeInactive: true);
        // Nothing is loading: every template and picture asked for has arrived.
        static bool Settled => Engine.Assets.Loading == 0;

        protected override void Start()
        {
            Engine.Input.Source = Input;
            ZolEventManager.Inst.RegisterEvent(EventID.OnSpalshFulled, (_, _) => coveredAt = Time.RealtimeSinceStartup);
        }

        protected override void Update()
        {
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Quit?.Invoke();
                return;
            }
            if (Time.FrameCount < waitUntil) return;
            switch (stage)
            {
                case 0 when LogoTime >= 0.5f: Shot("logo-closing"); Next(0); break;
                case 1 when LogoTime >= 1.6f: Shot("logo-title"); Next(0); break;
                // Each step waits for what it acts on to be shown, its pictures loaded (the screens' templates and
                // pictures load asynchronously), and then two frames more, so the frame drawn last shows it.
                case 2 when StartScreen != null && UI.GetPanel(UIEnums.UILogoPanel) == null && Consent is { } c && c.R_Root.ActiveInHierarchy && Settled:
                    Next(2);
                    break;
                case 3:
                    Shot("start-consent");
                    Input.Click(Disagree);
                    Next(0);
                    break;
                case 4 when Consent!.R_PrivacyWarning.ActiveInHierarchy && Settled:
                    Next(2);
                    break;
                case 5:
                    Shot("consent-warning");
                    Input.Click(WarningBack);
                    Next(0);
                    break;
                case 6 when Consent!.R_UserTerms.ActiveInHierarchy && !Consent.R_PrivacyWarning.ActiveInHierarchy:
                    Input.Click(Agree);
                    Next(0);
                    break;
                case 7 when !Consent!.R_Root.ActiveInHierarchy && Settled:
                    Next(2);
                    break;
                case 8:
                    Note($"consent stored: {Prefs.HasKey(UIPrivacyWidget.PRIVACY_KEY)}");
                    Shot("start");
                    Input.Click(Setting);
                    Next(0);
                    break;
                case 9 when StartScreen!.R_Setting.ActiveInHierarchy && Settled:
                    Next(2);
                    break;
                case 10:
                    Shot("settings-on");
                    Input.Click(BgmSwitch);
                    Next(0);
                    break;
                case 11 when !StartScreen!.R_BGM_Toggle.IsOn:
                    Input.Click(AudioSwitch);
                    Next(0);
                    break;
                case 12 when !StartScreen!.R_Audio_Toggle.IsOn && Settled:
                    Next(2);
                    break;
                case 13:
                    Shot("settings-off");
                    Note($"switches stored: {Prefs.GetInt(GameSetting.BGM_KEY, -1)} {Prefs.GetInt(GameSetting.AUDIO_KEY, -1)}");
                    Input.Click(CloseSetting);
                    Next(0);
                    break;
                case 14 when !StartScreen!.R_Setting.ActiveInHierarchy:
                    Input.Click(NewGame);
                    Next(0);
                    break;
                case 15 when GameLevelManager.Inst.gameLevel is { levelId: 0 } level && EngineObject.IsAlive(level):
                    firstLevel = level;
                    Next(2);
                    break;
                case 16 when Settled:
                    Shot("level0");
                    Next(0);
                    break;
                case 17 when SplashTime >= 1.1f: Shot("splash-covered"); Next(0); break;
                case 18 when GameLevelManager.Inst.gameLevel is { levelId: 1 } level && EngineObject.IsAlive(level):
                    Note($"covered to level 1 started: {(Time.RealtimeSinceStartup - coveredAt) * 1000:0} ms; level 0 gone: {!EngineObject.IsAlive(firstLevel)}");
                    Next(0);
                    break;
                case 19 when UI.GetPanel(UIEnums.UISplashPanel) == null:
                    Shot("level1");
                    Next(0);
                    break;
                case 20 when UI.GetPanel(UIEnums.UIEndPanel) is UIEndPanel end && !Open(UIEnums.UISplashPanel) && UI.GetPanel(UIEnums.UISplashPanel) == null:
                    Note($"credits take {ScrollSeconds(end):0.0} s");
                    // The real credits take most of a minute; this run watches them at twenty times the pace.
                    end.moveSpeed *= 20;
                    Next(0);
                    break;
                case 21 when UI.GetPanel(UIEnums.UIEndPanel) is UIEndPanel end && end.R_Content_Area.AnchoredPosition.Y > 1100:
                    Shot("credits");
                    Next(0);
                    break;
                case 22 when StartScreen != null && UI.GetPanel(UIEnums.UISplashPanel) == null && UI.GetPanel(UIEnums.UIEndPanel) == null && Settled:
                    Next(2);
                    break;
                case 23:
                    Shot("start-again");
                    Note($"again: new game {StartScreen!.R_NewGame_Button.GameObject.ActiveSelf}, continue {StartScreen.R_Continue_Button.GameObject.ActiveSelf}, level saved {Prefs.HasKey("Level")}");
                    Quit?.Invoke();
                    stage++;
                    break;
            }
        }

        static float ScrollSeconds(UIEndPanel end)
        {
            var content = end.R_Content_Area;
            return (((RectTransform)content.Parent!).Rect.Height + content.SizeDelta.Y) / end.moveSpeed;
        }

        void Next(int frames)
        {
            stage++;
            waitUntil = Time.FrameCount + frames;
        }

        void Note(string text) => Notes.Add(text);

        void Shot(string name)
        {
            // The canvas still holds the frame drawn last, which is what the player sees now.
            var path = Path.Combine(Folder, $"flow-{Shots.Count:00}-{name}.png");
            Screenshot.Save(((DesktopRenderer)World.Current!.Renderer!).Canvas, path);
            Shots.Add(path);
            // For a look at the window as the player has it (1280 x 720 by default, centred on the screen), grab it too.
            if (Environment.GetEnvironmentVariable("FLOW_WINDOW_SHOTS") == "1")
                Process.Start("import", ["-window", "root", "-crop", "1280x720+320+180", path.Replace(".png", "-window.png")])!.WaitForExit();
        }
    }

    [SkippableFact]
    public void FromAFreshInstall_ThroughTwoLevelsAndTheCredits_BackToTheStartScreen()
    {
        GameProcess.RequireDisplay();
        var folder = GameProcess.ShotsFolder("flow");
        // A second window in one process brings the test host down, so the window runs in a child.
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(240), null, "flow-probe", folder);
        Assert.True(exit == 0, output);
    }

    /// <summary>The child's side: the whole flow in the real window.</summary>
    public static int Probe(string folder) => GameProcess.Checked(() => Check(folder));

    static void Check(string folder)
    {
        var assets = FixtureAssets();
        var data = Directory.CreateTempSubdirectory("flow-data-").FullName;
        var savedRoot = Engine.Assets.Root;
        var savedRuntime = Platform.Runtime;
        Engine.Assets.Root = assets;
        Platform.PersistentDataPath = data;
        Platform.Runtime = RuntimePlatform.Editor; // the development channel: the log stays on
        AppConfig.Forget();
        var opened = new List<string>();
        var savedOpen = UIPrivacyWidget.OpenPage;
        UIPrivacyWidget.OpenPage = page => { opened.Add(page); return true; };
        var errors = new List<string>();
        Log.Sink sink = (level, text) => { if (level == LogLevel.Error) lock (errors) errors.Add(text); };
        Log.AddSink(sink);
        try
        {
            using var world = new World();
            Driver driver = null!;
            world.BuildThenAwaken(() =>
            {
                var go = new GameObject("Driver");
                driver = go.AddComponent<Driver>();
                driver.Folder = folder;
                return go;
            });
            FirstScene.Build();

            // The driver ends the run, or gives up after a while of real time (never a count of frames: a
            // busy machine's loads take longer while its frames go on).
            using var host = new DesktopHost(world, new HostOptions());
            driver.Quit = host.Exit;
            host.Run();

            Assert.True(driver.Shots.Count == 12, $"stopped after {driver.Shots.Count} screens: {string.Join(" | ", driver.Notes)} | {string.Join(" | ", errors)}");
            Assert.Contains("consent stored: True", driver.Notes);
            Assert.Contains("switches stored: 0 0", driver.Notes);
            Assert.Contains(driver.Notes, n => n.StartsWith("covered to level 1 started") && n.EndsWith("level 0 gone: True"));
            Assert.Contains(driver.Notes, n => n.StartsWith("credits take") && float.Parse(n.Split(' ')[2]) is >= 40 and <= 60);
            Assert.Contains("again: new game True, continue False, level saved False", driver.Notes);
            Assert.Empty(errors);
            foreach (var note in driver.Notes) Console.WriteLine(note);
        }
        finally
        {
            Log.RemoveSink(sink);
            UIPrivacyWidget.OpenPage = savedOpen;
            Engine.Assets.Root = savedRoot;
            Platform.Runtime = savedRuntime;
            Platform.PersistentDataPath = null!;
            AppConfig.Forget();
            Directory.Delete(data, recursive: true);
            // The shipped folders are links: take them away first, so deleting the rest cannot reach into them.
            foreach (var dir in Directory.GetDirectories(assets))
                if (new DirectoryInfo(dir).LinkTarget is not null) Directory.Delete(dir);
            Directory.Delete(assets, recursive: true);
        }
    }

    /// <summary>The game's own assets with two fixture levels in place of the real ones.</summary>
    static string FixtureAssets()
    {
        var root = Directory.CreateTempSubdirectory("flow-assets-").FullName;
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var dir in Directory.GetDirectories(shipped))
            if (Path.GetFileName(dir) != "Games")
                Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(dir)), dir);
        var games = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Flow", "Games");
        foreach (var file in Directory.EnumerateFiles(games, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, "Games", Path.GetRelativePath(games, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }
}
