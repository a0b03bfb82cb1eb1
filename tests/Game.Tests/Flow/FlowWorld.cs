using Engine;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.Tests.Framework;
using Game.UI;

namespace Game.Tests.Flow;

/// <summary>A level of the fixture templates that journals its hooks with what the manager has done by then.</summary>
public class FixtureLevel : BaseGameLevel
{
    public static readonly List<string> Journal = new();
    /// <summary>The opening of each level, by id; without one the opening completes at once.</summary>
    public static readonly Dictionary<int, Func<FixtureLevel, Task>> Openings = new();

    public bool failStart;

    public int Step => GetIntValue();
    public void Save(int value) => SaveIntValue(value);
    public void Subscribe(int eventId) => RegisterEvent(eventId);

    protected override void OnAwake() =>
        Journal.Add($"L{levelId}.OnAwake bg={(GameSceneManager.Inst.activeBG!.Sprite is null ? "clear" : "set")} Level={Saved()}");

    protected override void OnStart() => Journal.Add($"L{levelId}.OnStart");

    protected override Task? OnStartLevel()
    {
        Journal.Add($"L{levelId}.OnStartLevel Level={Saved()} step={GetIntValue()}");
        if (failStart) return Task.FromException(new InvalidOperationException($"level {levelId} broke"));
        return Openings.TryGetValue(levelId, out var opening) ? opening(this) : Task.CompletedTask;
    }

    protected override void OnExitLevel() =>
        Journal.Add($"L{levelId}.OnExitLevel step={(Prefs.HasKey($"Level_{levelId}") ? "kept" : "gone")} story={(UIManager.Inst.GetPanel(UIEnums.UIStoryPanel) != null ? "open" : "closed")}");

    protected override void OnEvent(int eventId, ZolEventParam? eventParam) => Journal.Add($"L{levelId}.OnEvent({eventId})");

    static string Saved() => Prefs.HasKey("Level") ? Prefs.GetInt("Level").ToString() : "none";
}

/// <summary>A screen stand-in that journals its opening and closing.</summary>
public class StubPanel : UIPanel
{
    protected override void OnOpen() => FixtureLevel.Journal.Add($"{GameObject.Name}.OnOpen");
    protected override void OnClose() => FixtureLevel.Journal.Add($"{GameObject.Name}.OnClose");
}

/// <summary>
/// The flow's layer (the level manager, the scene, the splash and the ways between screens): the game scene as
/// <see cref="GameScene"/> builds it in the sandbox, over fixture templates. Levels 0 to 4 and 8 to 10
/// journal their hooks (see <see cref="FixtureLevel"/>), level 5 has no level script, level 6 fails its
/// start, level 7 does not exist; the start, end and story screens are stand-ins that journal. The logo and
/// splash are the game's panels without their animations: tests send their two moments by hand.
/// </summary>
public class FlowWorld : SandboxWorld
{
    public readonly GameScene Scene;

    public FlowWorld()
    {
        FixtureLevel.Journal.Clear();
        FixtureLevel.Openings.Clear();
        foreach (int n in new[] { 0, 1, 2, 3, 4, 8, 9, 10 }) WriteLevel(n, $"fields: {{levelId: {n}}}");
        WriteAsset("Games/Level5/GameLevel5.yaml", "name: GameLevel5\ncomponents:\n  - type: Camera\n");
        WriteLevel(6, "fields: {levelId: 6, failStart: true}");
        WritePanel("UISplashPanel", "UISplashPanel");
        WritePanel("UILogoPanel", "UILogoPanel");
        WritePanel("UIStartPanel", "StubPanel");
        WritePanel("UIEndPanel", "StubPanel");
        WritePanel("UIStoryPanel", "StubPanel");
        Scene = GameScene.Build(withConsent: false);
    }

    void WriteLevel(int n, string fields) =>
        WriteAsset($"Games/Level{n}/GameLevel{n}.yaml", $"name: GameLevel{n}\ncomponents:\n  - type: FixtureLevel\n    {fields}\n");

    void WritePanel(string name, string type) => WriteAsset($"UI/{name}.yaml",
        $"name: {name}\nrect: {{anchorMin: [0, 0], anchorMax: [1, 1]}}\ncomponents:\n  - type: Canvas\n    fields: {{OverrideSorting: true}}\n" +
        $"  - type: GraphicRaycaster\n  - type: CanvasGroup\n  - type: {type}\n    fields: {{transGroup: !ref .}}\n");

    public List<string> Journal => FixtureLevel.Journal;
    public GameLevelManager Levels => GameLevelManager.Inst;
    public UIManager UI => Scene.UI;

    public UISplashPanel? Splash => UI.GetPanel(UIEnums.UISplashPanel) as UISplashPanel;

    /// <summary>Steps until the splash is on screen and has had its first frame.</summary>
    public UISplashPanel WaitSplash()
    {
        StepUntil(() => Splash != null);
        Step();
        return Splash!;
    }

    /// <summary>The splash's animation reaches the moment the screen is covered; the bus delivers it next frame.</summary>
    public void Cover()
    {
        ZolEventManager.Inst.SendEvent(EventID.OnSpalshFulled, null);
        Step();
    }

    public void Uncover()
    {
        ZolEventManager.Inst.SendEvent(EventID.OnSplashEnd, null);
        Step();
    }

    /// <summary>Steps until the manager records a running level of that id.</summary>
    public BaseGameLevel WaitLevel(int id)
    {
        StepUntil(() => Levels.gameLevel != null && Levels.gameLevel.levelId == id);
        return Levels.gameLevel!;
    }

    public static Sprite SpriteOf(float widthUnits, float heightUnits) =>
        new(new Texture((int)widthUnits, (int)heightUnits, new byte[(int)widthUnits * (int)heightUnits * 4])) { PixelsPerUnit = 1 };
}
