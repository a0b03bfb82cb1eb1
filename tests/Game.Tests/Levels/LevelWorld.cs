using System.Numerics;
using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.Tests.Framework;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// A stand-in for a screen whose part the level tests play themselves: a tap past a story line or a tap on the
/// clue screen is the callback the level handed over in the screen's data. <see cref="Opened"/> is the journal
/// of every screen's openings (the world adds those of the game's own screens, see <see cref="LevelWorld"/>).
/// </summary>
public class LevelFixturePanel : UIPanel
{
    public static readonly List<(int Key, object? Data)> Opened = new();

    protected override void OnOpen() => Opened.Add((uiKey, data));
}

/// <summary>
/// The levels' layer: the game scene as <see cref="GameScene"/> builds it (camera with its metrics and blur,
/// the dragged background, the panel manager with its real layers), the event bus, the shipped content
/// tables and the real level templates and pictures. The splash, the focus puzzle, the tip, the speech bubble,
/// the photo puzzle and the end screen are the game's own (templates, animation); the story, clue and letter
/// screens, whose part the tests play, and the start screen a failed level returns to are stand-ins (see
/// <see cref="LevelFixturePanel"/>). Preferences live in the sandbox, and every sound and music the game
/// starts is recorded. A splash covers and uncovers by its own animation and its own report of the moment:
/// <see cref="CoverSplash"/> and <see cref="UncoverSplash"/> play the animation on to the moment and wait until
/// the bus has delivered what the splash sent. A test that plays a stand-in's part with real input names that
/// screen when it makes the world, and gets the game's own.
/// </summary>
public sealed class LevelWorld : Framework.SandboxWorld
{
    /// <summary>The screens that are the game's own in every level world; every other screen is a stand-in unless asked for.</summary>
    static readonly int[] AlwaysReal =
        [UIEnums.UISplashPanel, UIEnums.UIFocusPanel, UIEnums.UIEndPanel, UIEnums.UITipPanel, UIEnums.UIBubblePanel, UIEnums.UILevel8Panel];

    readonly int[] realScreens;

    /// <summary>Real time a splash's moment may take to reach the bus, and what it brought to load.</summary>
    const double SplashPatience = 60;

    public readonly ScriptedInput Input = new();
    readonly RecordingAudio played = new();
    public Camera Camera = null!;
    public GameSceneManager Scene = null!;
    readonly IAudioBackend savedAudio = Audio.Backend;
    readonly IInputSource? savedInput = Engine.Input.Source;
    // The splash's two moments as the bus delivered them, counted, and the splash that has covered and not yet uncovered.
    int covers, uncovers;
    UIPanel? covering;

    /// <param name="real">Stand-in screens that are to be the game's own in this world (the story panel, the clue screen).</param>
    public LevelWorld(params int[] real)
    {
        realScreens = [.. AlwaysReal, .. real];
        CopyGameAssets();
        LevelFixturePanel.Opened.Clear();
        Audio.Backend = played;
        Engine.Input.Source = Input;
        var scene = GameScene.Build(withConsent: false);
        Camera = scene.Camera;
        Scene = scene.Background;
        World.BuildThenAwaken(() =>
        {
            var journal = new GameObject("OpeningsJournal");
            journal.AddComponent<OpeningsJournal>().keys = realScreens;
            return journal;
        });
        ZolEventManager.Inst.RegisterEvent(EventID.OnSpalshFulled, (_, _) =>
        {
            covers++;
            covering = UIManager.Inst.GetPanel(UIEnums.UISplashPanel);
        });
        ZolEventManager.Inst.RegisterEvent(EventID.OnSplashEnd, (_, _) =>
        {
            uncovers++;
            covering = null;
        });
        foreach (var clip in Directory.GetFiles(Path.Combine(AssetsFolder, "Audio")))
            Engine.Assets.LoadNow<AudioClip>("Audio/" + Path.GetFileNameWithoutExtension(clip));
        var tables = GameConfigTables.InitTables();
        StepUntil(() => tables.IsCompleted);
        Assert.True(tables.IsCompletedSuccessfully, tables.Exception?.ToString());
    }

    /// <summary>The game's own assets; under UI/ the game's pictures and real screens beside the stand-ins.</summary>
    void CopyGameAssets()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var dir in Directory.GetDirectories(shipped))
            if (Path.GetFileName(dir) != "UI") CopyAssets(Path.GetFileName(dir));
        var ui = Path.Combine(shipped, "UI");
        var real = realScreens.Select(key => Path.GetFileName(UIConfigs.GetUIConfig(key)!.uiResName) + ".yaml").ToHashSet();
        CopyAssets("UI", file => Path.GetDirectoryName(file) != ui || real.Contains(Path.GetFileName(file)));
        foreach (var standIn in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "LevelPanels")))
            if (!real.Contains(Path.GetFileName(standIn)))
                CopyAsset(Path.Combine("UI", Path.GetFileName(standIn)), standIn);
    }

    // ---- starting a level

    /// <summary>Starts level n as Continue does, with a stored step value (none for -1), and waits until it is loaded.</summary>
    public BaseGameLevel Start(int level, int stepValue = -1)
    {
        if (stepValue != -1) Prefs.SetInt(ProgressKeys.StepKey(level), stepValue);
        GameLevelManager.Inst.currentLevel = level;
        GameLevelManager.Inst.ResumeGame();
        WaitUntil(() => Level(level) != null, $"level {level} to load", 60);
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

    static IEnumerable<UIManager.UIQueueItem> AllEntries =>
        ((System.Collections.IEnumerable)Registry.GetValue(UIManager.Inst)!).Cast<UIManager.UIQueueItem>().ToArray();

    /// <summary>The registry's entries less the screens fading out after closing themselves (touches no longer reach them).</summary>
    static IEnumerable<UIManager.UIQueueItem> Entries => AllEntries.Where(e => e.uiPanel is not { IsClosing: true });

    /// <summary>The keys of the open screens, in the order they were asked for.</summary>
    public List<int> OpenScreens => Entries.Select(e => e.uiConfig.uiKey).ToList();

    /// <summary>Whether the screen of the key is open (in the panel manager's registry, loaded or not, and not fading out).</summary>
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

    /// <summary>
    /// The open splash's animation covers the screen (at once if it already has): its animation is brought to
    /// its covering moment, the splash sends it, and the full callback of every request it holds runs.
    /// </summary>
    public void CoverSplash()
    {
        Settle();
        Assert.True(IsOpen(UIEnums.UISplashPanel), "no splash is running");
        var splash = UIManager.Inst.GetPanel(UIEnums.UISplashPanel);
        if (covering != null && ReferenceEquals(covering, splash)) return;
        int covered = covers;
        PlaySplashTo(nameof(SplashFullHandler.OnSplashFull));
        WaitForMoment(() => covers > covered, "the splash to cover the screen");
    }

    /// <summary>
    /// The open splash's animation uncovers the screen (covering it first if it has not yet): its animation
    /// is brought to its end, the splash sends it, the end callbacks run and the splash closes (or plays again
    /// for a request that came after it covered).
    /// </summary>
    public void UncoverSplash()
    {
        CoverSplash();
        int uncovered = uncovers;
        PlaySplashTo(nameof(SplashFullHandler.OnSplashEnd));
        WaitForMoment(() => uncovers > uncovered, "the splash to uncover the screen");
    }

    /// <summary>
    /// Plays the splash's own animation on to the moment that calls <paramref name="function"/>, in one frame
    /// of next to no game time: a test puts the splash's moments where it wants them in the level's time (a
    /// player meets them at the animation's pace). A test that steps game time with a splash open sees the
    /// animation play at its own pace, covering and uncovering by itself.
    /// </summary>
    void PlaySplashTo(string function)
    {
        var splash = UIManager.Inst.GetPanel(UIEnums.UISplashPanel);
        Assert.True(splash != null, "the splash has not loaded");
        var animator = splash!.GameObject.GetComponentInChildren<Animator>();
        var state = animator?.Controller?.FindState(animator.CurrentStateName);
        var moment = state?.Clip?.Events.FirstOrDefault(e => e.Function == function);
        Assert.True(moment != null, $"the splash's animation has no moment that calls {function}");
        float ahead = moment!.Time - animator!.StateTime;
        if (ahead < 0) return;
        const float Frame = 1e-5f; // a hundredth of a millisecond of game time
        float speed = animator.Speed;
        animator.Speed = (ahead + 1e-3f) / (Frame * state!.Speed);
        World.Step(Frame);
        animator.Speed = speed;
    }

    /// <summary>Frames of no game time until the bus has delivered the splash's moment and what it brought has loaded.</summary>
    void WaitForMoment(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(SplashPatience);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline,
                $"waited {SplashPatience} s of real time for {what} (covered {covers}, uncovered {uncovers} times; screens open: {string.Join(",", OpenScreens)})");
            SettleLoads();
        }
        Settle();
    }

    /// <summary>Steps game time until the condition holds; fails saying what it waited for after that much real time.</summary>
    void WaitUntil(Func<bool> done, string what, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline,
                $"waited {seconds} s of real time for {what} (screens open: {string.Join(",", OpenScreens)})");
            Step();
        }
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
        Input.Click(PointOn(path));
        for (int i = 0; i < 3; i++) World.Step(0);
        Settle();
    }

    /// <summary>The canvas point in the middle of the part of the named scene object that is on screen.</summary>
    public Vector2 PointOn(string path)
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
        return new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
    }

    static readonly System.Reflection.FieldInfo DragSwitch =
        typeof(GameSceneManager).GetField("dragable", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    /// <summary>Whether the level lets the background be dragged.</summary>
    public bool Dragable => (bool)DragSwitch.GetValue(Scene)!;

    /// <summary>Whether the object at the path (under the level's set) is shown.</summary>
    public bool Shown(string path) => Obj(path).ActiveInHierarchy;

    /// <summary>
    /// Checks the amber next mark at <paramref name="path"/>: the shared sprite, in the screen's lower right corner,
    /// drawn over <paramref name="over"/>.
    /// </summary>
    public void AssertNextMarkInTheCorner(string path, string over)
    {
        var mark = Obj(path);
        var sprite = mark.GetComponent<SpriteRenderer>()!;
        Assert.Equal("NextMark", sprite.Sprite!.Name);
        var at = Camera.WorldToScreenPoint(mark.Transform.Position);
        Assert.InRange(at.X, Camera.ScreenWidth * 0.8f, Camera.ScreenWidth - 20);
        Assert.InRange(at.Y, 20, Camera.ScreenHeight * 0.2f);
        Assert.True(sprite.SortingOrder > Obj(over).GetComponent<SpriteRenderer>()!.SortingOrder, $"the mark lies under {over}");
    }

    /// <summary>Sounds (not music) played so far, by name.</summary>
    public List<string> SoundsPlayed => played.Sounds;
    public List<string> MusicPlayed => played.Music;

    public override void Dispose()
    {
        Audio.Backend = savedAudio;
        Engine.Input.Source = savedInput;
        base.Dispose();
    }

    /// <summary>
    /// Journals the openings of the game's own screens in <see cref="LevelFixturePanel.Opened"/>, as the
    /// stand-ins journal theirs: each frame, every registry entry of its keys with data it has not seen, and
    /// of a splash request every earlier one it took along while loading.
    /// </summary>
    sealed class OpeningsJournal : Component
    {
        public int[] keys = [];
        readonly Dictionary<UIManager.UIQueueItem, object?> seen = new(ReferenceEqualityComparer.Instance);

        protected override void Update()
        {
            if (UIManager.Inst == null || !EngineObject.IsAlive(UIManager.Inst)) return;
            foreach (var entry in AllEntries)
            {
                if (!keys.Contains(entry.uiConfig.uiKey)) continue;
                if (seen.TryGetValue(entry, out var last) && ReferenceEquals(last, entry.uiData)) continue;
                seen[entry] = entry.uiData;
                var requests = new List<object?>();
                for (var record = entry.uiData as UISplashPanelData; record != null; record = record.Earlier) requests.Insert(0, record);
                if (requests.Count == 0) requests.Add(entry.uiData);
                foreach (var record in requests)
                    if (record is not UISplashPanelData || !LevelFixturePanel.Opened.Any(o => ReferenceEquals(o.Data, record)))
                        LevelFixturePanel.Opened.Add((entry.uiConfig.uiKey, record));
            }
        }
    }
}
