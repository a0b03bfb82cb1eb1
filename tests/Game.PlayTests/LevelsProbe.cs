using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Game.Content;
using Game.Flow;
using Game.UI;

namespace Game.PlayTests;

/// <summary>
/// The levels' window child ("dotnet Game.PlayTests.dll levels-probe FOLDER"): the game's own scene in a
/// window, a new game started as the start screen's button does, and levels 0 to 5 played by scripted
/// input through the real screens, from each level's start to the splash that leaves it. It writes a
/// screenshot of each level's main moment and prints, per level, a line with what it saw:
/// "level N: start S ms, frames median M ms, p99 P ms, step V" (the start is the time from the splash
/// covering the screen to the level's opening having run, its own waits taken out).
/// </summary>
public static class LevelsProbe
{
    public const int LastLevel = 5;

    public static int Run(string folder)
    {
        Log.AddSink(ConsoleLog.Write);
        using var world = new World();
        GameScene.Build(withConsent: false);
        var driver = new GameObject("LevelsDriver").AddComponent<Driver>();
        driver.Folder = folder;
        using var host = new DesktopHost(world, new HostOptions { Frames = 60000 });
        driver.Quit = host.Exit;
        host.Run();
        return driver.Finished ? 0 : 1;
    }

    /// <summary>The waits each level's opening takes by design (ms), left out of its start time.</summary>
    static int OpeningWait(int level) => level is 0 or 3 or 4 or 5 ? 1000 : 0;

    sealed class Driver : Component
    {
        public string Folder = "";
        public Action? Quit;
        public bool Finished;
        readonly ScriptedInput input = new();
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly List<double> frames = new();
        double lastFrame, resumedAt = -1;
        int playing = -1;
        bool shotTaken;

        static Vector2 Centre => new(Camera.ScreenWidth / 2, Camera.ScreenHeight / 2);

        protected override void Start()
        {
            Engine.Input.Source = input;
            Log.AddSink(OnLog);
            // From now on every frame is drawn into the canvas too, so the first shot holds a drawn frame.
            _ = ((DesktopRenderer)World.Current!.Renderer!).Canvas;
            StartCoroutine(Play());
        }

        protected override void OnDestroy() => Log.RemoveSink(OnLog);

        // The level manager logs as it begins each level change, right after the splash has covered the screen.
        void OnLog(LogLevel level, string text)
        {
            if (text.StartsWith("恢复游戏: ", StringComparison.Ordinal)) resumedAt = clock.Elapsed.TotalMilliseconds;
        }

        protected override void Update()
        {
            double now = clock.Elapsed.TotalMilliseconds;
            // A frame that wrote a screenshot is the probe's cost, not the game's.
            if (lastFrame > 0 && playing >= 0 && !shotTaken) frames.Add(now - lastFrame);
            shotTaken = false;
            lastFrame = now;
        }

        IEnumerator Play()
        {
            var tables = GameConfigTables.InitTables();
            yield return new WaitUntil(() => tables.IsCompleted);
            if (!tables.IsCompletedSuccessfully) { Fail("tables: " + tables.Exception); yield break; }

            GameLevelManager.Inst.StartNewGame();
            for (int level = 0; level <= LastLevel; level++)
            {
                yield return Begin(level);
                yield return level switch
                {
                    0 => Level0(),
                    1 => Level1(),
                    2 => Level2(),
                    3 => Level3(),
                    4 => Level4(),
                    _ => Level5(),
                };
                // Each level ends by asking for the splash; its cover starts the next level.
                int stepValue = Prefs.HasKey($"Level_{level}") ? Prefs.GetInt($"Level_{level}") : -1;
                yield return WaitPanel(UIEnums.UISplashPanel);
                Report(level, stepValue);
            }
            yield return new WaitUntil(() => GameLevelManager.Inst.currentLevel == LastLevel + 1);
            Finished = true;
            Quit?.Invoke();
        }

        /// <summary>Waits for the level's opening to complete and notes how long its start took.</summary>
        IEnumerator Begin(int level)
        {
            yield return new WaitUntil(() => GameLevelManager.Inst.gameLevel is { } l && l.levelId == level);
            double took = clock.Elapsed.TotalMilliseconds - resumedAt - OpeningWait(level);
            Console.WriteLine($"level {level} started: {took:F0} ms, at {clock.Elapsed.TotalSeconds:F1} s");
            startMs = took;
            frames.Clear();
            playing = level;
        }

        double startMs;

        void Report(int level, int stepValue)
        {
            var sorted = frames.Order().ToList();
            double median = sorted.Count > 0 ? sorted[sorted.Count / 2] : 0;
            double p99 = sorted.Count > 0 ? sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))] : 0;
            Console.WriteLine($"level {level}: start {startMs:F0} ms, frames median {median:F1} ms, p99 {p99:F1} ms, step {stepValue}");
            playing = -1;
        }

        // ---- the levels

        IEnumerator Level0()
        {
            // The intro line: one tap shows it whole, the next dismisses it; the tip follows.
            yield return WaitPanel(UIEnums.UIFocusPanel);
            yield return Tap(Centre);
            yield return new WaitFrames(10);
            yield return Tap(Centre);
            yield return new WaitUntil(() => UIManager.Inst.GetPanel(UIEnums.UITipPanel) != null);

            // A quarter turn of the lens ring, held, then the space key takes the shot.
            var knob = UIManager.Inst.GetPanel(UIEnums.UIFocusPanel)!.Transform.FindDeep("R_Knob")!;
            var centre = ScreenOf(knob);
            const float radius = 150;
            input.Press(centre + new Vector2(radius, 0));
            for (int step = 1; step <= 18; step++)
            {
                yield return null;
                float a = step * 5 * MathF.PI / 180;
                input.Move(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
            yield return new WaitFrames(10);
            Shot("level0-focus");
            input.PressKey(Key.Space);
            yield return new WaitFrames(2);
            input.Release(centre + new Vector2(0, radius));
            yield return WaitPanel(UIEnums.UIStoryPanel);
            yield return TapStory(SplashAsked, line => line == 1008, "level0-story");
        }

        IEnumerator Level1()
        {
            // The radio lies at the right end of the darkroom: drag the room left to bring it into view.
            yield return Drag(-480);
            yield return ClickObject("step1/13_Radio");
            yield return ClickObject("step1/20_WindChime");
            yield return new WaitFrames(15);
            yield return ClickObject("step1/18_DryingLine");
            yield return WaitPanel(UIEnums.UILevel1CluePanel);
            yield return new WaitFrames(40);
            Shot("level1-clue");
            yield return Tap(Centre);
            yield return WaitPanel(UIEnums.UIStoryPanel);
            yield return TapStory(SplashAsked);
        }

        IEnumerator Level2()
        {
            yield return ClickObject("step1/12_MachineHead");
            yield return new WaitFrames(15);
            yield return ClickObject("step1/18_Analyser");
            yield return new WaitFrames(5);
            yield return ClickObject("step2/_Machine");
            yield return new WaitSeconds(1.8f);
            Shot("level2-machine");
            yield return WaitPanel(UIEnums.UILevel1CluePanel);
            yield return new WaitFrames(40);
            yield return Tap(Centre);
        }

        IEnumerator Level3()
        {
            yield return WaitPanel(UIEnums.UIStoryPanel);
            yield return TapStory(() => Obj("step2") is { ActiveInHierarchy: true });
            yield return new WaitFrames(5);
            yield return ClickObject("step2/1_Switch");
            yield return new WaitFrames(20);
            Shot("level3-lit");
            yield return ClickObject("step3/2_WardDoor");
        }

        IEnumerator Level4()
        {
            yield return WaitPanel(UIEnums.UIStoryPanel);
            yield return TapStory(SplashAsked, line => line == 4030, "level4-story");
            yield return new WaitUntil(() => Obj("triggers") is { ActiveInHierarchy: true });
            yield return new WaitFrames(60);
            yield return ClickObject("triggers/13_Radio");
            yield return new WaitFrames(15);
            yield return ClickObject("triggers/18_EmptyChair");
            yield return WaitPanel(UIEnums.UILevel1CluePanel);
            yield return new WaitFrames(40);
            Shot("level4-clue");
            yield return Tap(Centre);
        }

        IEnumerator Level5()
        {
            yield return WaitPanel(UIEnums.UIStoryPanel);
            yield return TapStory(() => UIManager.Inst.GetPanel(UIEnums.UILevel5Panel) != null);
            // The letter types; a tap shows it whole; then the paper is pushed up and away.
            yield return new WaitFrames(30);
            yield return Tap(Centre);
            yield return new WaitFrames(20);
            Shot("level5-letter");
            var from = new Vector2(960, 500);
            input.Press(from);
            for (int step = 1; step <= 12; step++)
            {
                yield return null;
                input.Move(from + new Vector2(0, step * 40));
            }
            input.Release(from + new Vector2(0, 480));
        }

        // ---- input

        static bool SplashAsked() => UIManager.Inst.GetPanel(UIEnums.UISplashPanel) != null;

        IEnumerator Tap(Vector2 at)
        {
            input.Click(at);
            yield return new WaitFrames(2);
        }

        /// <summary>Taps the story on, line by line, until the level has moved past it; a shot at the line asked for.</summary>
        IEnumerator TapStory(Func<bool> until, Func<int, bool>? shotAt = null, string? shotName = null)
        {
            // The splash that led here has to be gone first: a new one is what ends the story.
            yield return new WaitUntil(() => !SplashAsked());
            int shotLine = -1;
            while (!until())
            {
                var panel = UIManager.Inst.GetPanel(UIEnums.UIStoryPanel);
                var skip = panel?.Transform.FindDeep("R_Skip_Button")?.GameObject.GetComponent<Button>();
                if (skip is { Enabled: true } && panel!.GetData() is Screens.UIStoryPanelData data)
                {
                    int line = data.storyConfigData.id;
                    if (shotAt != null && shotLine < 0 && shotAt(line))
                    {
                        shotLine = line;
                        yield return new WaitFrames(25);
                        Shot(shotName!);
                    }
                    // A tap while the line types shows it whole, the next one moves on; a tap before a
                    // box has begun typing moves on at once.
                    input.Click(Centre);
                }
                yield return null;
            }
        }

        /// <summary>Drags the background by dx screen pixels and lets it ease there.</summary>
        IEnumerator Drag(float dx)
        {
            var from = Centre;
            input.Press(from);
            for (int step = 1; step <= 10; step++)
            {
                yield return null;
                input.Move(from + new Vector2(dx * step / 10, 0));
            }
            input.Release(from + new Vector2(dx, 0));
            yield return new WaitSeconds(2);
        }

        /// <summary>Clicks the middle of the part of a scene object of the level's set that is on screen.</summary>
        IEnumerator ClickObject(string path)
        {
            yield return new WaitUntil(() => Obj(path) is { ActiveInHierarchy: true } o && o.GetComponent<BoxCollider2D>() != null);
            // The splash's iris takes every click while it is up, as it does a player's.
            yield return new WaitUntil(() => UIManager.Inst.GetPanel(UIEnums.UISplashPanel) == null);
            var obj = Obj(path)!;
            var box = obj.GetComponents<BoxCollider2D>().OrderByDescending(b => b.Size.X * b.Size.Y).First();
            var camera = Camera.Main!;
            var c = obj.Transform.Position + new Vector3(box.Offset, 0);
            var half = new Vector3(box.Size, 0) * 0.5f;
            var a = camera.WorldToScreenPoint(c - half);
            var b = camera.WorldToScreenPoint(c + half);
            var at = new Vector2((Math.Max(a.X, 0) + Math.Min(b.X, Camera.ScreenWidth)) / 2, (Math.Max(a.Y, 0) + Math.Min(b.Y, Camera.ScreenHeight)) / 2);
            input.Click(at);
            // The bus hands the click to the level in the frame after it.
            yield return new WaitFrames(3);
        }

        static GameObject? Obj(string path)
        {
            foreach (var set in GameSceneManager.Inst.activeBGTransform.Children)
                if (set.Find(path) is { } found) return found.GameObject;
            return null;
        }

        /// <summary>The centre of a UI element on the canvas (UI world space is canvas pixels).</summary>
        static Vector2 ScreenOf(Transform ui)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            ((RectTransform)ui).GetWorldCorners(corners);
            return (corners[0] + corners[2]) / 2;
        }

        static IEnumerator WaitPanel(int key)
        {
            yield return new WaitUntil(() => UIManager.Inst.GetPanel(key) != null);
        }

        void Shot(string name)
        {
            // The canvas still holds the frame drawn last, which is what the player sees now.
            Screenshot.Save(((DesktopRenderer)World.Current!.Renderer!).Canvas, Path.Combine(Folder, name + ".png"));
            shotTaken = true;
            Console.WriteLine($"shot {name} at {clock.Elapsed.TotalSeconds:F1} s");
        }

        void Fail(string why)
        {
            Console.WriteLine("probe failed: " + why);
            Quit?.Invoke();
        }
    }
}
