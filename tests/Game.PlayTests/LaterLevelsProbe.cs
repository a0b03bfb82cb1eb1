using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Game.Content;
using Game.Flow;
using Game.Levels;
using Game.Screens;
using Game.UI;

namespace Game.PlayTests;

/// <summary>
/// The level window test's child ("dotnet Game.PlayTests.dll later-levels-probe FOLDER FIRST LAST WxH"): the game
/// scene in a window of that size, level FIRST started as Continue starts it, and every level up to LAST
/// played by scripted input as a player would (taps through the story, the tap after B3's flash, the photos
/// in order, the knob turned a quarter and the space key) through the splash that leaves it; after level 10,
/// to the end screen. It writes a screenshot of each level's main moment (the 1920 x 1080 canvas) and prints,
/// per level, the time from the splash covering the screen to the level's opening reaching its wait, and the
/// median and 99th percentile of the frame times while the level played.
/// </summary>
public static class LaterLevelsProbe
{
    public const string Prefix = "later-levels-probe: ";

    public static int Run(string folder, int first, int last, int width, int height)
    {
        var clock = Stopwatch.StartNew();
        var driver = (Driver?)null;
        // The level manager logs the start of each change of level in the full callback of the splash.
        Log.AddSink((level, text) =>
        {
            if (text.StartsWith("恢复游戏: ", StringComparison.Ordinal)) driver?.ChangeStarted(clock.Elapsed.TotalMilliseconds);
        });
        Log.AddSink(ConsoleLog.Write);
        using var world = new World();
        GameScene.Build(withConsent: false);
        driver = new GameObject("LevelsDriver").AddComponent<Driver>();
        driver.Folder = folder;
        driver.First = first;
        driver.Last = last;
        driver.Clock = clock;
        using var host = new DesktopHost(world, new HostOptions { Frames = 60 * 400, Width = width, Height = height });
        driver.Quit = host.Exit;
        host.Run();
        return driver.Finished ? 0 : 1;
    }

    /// <summary>Plays whatever is on screen, one move at a time, and measures each level.</summary>
    sealed class Driver : Component
    {
        public string Folder = "";
        public int First, Last;
        public Action? Quit;
        public bool Finished;
        public Stopwatch Clock = null!;
        readonly ScriptedInput input = new();
        Task? tables;
        bool started;
        int nextMove;
        readonly HashSet<string> shots = new();

        // Measuring: the change under way, the level being played and its frame times.
        double changeStartedAt = -1, lastFrameAt = -1;
        int measuring = -1;
        readonly List<double> frameTimes = new();

        // Moves that take several frames.
        int photoIndex;
        int knobStep = -1;
        float releasedAt;

        // The level being left stops counting here: the next level's loading frames are not its own.
        public void ChangeStarted(double at)
        {
            changeStartedAt = at;
            stopMeasuring = true;
        }

        bool stopMeasuring;

        protected override void Start()
        {
            Engine.Input.Source = input;
            tables = GameConfigTables.InitTables();
        }

        protected override void Update()
        {
            double now = Clock.Elapsed.TotalMilliseconds;
            if (stopMeasuring)
            {
                stopMeasuring = false;
                FinishMeasure();
            }
            if (measuring >= 0 && lastFrameAt >= 0) frameTimes.Add(now - lastFrameAt);
            lastFrameAt = now;
            foreach (var (name, due) in pendingShots.ToArray())
                if (Time.GameTime >= due) Shot(name);

            if (!started)
            {
                if (tables!.IsCompletedSuccessfully)
                {
                    started = true;
                    GameLevelManager.Inst.currentLevel = First;
                    GameLevelManager.Inst.ResumeGame();
                }
                return;
            }

            int current = GameLevelManager.Inst.currentLevel;
            var level = LiveLevel(current);
            if (changeStartedAt >= 0 && level != null)
            {
                // The opening has run up to its wait in the frame before this one.
                Report(current, now - changeStartedAt);
                changeStartedAt = -1;
            }
            if (current == 10 && EndScreenShown())
            {
                ShotOnce("level10-end", afterSeconds: 5f);
                if (shots.Contains("level10-end")) Finish();
                return;
            }
            if (current > Last)
            {
                Finish();
                return;
            }
            // Every photo of level 8 has landed on the desk; the puzzle opens a little later.
            if (current == 8 && Objs<GameLevel8Objs>()?.GetComponent<Animator>() is { StateTime: >= 2.5f }) ShotOnce("level8-desk", afterSeconds: 0);
            if (level == null || Time.FrameCount < nextMove) return;
            if (UIManager.Inst.GetPanel(UIEnums.UISplashPanel) != null) return;
            Play(current);
        }

        static BaseGameLevel? LiveLevel(int n)
        {
            foreach (var root in World.Current!.Roots)
                if (root.GetComponent<BaseGameLevel>() is { } l && EngineObject.IsAlive(l) && l.levelId == n) return l;
            return null;
        }

        static bool EndScreenShown() => UIManager.Inst.GetPanel(UIEnums.UIEndPanel) != null;

        void Report(int level, double startMs)
        {
            FinishMeasure();
            Log.Info(Prefix + "level {0} start {1:0} ms", level, startMs);
            measuring = level;
            waitStarted = -1;
        }

        void FinishMeasure()
        {
            int level = measuring;
            measuring = -1;
            if (level < 0 || frameTimes.Count == 0) return;
            var sorted = frameTimes.Order().ToArray();
            Log.Info(Prefix + "level {0} frames {1} median {2:0.0} ms p99 {3:0.0} ms", level, sorted.Length,
                sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
            frameTimes.Clear();
        }

        void Finish()
        {
            FinishMeasure();
            Finished = true;
            Quit?.Invoke();
            Enabled = false;
        }

        void Play(int level)
        {
            var story = UIManager.Inst.GetPanel(UIEnums.UIStoryPanel) as UIStoryPanel;
            if (story != null && story.uiData != null && StoryLineShown(story)) { TapStory(level, story); return; }
            switch (level)
            {
                case 7 when Objs<GameLevel7Objs>() is { step4: { ActiveSelf: true } }:
                    ShotOnce("level7-flash", afterSeconds: 0.4f);
                    if (Wait(1.2f)) return;
                    Tap(new Vector2(960, 540));
                    Later(frames: 600);
                    break;
                case 8 when UIManager.Inst.GetPanel(UIEnums.UILevel8Panel) is UILevel8Panel photos:
                    PlacePhotos(photos);
                    break;

                case 10 when UIManager.Inst.GetPanel(UIEnums.UIFocusPanel) is UIFocusPanel focus:
                    TurnAndShoot(focus);
                    break;
                case 10 when Objs<GameLevel10Objs>() is { step2: { ActiveSelf: true } }:
                    ShotOnce("level10-final", afterSeconds: 1.5f);
                    if (Wait(2.5f)) return;
                    Tap(new Vector2(960, 540));
                    stopMeasuring = true;
                    Later(frames: 600);
                    break;
            }
        }

        // ---- the story: a tap shows a typing line whole, the next tap moves on

        static bool StoryLineShown(UIStoryPanel story) => story.R_Skip_Button.Interactable && story.R_Skip_Button.Enabled;

        static readonly Dictionary<int, (int Line, string Shot)> StoryShots = new()
        {
            [6] = (6005, "level6-lobby"),
            [7] = (7109, "level7-store"),
            [9] = (9013, "level9-wenli"),
        };

        void TapStory(int level, UIStoryPanel story)
        {
            if (StoryShots.TryGetValue(level, out var wanted) && story.uiData!.storyConfigData.id == wanted.Line)
            {
                // Let the line type out whole before the picture.
                if (story.currDialog != null && story.currDialog.Skipable()) { Later(frames: 5); return; }
                if (!shots.Contains(wanted.Shot)) { Shot(wanted.Shot); Later(frames: 3); return; }
            }
            Tap(new Vector2(960, 600));
            Later(frames: 3);
        }

        // ---- level 8: the five dated photos in the order of their dates

        void PlacePhotos(UILevel8Panel panel)
        {
            Button[] sources = [panel.R_RawImage1_Button, panel.R_RawImage2_Button, panel.R_RawImage3_Button,
                panel.R_RawImage4_Button, panel.R_RawImage5_Button, panel.R_RawImage6_Button];
            if (photoIndex < 5)
            {
                string name = $"Photo_0{photoIndex + 1}";
                var source = sources.First(b => b.GetComponent<Image>()!.Sprite?.Name == name);
                Tap(Centre(source.RectTransform!));
                photoIndex++;
                if (photoIndex == 3) ShotOnce("level8-photos", afterSeconds: 0.3f);
                Later(frames: 12);
                return;
            }
            if (panel.R_Correct.ActiveInHierarchy) ShotOnce("level8-solved", afterSeconds: 0.5f);
            else if (Wait(3))
            {
                Later(frames: 10);
                return;
            }
            else
            {
                // A tap went astray: the slots are emptied one by one and the photos placed again.
                Image[] slots = [panel.R_Item1_Image, panel.R_Item2_Image, panel.R_Item3_Image, panel.R_Item4_Image, panel.R_Item5_Image];
                Button[] slotButtons = [panel.R_Item1_Button, panel.R_Item2_Button, panel.R_Item3_Button, panel.R_Item4_Button, panel.R_Item5_Button];
                int filled = Array.FindIndex(slots, i => i.Sprite != null);
                if (filled >= 0) Tap(Centre(slotButtons[filled].RectTransform!));
                else photoIndex = 0;
            }
            Later(frames: 10);
        }

        // ---- level 10: the lens ring a quarter turn round its centre, held there, and the space key

        void TurnAndShoot(UIFocusPanel focus)
        {
            var centre = Centre(focus.R_Knob.RectTransform!);
            const float radius = 150;
            Vector2 At(float degrees) => centre + radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));
            if (knobStep < 0)
            {
                ShotOnce("level10-blurred", afterSeconds: 0);
                input.Press(At(0));
                knobStep = 0;
            }
            else if (knobStep < 18)
            {
                knobStep++;
                input.Move(At(knobStep * 5));
            }
            else if (knobStep == 18)
            {
                knobStep++;
                ShotOnce("level10-focused", afterSeconds: 0);
                input.PressKey(Key.Space);
            }
            else if (knobStep == 19)
            {
                knobStep++;
                input.Release(At(90));
                releasedAt = Time.GameTime;
            }
            else if (Time.GameTime - releasedAt > 3)
            {
                // No splash came: the shot missed the focus, so the ring is turned again from where it rests.
                knobStep = -1;
            }
            Later(frames: 2);
        }

        // ---- helpers

        static T? Objs<T>() where T : Component => World.Current!.FindObjectOfType<T>();

        static Vector2 Centre(RectTransform rect)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            rect.GetWorldCorners(corners);
            return (corners[0] + corners[2]) / 2;
        }

        void Tap(Vector2 at) => input.Click(at);

        void Later(int frames) => nextMove = Time.FrameCount + frames;

        float waitStarted = -1;

        /// <summary>True until this many seconds of game time have passed since the first call in a row.</summary>
        bool Wait(float seconds)
        {
            if (waitStarted < 0) waitStarted = Time.GameTime;
            if (Time.GameTime - waitStarted < seconds) return true;
            waitStarted = -1;
            return false;
        }

        readonly Dictionary<string, float> pendingShots = new();

        void ShotOnce(string name, float afterSeconds)
        {
            if (shots.Contains(name)) return;
            pendingShots.TryAdd(name, Time.GameTime + afterSeconds);
        }

        void Shot(string name)
        {
            pendingShots.Remove(name);
            if (!shots.Add(name)) return;
            var path = Path.Combine(Folder, name + ".png");
            ((DesktopRenderer)World.Current!.Renderer!).SaveCanvas(path);
            Log.Info(Prefix + "shot {0}", path);
        }
    }
}
