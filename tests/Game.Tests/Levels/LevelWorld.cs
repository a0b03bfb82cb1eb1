using System.Numerics;
using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// A stand-in screen that remembers what it was opened with. The level tests play the screens' part
/// themselves: a tap past a story line, a tap on the clue screen or the splash covering the screen is the
/// callback the level handed over in the screen's data.
/// </summary>
public class LevelFixturePanel : UIPanel
{
    public static readonly List<(int Key, object? Data)> Opened = new();

    protected override void OnOpen() => Opened.Add((uiKey, data));
}

/// <summary>
/// The game's splash panel, remembering every request it was handed as <see cref="LevelFixturePanel"/> does,
/// those that joined a cover while it loaded included: it runs the callbacks of each.
/// </summary>
public class LevelFixtureSplash : UISplashPanel
{
    protected override void OnOpen()
    {
        base.OnOpen();
        var requests = new List<UISplashPanelData>();
        for (var record = data as UISplashPanelData; record != null; record = record.Earlier) requests.Insert(0, record);
        foreach (var record in requests)
            if (!LevelFixturePanel.Opened.Any(o => ReferenceEquals(o.Data, record))) LevelFixturePanel.Opened.Add((uiKey, record));
    }
}

/// <summary>
/// The game scene as the levels see it: the camera with its metrics and blur, the dragged background, the
/// panel manager, the event bus, the shipped content tables and the real level templates and pictures. The
/// splash is the game's own panel without its animation (see <see cref="LevelFixtureSplash"/>); the other
/// panels are stand-ins (see <see cref="LevelFixturePanel"/>), preferences live in the sandbox, and every
/// sound and music the game starts is recorded.
/// </summary>
public sealed class LevelWorld : Framework.SandboxWorld
{
    public readonly ScriptedInput Input = new();
    public readonly List<(string Name, bool Music)> Sounds = new();
    public Camera Camera = null!;
    public GameSceneManager Scene = null!;
    readonly IAudioBackend savedAudio = Audio.Backend;
    readonly IInputSource? savedInput = Engine.Input.Source;

    public LevelWorld()
    {
        LinkAssets();
        LevelFixturePanel.Opened.Clear();
        Audio.Backend = new RecordingAudio(Sounds);
        Engine.Input.Source = Input;
        BuildScene();
        foreach (var clip in Directory.GetFiles(Path.Combine(AssetsFolder, "Audio")))
            Engine.Assets.LoadNow<AudioClip>("Audio/" + Path.GetFileNameWithoutExtension(clip));
        var tables = GameConfigTables.InitTables();
        StepUntil(() => tables.IsCompleted);
        Assert.True(tables.IsCompletedSuccessfully, tables.Exception?.ToString());
    }

    /// <summary>The game's own assets, with stand-in screens under UI/.</summary>
    void LinkAssets()
    {
        var repoAssets = Path.Combine(Repository.Root, "assets");
        foreach (var dir in Directory.GetDirectories(repoAssets))
        {
            var name = Path.GetFileName(dir);
            if (name != "UI") Directory.CreateSymbolicLink(Path.Combine(AssetsFolder, name), dir);
        }
        Directory.CreateSymbolicLink(Path.Combine(AssetsFolder, "UI"), Path.Combine(AppContext.BaseDirectory, "Fixtures", "LevelPanels"));
        Engine.Assets.Root = AssetsFolder;
    }

    void BuildScene()
    {
        World.BuildThenAwaken(() =>
        {
            var root = new GameObject("GameScene");
            var camera = new GameObject("GameCamera");
            camera.Transform.SetParent(root.Transform, false);
            Camera = camera.AddComponent<Camera>();
            camera.AddComponent<CameraController>();
            camera.AddComponent<GaussianBlur>();

            var bgRoot = new GameObject("BGRoot");
            bgRoot.Transform.SetParent(root.Transform, false);
            var bg = new GameObject("ActiveBG");
            bg.Transform.SetParent(bgRoot.Transform, false);
            var scene = root.AddComponent<GameSceneManager>();
            scene.activeBG = bg.AddComponent<SpriteRenderer>();
            scene.bgRoot = bgRoot;
            Scene = scene;

            var ui = new GameObject("UIRoot", rect: true);
            ui.Transform.SetParent(root.Transform, false);
            ui.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            var manager = ui.AddComponent<UIManager>();
            manager.layerConfigs = [new UILayerConfig { layer = UILayer.Panel, parent = ui.Transform, startSortingLayer = 100 }];
            return root;
        });
    }

    // ---- starting a level

    /// <summary>Starts level n as Continue does, with a stored step value (none for -1), and waits until it is loaded.</summary>
    public BaseGameLevel Start(int level, int stepValue = -1)
    {
        if (stepValue != -1) Prefs.SetInt($"Level_{level}", stepValue);
        GameLevelManager.Inst.currentLevel = level;
        GameLevelManager.Inst.ResumeGame();
        StepUntil(() => Level(level) != null);
        return Level(level)!;
    }

    /// <summary>The live level object of level n, recorded as running or still in its opening.</summary>
    public BaseGameLevel? Level(int n)
    {
        foreach (var root in World.Roots)
            if (root.GetComponent<BaseGameLevel>() is { } level && EngineObject.IsAlive(level) && level.levelId == n) return level;
        return null;
    }

    /// <summary>The running level once its opening has completed.</summary>
    public BaseGameLevel? Running => GameLevelManager.Inst.gameLevel;

    /// <summary>Steps game time in frames of a sixtieth of a second.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60));

    // ---- what the level stores

    public static int StepValue(int level) => Prefs.HasKey($"Level_{level}") ? Prefs.GetInt($"Level_{level}") : -1;
    public static int SavedLevel => Prefs.HasKey("Level") ? Prefs.GetInt("Level") : -1;

    // ---- the screens

    static readonly System.Reflection.FieldInfo Registry =
        typeof(UIManager).GetField("uiQueue", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    static IEnumerable<UIManager.UIQueueItem> Entries =>
        ((System.Collections.IEnumerable)Registry.GetValue(UIManager.Inst)!).Cast<UIManager.UIQueueItem>().ToArray();

    /// <summary>The keys of the open screens, in the order they were asked for.</summary>
    public List<int> OpenScreens => Entries.Select(e => e.uiConfig.uiKey).ToList();

    /// <summary>Whether the screen of the key is open (in the panel manager's registry, loaded or not).</summary>
    public bool IsOpen(int key) => Entries.Any(e => e.uiConfig.uiKey == key);

    /// <summary>The data the open screen of the key was last opened with.</summary>
    public T Data<T>(int key) where T : class
    {
        var entry = Entries.LastOrDefault(e => e.uiConfig.uiKey == key);
        Assert.True(entry != null, $"screen {key} is not open");
        return Assert.IsType<T>(entry!.uiData);
    }

    /// <summary>
    /// Lets every open screen's template arrive, in frames that advance no game time, so that the level's
    /// own timing stays exactly what the test steps.
    /// </summary>
    public void Settle()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Sounds arrive from the loader's threads too, so this waits for every load, not only the templates.
        SettleLoads();
        while (Entries.Any(e => e.uiPanel == null))
        {
            Assert.True(DateTime.UtcNow < deadline, $"screens still loading: {string.Join(",", Entries.Where(e => e.uiPanel == null).Select(e => e.uiConfig.uiKey))}");
            Thread.Sleep(1);
            SettleLoads();
        }
    }

    /// <summary>Every opening of the key's screen with new data so far, oldest first (screens opened while one loads count once).</summary>
    public List<T> Openings<T>(int key) where T : class
    {
        Settle();
        return LevelFixturePanel.Opened.Where(o => o.Key == key && o.Data is T).Select(o => (T)o.Data!).ToList();
    }

    /// <summary>The story line on show.</summary>
    public int StoryLine => Data<UIStoryPanelData>(UIEnums.UIStoryPanel).storyConfigData.id;

    /// <summary>A tap past the finished story line.</summary>
    public void TapStory()
    {
        Data<UIStoryPanelData>(UIEnums.UIStoryPanel).dialogEncCallback!();
        Settle();
    }

    /// <summary>Taps through the story until the level leaves it, giving each line's own wait time to run; the lines shown.</summary>
    public List<int> TapThroughStory(Func<bool> done, float secondsBetween = 0)
    {
        var lines = new List<int>();
        while (!done())
        {
            StepUntil(() => done() || (IsOpen(UIEnums.UIStoryPanel) && NewLine(lines)));
            if (done()) break;
            lines.Add(StoryLine);
            TapStory();
            if (secondsBetween > 0) Seconds(secondsBetween);
        }
        return lines;
    }

    bool NewLine(List<int> shown) => shown.Count == 0 || StoryLine != shown[^1];

    public void TapClue()
    {
        Data<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel).clickCallback!();
        Settle();
    }

    /// <summary>The open splash's animation covers the screen: the full callback of every request it holds runs.</summary>
    public void CoverSplash() => SplashMoment(EventID.OnSpalshFulled);

    /// <summary>The open splash's animation has uncovered the screen: the end callbacks run and it closes.</summary>
    public void UncoverSplash() => SplashMoment(EventID.OnSplashEnd);

    void SplashMoment(int eventId)
    {
        Settle();
        Assert.True(UIManager.Inst.GetPanel(UIEnums.UISplashPanel) is UISplashPanel { IsClosing: false }, "no splash is running");
        ZolEventManager.Inst.SendEvent(eventId, null);
        World.Step(0); // the bus delivers it
        Settle();
    }

    /// <summary>A whole splash: covers, then uncovers.</summary>
    public void PlaySplash()
    {
        CoverSplash();
        UncoverSplash();
    }

    // ---- scripted input on the scene

    /// <summary>The object of the level's scene-object set at the path, active or not.</summary>
    public GameObject Obj(string path)
    {
        var t = Scene.activeBGTransform.Children.Select(c => c.Find(path)).FirstOrDefault(f => f != null);
        Assert.True(t != null, $"no scene object {path} under the background");
        return t!.GameObject;
    }

    /// <summary>
    /// A click with the pointer on the middle of the part of the named scene object that is on screen, then
    /// frames for the bus to deliver it (in frames that advance no game time).
    /// </summary>
    public void Click(string path)
    {
        var obj = Obj(path);
        Assert.True(obj.ActiveInHierarchy, $"{path} is not shown");
        var box = obj.GetComponents<BoxCollider2D>().OrderByDescending(b => b.Size.X * b.Size.Y).First();
        var centre = new Vector3(obj.Transform.Position.X + box.Offset.X, obj.Transform.Position.Y + box.Offset.Y, 0);
        var half = new Vector3(box.Size.X, box.Size.Y, 0) * 0.5f;
        var a = Camera.WorldToScreenPoint(centre - half);
        var b = Camera.WorldToScreenPoint(centre + half);
        float x0 = Math.Max(a.X, 0), x1 = Math.Min(b.X, Camera.ScreenWidth);
        float y0 = Math.Max(a.Y, 0), y1 = Math.Min(b.Y, Camera.ScreenHeight);
        Assert.True(x0 < x1 && y0 < y1, $"{path} is off screen");
        Input.Click(new Vector2((x0 + x1) / 2, (y0 + y1) / 2));
        for (int i = 0; i < 3; i++) World.Step(0);
        Settle();
    }

    static readonly System.Reflection.FieldInfo DragSwitch =
        typeof(GameSceneManager).GetField("dragable", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    /// <summary>Whether the level lets the background be dragged.</summary>
    public bool Dragable => (bool)DragSwitch.GetValue(Scene)!;

    /// <summary>Whether the object at the path (under the level's set) is shown.</summary>
    public bool Shown(string path) => Obj(path).ActiveInHierarchy;

    /// <summary>Sounds (not music) played so far, by name.</summary>
    public List<string> SoundsPlayed => Sounds.Where(s => !s.Music).Select(s => s.Name).ToList();
    public List<string> MusicPlayed => Sounds.Where(s => s.Music).Select(s => s.Name).ToList();

    public override void Dispose()
    {
        Audio.Backend = savedAudio;
        Engine.Input.Source = savedInput;
        // The links go first, so that removing the sandbox never reaches into the checkout.
        foreach (var link in Directory.GetDirectories(AssetsFolder))
            if (new DirectoryInfo(link).LinkTarget != null) Directory.Delete(link);
        base.Dispose();
    }

    /// <summary>A sound device that keeps the name of every clip it was asked to play.</summary>
    sealed class RecordingAudio(List<(string, bool)> played) : IAudioBackend
    {
        public IAudioVoice Play(AudioClip clip, bool loop, float volume, float pan)
        {
            played.Add((Path.GetFileNameWithoutExtension(clip.Path), loop));
            return new Voice();
        }

        public void Update() { }

        sealed class Voice : IAudioVoice
        {
            public float Volume { get; set; }
            public float Pan { get; set; }
            public bool IsPlaying { get; private set; } = true;
            public void Stop() => IsPlaying = false;
        }
    }
}
