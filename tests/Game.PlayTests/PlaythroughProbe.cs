using Engine;
using Engine.Desktop;
using Engine.UI;
using Game.Flow;
using Game.Levels;
using Game.Screens;
using Game.UI;

namespace Game.PlayTests;

/// <summary>
/// The window playthrough's child ("dotnet Game.PlayTests.dll playthrough-probe SHOTS DATA"): the game's first
/// scene in a 1280 x 720 window on an empty data folder, played by the guided player from the logo to the
/// credits and the start screen after them. A watcher beside the player saves screenshots of the canvas at
/// the moments the window test looks at (holding the player still while a moment is due, so the picture
/// shows what a player would stop to see), and prints:
/// "playthrough: level N running, Level=L step=S" at each level change, "playthrough: level N splash at step S"
/// as each splash opens over a level (the last one leaves it), "playthrough: shot NAME" per picture and "playthrough: finished"
/// at the end.
/// </summary>
public static class PlaythroughProbe
{
    public const string Prefix = "playthrough: ";

    public static int Run(string shots, string data)
    {
        Log.AddSink(ConsoleLog.Write);
        Directory.CreateDirectory(shots);
        Engine.Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        Platform.PersistentDataPath = data;
        using var world = new World();
        FirstScene.Build();
        var player = GuidedPlayer.Join();
        var watcher = new GameObject("PlaythroughWatcher").AddComponent<Watcher>();
        watcher.Folder = shots;
        watcher.Player = player;
        player.Hold = watcher.Holding;
        player.Acted += watcher.OnActed;
        using var host = new DesktopHost(world, new HostOptions { Frames = 60 * 60 * 20, Width = 1280, Height = 720 });
        player.LevelRunning += level =>
        {
            string Stored(string key) => Prefs.HasKey(key) ? Prefs.GetInt(key).ToString() : "none";
            Console.WriteLine($"{Prefix}level {level} running, Level={Stored(GameLevelManager.LEVEL_KEY)} step={Stored($"Level_{level}")}");
        };
        player.Moment += name =>
        {
            watcher.Shot(name);
            if (name == "start" && player.Finished)
            {
                Console.WriteLine($"{Prefix}finished");
                host.Exit();
            }
        };
        host.Run();
        if (!player.Finished) Console.WriteLine($"{Prefix}not finished; the player's last moves:\n{string.Join('\n', player.Actions)}");
        return player.Finished ? 0 : 1;
    }

    /// <summary>Takes the pictures of the moments worth a look; a picture due holds the player.</summary>
    sealed class Watcher : Component
    {
        public string Folder = "";
        public GuidedPlayer Player = null!;
        readonly HashSet<string> taken = new();
        readonly Dictionary<string, (int Frame, float Time, Func<bool>? Ready)> due = new();
        bool splashShown;

        /// <summary>Story lines worth a picture: after a set number of frames, or once typed out whole.</summary>
        static readonly Dictionary<int, (string Shot, int Frames)> StoryShots = new()
        {
            [1008] = ("level0-story", 25),
            [4030] = ("level4-story", 25),
            [6005] = ("level6-lobby", -1),
            [7109] = ("level7-store", -1),
            [9013] = ("level9-wenli", -1),
        };

        public bool Holding()
        {
            Look();
            return due.Count > 0;
        }

        protected override void Update()
        {
            Look();
            foreach (var (name, (frame, time, ready)) in due.ToArray())
                if (Time.FrameCount >= frame && Time.GameTime >= time && (ready?.Invoke() ?? true)) Shot(name);
        }

        /// <summary>The player's moves that make a moment: the picture of what it saw as it made them, or one a little later.</summary>
        public void OnActed(string what)
        {
            int level = GuidedPlayer.RunningLevel?.levelId ?? -1;
            switch (level, what)
            {
                // The ring turned and held, the lens blur running: the frame before the shutter.
                case (0, "space"): Shot("level0-focus"); break;
                case (10, "turn the lens ring"): Shot("level10-blurred"); break;
                case (10, "space"): Shot("level10-focused"); break;
                case (2, "click step2/_Machine"): Expect("level2-machine", seconds: 1.8f); break;
                case (3, "click step2/1_Switch"): Expect("level3-lit", frames: 20); break;
                case (5, "the letter types"): Expect("level5-letter", frames: 20); break;
            }
        }

        void Look()
        {
            bool splash = GuidedPlayer.Open(UIEnums.UISplashPanel) != null;
            bool opened = splash && !splashShown;
            splashShown = splash;
            if (GuidedPlayer.RunningLevel is not { } running) return;
            int level = running.levelId;
            // A splash covers each change of scene; the last one a level asks for leaves it.
            if (opened) Console.WriteLine($"{Prefix}level {level} splash at step {(Prefs.HasKey($"Level_{level}") ? Prefs.GetInt($"Level_{level}") : -1)}");
            if (splash) return;
            if (GuidedPlayer.Open(UIEnums.UIStoryPanel) is UIStoryPanel story && story.uiData != null
                && story.R_Skip_Button.Interactable && story.R_Skip_Button.Enabled && story.R_Skip_Button.GameObject.ActiveInHierarchy
                && StoryShots.TryGetValue(story.uiData.storyConfigData.id, out var line))
            {
                if (line.Frames >= 0) Expect(line.Shot, frames: line.Frames);
                else Expect(line.Shot, ready: () => story.currDialog is not { } typing || !typing.Skipable());
            }
            if (level is 1 or 4 && GuidedPlayer.Open(UIEnums.UILevel1CluePanel) != null) Expect($"level{level}-clue", frames: 40);
            switch (level)
            {
                case 7 when World.Current!.FindObjectOfType<GameLevel7Objs>() is { step4.ActiveSelf: true }:
                    Expect("level7-flash", seconds: 0.4f);
                    break;
                case 8:
                    // Every photo has landed on the desk; the puzzle opens a little later.
                    if (World.Current!.FindObjectOfType<GameLevel8Objs>()?.GetComponent<Animator>() is { StateTime: >= 2.5f }) Expect("level8-desk");
                    if (GuidedPlayer.Open(UIEnums.UILevel8Panel) is UILevel8Panel photos)
                    {
                        Image[] slots = [photos.R_Item1_Image, photos.R_Item2_Image, photos.R_Item3_Image, photos.R_Item4_Image, photos.R_Item5_Image];
                        if (slots.Count(s => s.Sprite != null) == 3) Expect("level8-photos", seconds: 0.3f);
                        if (photos.R_Correct.ActiveInHierarchy) Expect("level8-solved", seconds: 0.5f);
                    }
                    break;
                case 10 when World.Current!.FindObjectOfType<GameLevel10Objs>() is { step2.ActiveSelf: true }:
                    Expect("level10-final", seconds: 1.5f);
                    break;
            }
        }

        /// <summary>A picture this many frames and seconds from now, once it is ready; asked for again, it keeps the first.</summary>
        void Expect(string name, int frames = 0, float seconds = 0, Func<bool>? ready = null)
        {
            if (taken.Contains(name)) return;
            due.TryAdd(name, (Time.FrameCount + frames, Time.GameTime + seconds, ready));
        }

        public void Shot(string name)
        {
            due.Remove(name);
            if (!taken.Add(name)) return;
            // The canvas still holds the frame drawn last, which is what the player sees now.
            var path = Path.Combine(Folder, name + ".png");
            ((DesktopRenderer)World.Current!.Renderer!).SaveCanvas(path);
            Console.WriteLine($"{Prefix}shot {name}");
        }
    }
}
