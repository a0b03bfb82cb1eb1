using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Levels;
using Game.Screens;
using Game.UI;

namespace TestSupport;

/// <summary>
/// Plays the game to its end as a player would, through the real input path only (pointer and keys in
/// canvas units). It keeps no script: every few frames it looks at what is on screen (the consent dialogue,
/// the start screen, the open panels, the running level and which of its scene groups shows) and does the
/// next right thing, so it can take over from any state: a fresh install, a resumed level, a half-solved
/// puzzle, the state a random player left behind. It is done once the credits have led back to the start
/// screen with New Game alone.
/// </summary>
public sealed class GuidedPlayer : Component
{
    public readonly ScriptedInput Input = new();

    /// <summary>The credits have run and the start screen offers New Game only.</summary>
    public bool Finished { get; private set; }

    /// <summary>Leave the start screen alone (a test that quits there, or presses its buttons itself).</summary>
    public bool StopAtStart;

    /// <summary>A level has come to run (its opening is over); told once per level object.</summary>
    public event Action<int>? LevelRunning;

    /// <summary>A moment worth a picture: "level3", "end", "start"; told once per name.</summary>
    public event Action<string>? Moment;

    /// <summary>What it did, one line per action, for a failure message.</summary>
    public readonly List<string> Actions = new();

    /// <summary>Told each action as it is made ("space", "click step2/1_Switch"), before the game has seen it.</summary>
    public event Action<string>? Acted;

    /// <summary>Asked before each move: while it says true the player keeps still (a watcher holding a moment).</summary>
    public Func<bool>? Hold;

    static readonly Vector2 Centre = new(960, 540);

    int nextMove;
    float waitFrom = -1;
    bool sawEnd;
    BaseGameLevel? lastRunning;
    readonly HashSet<string> moments = new();

    // Per level object: remarks already clicked, the photo puzzle's wrong try, the knob's turn.
    readonly HashSet<string> clicked = new();
    readonly Dictionary<string, float> lastClicks = new();
    bool photosWrongTried;
    int knobStep = -1, knobReleasedAt;

    /// <summary>Adds a player to the current scene and hands it the input.</summary>
    public static GuidedPlayer Join()
    {
        var player = new GameObject("GuidedPlayer").AddComponent<GuidedPlayer>();
        Engine.Input.Source = player.Input;
        return player;
    }

    // A window host hands the input to the mouse and keyboard as it starts: take it back.
    protected override void Start() => Engine.Input.Source = Input;

    protected override void Update()
    {
        var running = RunningLevel;
        if (running != null && !ReferenceEquals(running, lastRunning))
        {
            lastRunning = running;
            clicked.Clear();
            lastClicks.Clear();
            photosWrongTried = false;
            knobStep = -1;
            waitFrom = -1;
            LevelRunning?.Invoke(running.levelId);
        }
        TellMoments();
        if (Finished || Time.FrameCount < nextMove) return;
        if (UIManager.Inst is not { } ui || !IsAlive(ui)) return;
        if (Hold?.Invoke() == true) return;

        if (World.Current!.FindObjectOfType<UIPrivacyWidget>() is { } consent && consent.R_Root.ActiveInHierarchy)
        {
            // From the warning that the game needs the consent, back to the terms first.
            if (consent.R_PrivacyWarning.ActiveInHierarchy) Tap(CentreOf(consent.R_PrivacyWarningBack_Button.RectTransform!), "back to the terms", 10);
            else Tap(CentreOf(consent.R_Agree_Button.RectTransform!), "agree to the terms", 10);
            return;
        }
        if (Open(UIEnums.UISplashPanel) != null || Open(UIEnums.UILogoPanel) != null || ScreenComing(ui)) return;
        if (Open(UIEnums.UIEndPanel) != null)
        {
            sawEnd = true;
            Once("end", 3f);
            return;
        }
        if (Open(UIEnums.UIStartPanel) is UIStartPanel start)
        {
            OnStartScreen(start);
            return;
        }
        if (running == null) { waitFrom = -1; return; }
        Play(running);
    }

    void OnStartScreen(UIStartPanel start)
    {
        // Let it fade in as a player waits for it.
        if (Wait(0.5f)) return;
        bool canContinue = start.R_Continue_Button.GameObject.ActiveInHierarchy;
        if (sawEnd && !canContinue && start.R_NewGame_Button.GameObject.ActiveInHierarchy)
        {
            Once("start", 0);
            Finished = true;
            return;
        }
        if (StopAtStart) return;
        if (start.R_Setting.ActiveInHierarchy)
        {
            Tap(CentreOf(start.R_Close_Button.RectTransform!), "close the settings", 20);
            return;
        }
        var button = canContinue ? start.R_Continue_Button : start.R_NewGame_Button;
        Tap(CentreOf(button.RectTransform!), canContinue ? "Continue" : "New Game", 30);
    }

    void Play(BaseGameLevel level)
    {
        int id = level.levelId;
        Once($"level{id}", id is 8 ? 3f : 1.5f);

        if (Open(UIEnums.UIStoryPanel) is UIStoryPanel story && story.uiData != null
            && story.R_Skip_Button.Interactable && story.R_Skip_Button.Enabled && story.R_Skip_Button.GameObject.ActiveInHierarchy)
        {
            // A tap while a line types shows it whole, the next moves on.
            Tap(new Vector2(960, 600), $"story line {story.uiData.storyConfigData.id}", 3);
            return;
        }
        var letter = Open(UIEnums.UILevel5Panel) as UILevel5Panel;
        // The clue screen first, unless the letter lies over it (level 5's story ran out under a clue screen
        // whose picture was still coming): a player deals with what is on top.
        if (Open(UIEnums.UILevel1CluePanel) is { } clue && (letter is null || Order(letter) < Order(clue)))
        {
            if (Wait(0.8f)) return;
            Tap(Centre, "the clue screen", 30);
            return;
        }
        if (letter != null)
        {
            Letter(letter);
            return;
        }
        if (Open(UIEnums.UILevel8Panel) is UILevel8Panel photos)
        {
            Photos(photos);
            return;
        }
        if (Open(UIEnums.UIFocusPanel) is UIFocusPanel focus)
        {
            Focus(focus);
            return;
        }
        switch (id)
        {
            case 1:
                Click("step1/13_Radio", remark: true);
                Click("step1/18_DryingLine");
                break;
            case 2:
                Click("step1/12_MachineHead", remark: true);
                Click("step1/18_Analyser");
                Click("step2/_Machine");
                break;
            case 3:
                Click("step2/1_Switch");
                Click("step3/2_WardDoor");
                break;
            case 4:
                Click("triggers/13_Radio", remark: true);
                Click("triggers/18_EmptyChair");
                break;
            case 7 when World.Current!.FindObjectOfType<GameLevel7Objs>() is { step4.ActiveInHierarchy: true }:
                if (Wait(1.5f)) return;
                Tap(Centre, "the control room", 120);
                break;
            case 10 when World.Current!.FindObjectOfType<GameLevel10Objs>() is { step2.ActiveInHierarchy: true }:
                if (Wait(2.5f)) return;
                Once("level10-final", 0);
                Tap(Centre, "the final scene", 120);
                break;
        }
    }

    // ---- the scene objects

    /// <summary>
    /// Clicks the named object of the level's set when it shows and nothing was done yet this frame; an
    /// object mostly off screen has the background dragged towards it first. A remark is clicked once.
    /// </summary>
    void Click(string path, bool remark = false)
    {
        if (Time.FrameCount < nextMove || (remark && clicked.Contains(path))) return;
        // The same object again only when a few seconds have brought nothing new (a machine runs meanwhile).
        if (!remark && lastClicks.TryGetValue(path, out float last) && Time.GameTime - last < 4) return;
        if (Obj(path) is not { ActiveInHierarchy: true } obj || obj.GetComponents<BoxCollider2D>().Count == 0 || Camera.Main is not { } camera) return;
        var box = obj.GetComponents<BoxCollider2D>().OrderByDescending(b => b.Size.X * b.Size.Y).First();
        var c = obj.Transform.Position + new Vector3(box.Offset, 0);
        var half = new Vector3(box.Size, 0) * 0.5f;
        var a = camera.WorldToScreenPoint(c - half);
        var b = camera.WorldToScreenPoint(c + half);
        float left = Math.Max(a.X, 0), right = Math.Min(b.X, Camera.ScreenWidth);
        float mid = (a.X + b.X) / 2;
        if (right - left < Math.Min(120, (b.X - a.X) * 0.6f) || mid < 0 || mid > Camera.ScreenWidth)
        {
            float dx = Math.Clamp(Camera.ScreenWidth / 2f - mid, -700, 700);
            Drag(Centre, Centre + new Vector2(dx, 0), 10, $"drag the room by {dx:0} to {path}");
            nextMove = Time.FrameCount + 90;
            return;
        }
        var at = new Vector2((left + right) / 2, (Math.Max(a.Y, 0) + Math.Min(b.Y, Camera.ScreenHeight)) / 2);
        clicked.Add(path);
        lastClicks[path] = Time.GameTime;
        Tap(at, "click " + path, remark ? 30 : 60);
    }

    /// <summary>The object at the path under the running level's scene-object set, shown or not.</summary>
    public static GameObject? Obj(string path)
    {
        if (GameSceneManager.Inst is not { } scene || !IsAlive(scene)) return null;
        foreach (var set in scene.activeBGTransform.Children)
            if (set.Find(path) is { } found) return found.GameObject;
        return null;
    }

    // ---- the panels

    void Focus(UIFocusPanel focus)
    {
        if (focus.R_StartText_Button.GameObject.ActiveInHierarchy && focus.R_StartText_Button.Enabled)
        {
            Tap(CentreOf(focus.R_StartText_Button.RectTransform!), "the intro line", 10);
            return;
        }
        // The lens ring a quarter turn round its centre, held there, and the space key.
        var centre = CentreOf(focus.R_Knob.RectTransform!);
        const float radius = 150;
        Vector2 At(float degrees) => centre + radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));
        if (knobStep < 0)
        {
            Input.Move(At(0)).Press(At(0));
            Note("turn the lens ring");
            knobStep = 0;
        }
        else if (knobStep < 18) Input.Move(At(++knobStep * 5));
        else if (knobStep == 18)
        {
            knobStep++;
            Input.PressKey(Key.Space);
            Note("space");
        }
        else if (knobStep == 19)
        {
            knobStep++;
            Input.Release(At(90));
            knobReleasedAt = Time.FrameCount;
        }
        else if (Time.FrameCount - knobReleasedAt > 180) knobStep = -1; // the shot missed: turn again
        nextMove = Time.FrameCount + 2;
    }

    void Letter(UILevel5Panel letter)
    {
        if (letter.triggerNext) return;
        if (letter.R_Skip_Button.GameObject.ActiveInHierarchy)
        {
            if (Wait(0.5f)) return;
            Tap(Centre, "the letter types", 20);
            return;
        }
        // The paper is pushed up and away.
        var from = new Vector2(960, 500);
        Drag(from, from + new Vector2(0, 480), 12, "push the letter away");
        nextMove = Time.FrameCount + 90;
    }

    static readonly string[] Dates = ["Photo_01", "Photo_02", "Photo_03", "Photo_04", "Photo_05"];
    static readonly string[] WrongTry = ["Photo_02", "Photo_01", "Photo_03", "Photo_04", "Photo_05"];

    /// <summary>The photos in the order of their dates, after one try with the first two swapped.</summary>
    void Photos(UILevel8Panel panel)
    {
        if (panel.R_Correct.ActiveInHierarchy) return;
        if (Wait(0.5f)) return;
        Image[] slots = [panel.R_Item1_Image, panel.R_Item2_Image, panel.R_Item3_Image, panel.R_Item4_Image, panel.R_Item5_Image];
        Button[] slotButtons = [panel.R_Item1_Button, panel.R_Item2_Button, panel.R_Item3_Button, panel.R_Item4_Button, panel.R_Item5_Button];
        Button[] sources = [panel.R_RawImage1_Button, panel.R_RawImage2_Button, panel.R_RawImage3_Button,
            panel.R_RawImage4_Button, panel.R_RawImage5_Button, panel.R_RawImage6_Button];
        if (panel.R_Error.ActiveInHierarchy) photosWrongTried = true;
        var order = photosWrongTried ? Dates : WrongTry;
        // The filled slots must be a prefix of the order; anything else is emptied, last first.
        int prefix = 0;
        while (prefix < 5 && slots[prefix].Sprite?.Name == order[prefix]) prefix++;
        int stray = Array.FindLastIndex(slots, s => s.Sprite != null);
        if (stray >= prefix)
        {
            Tap(CentreOf(slotButtons[stray].RectTransform!), $"empty slot {stray + 1}", 12);
            return;
        }
        if (prefix == 5) return;
        var source = sources.FirstOrDefault(b => b.GetComponent<Image>()!.Sprite?.Name == order[prefix] && b.GameObject.ActiveInHierarchy);
        if (source == null) return;
        Tap(CentreOf(source.RectTransform!), "place " + order[prefix], 12);
    }

    // ---- helpers

    static readonly System.Reflection.FieldInfo Queue =
        typeof(UIManager).GetField("uiQueue", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    /// <summary>The screen of this key has been asked for and not closed (open, or still loading).</summary>
    public static bool Asked(int uiKey) =>
        UIManager.Inst is { } ui && IsAlive(ui) && ((System.Collections.IEnumerable)Queue.GetValue(ui)!).Cast<UIManager.UIQueueItem>().Any(i => i.uiConfig.uiKey == uiKey);

    /// <summary>A screen has been asked for and is still loading: a player waits to see it.</summary>
    static bool ScreenComing(UIManager ui)
    {
        foreach (var item in (System.Collections.IEnumerable)Queue.GetValue(ui)!)
            if (item is UIManager.UIQueueItem { uiPanel: null }) return true;
        return false;
    }

    static int Order(UIPanel panel) => panel.GetComponent<Canvas>()?.SortingOrder ?? 0;

    public static BaseGameLevel? RunningLevel =>
        GameLevelManager.GetInstance() is { } manager && IsAlive(manager) && manager.gameLevel is { } level && IsAlive(level) ? level : null;

    /// <summary>The screen of this key when it is open and shows.</summary>
    public static UIPanel? Open(int uiKey) =>
        UIManager.Inst is { } manager && IsAlive(manager) && manager.GetPanel(uiKey) is { } panel && IsAlive(panel) && panel.GameObject.ActiveInHierarchy ? panel : null;

    void Tap(Vector2 at, string what, int thenWait)
    {
        Input.Move(at).Click(at);
        Note(what);
        nextMove = Time.FrameCount + thenWait;
        waitFrom = -1;
    }

    void Drag(Vector2 from, Vector2 to, int frames, string what)
    {
        int f = Input.Frame;
        Input.At(f).Move(from).Press(from);
        for (int i = 1; i <= frames; i++) Input.At(f + i).Move(Vector2.Lerp(from, to, (float)i / frames));
        Input.At(f + frames + 1).Release(to);
        Input.At(Input.Frame);
        Note(what);
        nextMove = Time.FrameCount + frames + 2;
        waitFrom = -1;
    }

    /// <summary>True until this many seconds of game time have passed since the first call in a row.</summary>
    bool Wait(float seconds)
    {
        if (waitFrom < 0) waitFrom = Time.GameTime;
        return Time.GameTime - waitFrom < seconds;
    }

    void Once(string name, float afterSeconds)
    {
        if (moments.Contains(name)) return;
        pendingMoments.TryAdd(name, Time.GameTime + afterSeconds);
    }

    void TellMoments()
    {
        foreach (var (n, due) in pendingMoments)
            if (Time.GameTime >= due)
            {
                pendingMoments.Remove(n);
                moments.Add(n);
                Moment?.Invoke(n);
                return;
            }
    }

    readonly Dictionary<string, float> pendingMoments = new();

    void Note(string what)
    {
        Actions.Add($"{Time.FrameCount}: {what}");
        if (Actions.Count > 400) Actions.RemoveRange(0, 100);
        Acted?.Invoke(what);
    }

    static Vector2 CentreOf(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2;
    }
}
