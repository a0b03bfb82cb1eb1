using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.UI;

namespace Game.Autoplay;

/// <summary>
/// Plays the game by seeded random input through the real input path: clicks, drags, double clicks and the
/// keys space, L, Escape and F11, now anywhere on the screen, now on a button or a scene object the player
/// could tap. The same seed gives the same run. It counts what it did and remembers which screens and
/// levels it saw.
/// </summary>
public sealed class Monkey : Component
{
    static readonly Key[] Keys = [Key.Space, Key.L, Key.Escape, Key.F11];

    readonly ScriptedInput input = new();
    readonly List<Vector2> targets = new();
    readonly List<Button> buttons = new();
    readonly List<Clickable2DObject> clickables = new();
    readonly List<UIPanel> panels = new();
    Random random = new(0);
    int wait;

    public int Seed { get; private set; }

    /// <summary>Actions taken, by kind: "click", "drag", "double click" and each key's name.</summary>
    public Dictionary<string, int> Actions { get; } = new();

    /// <summary>Screens and levels seen so far ("UIStartPanel", "Level 3").</summary>
    public SortedSet<string> States { get; } = new(StringComparer.Ordinal);

    public int EventCount => Actions.Values.Sum();

    /// <summary>A level has come to run (its opening is over); told once per level object.</summary>
    public event Action<int>? LevelRunning;

    BaseGameLevel? lastRunning;

    /// <summary>
    /// Adds a monkey with this seed to the current scene and hands it the input. The links it clicks are
    /// logged, not opened: a random player must not fill the desktop with browser windows.
    /// </summary>
    public static Monkey Start(int seed)
    {
        Platform.LaunchesBrowser = false;
        var monkey = new GameObject("Monkey").AddComponent<Monkey>();
        monkey.Seed = seed;
        monkey.random = new Random(seed);
        Input.Source = monkey.input;
        return monkey;
    }

    protected override void Update()
    {
        if (GameLevelManager.GetInstance() is { gameLevel: { } running } && IsAlive(running) && !ReferenceEquals(running, lastRunning))
        {
            lastRunning = running;
            States.Add($"Level {running.levelId}");
            LevelRunning?.Invoke(running.levelId);
        }
        if (--wait > 0) return;
        wait = random.Next(2, 24);
        NoteState();
        int roll = random.Next(100);
        var at = Target();
        if (roll < 55) Click(at, "click");
        else if (roll < 70) Drag(at);
        else if (roll < 80)
        {
            Click(at, "double click");
            input.At(input.Frame + random.Next(2, 8)).Click(at);
            input.At(input.Frame);
        }
        else
        {
            var key = Keys[random.Next(Keys.Length)];
            input.PressKey(key);
            Count(key.ToString());
        }
    }

    void Click(Vector2 at, string kind)
    {
        input.Move(at).Click(at);
        Count(kind);
    }

    /// <summary>A press, a path of moves over several frames, and a release somewhere else.</summary>
    void Drag(Vector2 from)
    {
        var to = random.Next(2) == 0 ? Anywhere() : Target();
        int frames = random.Next(3, 30);
        input.Press(from);
        for (int f = 1; f <= frames; f++)
            input.At(input.Frame + f).Move(Vector2.Lerp(from, to, f / (float)frames));
        input.At(input.Frame + frames).Release(to);
        input.At(input.Frame);
        wait = Math.Max(wait, frames + 1);
        Count("drag");
    }

    /// <summary>Half the time a button or scene object that can be tapped now, otherwise any point.</summary>
    Vector2 Target()
    {
        if (random.Next(2) == 0) return Anywhere();
        targets.Clear();
        foreach (var root in World.Current!.Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            foreach (var button in root.GetComponentsInChildren(into: buttons))
                if (button.IsInteractable() && button.RectTransform is { } rt) targets.Add(Centre(rt));
            buttons.Clear();
            if (Camera.Main is { } camera)
                foreach (var clickable in root.GetComponentsInChildren(into: clickables))
                    if (clickable.IsActiveAndEnabled)
                    {
                        var p = camera.WorldToScreenPoint(clickable.Transform.Position);
                        targets.Add(new Vector2(p.X, p.Y));
                    }
            clickables.Clear();
        }
        return targets.Count == 0 ? Anywhere() : targets[random.Next(targets.Count)];
    }

    Vector2 Anywhere() => new(random.NextSingle() * Platform.ScreenWidth, random.NextSingle() * Platform.ScreenHeight);

    static Vector2 Centre(RectTransform rt)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2;
    }

    void NoteState()
    {
        if (UIManager.Inst is not { } manager || !IsAlive(manager)) return;
        foreach (var panel in manager.GameObject.GetComponentsInChildren(into: panels))
            States.Add(panel.GameObject.Name);
        panels.Clear();
    }

    void Count(string kind) => Actions[kind] = Actions.GetValueOrDefault(kind) + 1;
}
