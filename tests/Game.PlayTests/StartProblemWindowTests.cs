using Engine;
using Engine.Desktop;
using Game.Framework;
using Game.Screens;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// A player's machine where the game cannot keep its data, or where a start-up picture is damaged: the window
/// shows a notice saying what failed and where the log is, instead of dying or staying empty.
/// </summary>
public class StartProblemWindowTests
{
    [SkippableTheory]
    [InlineData("unwritable-data", "1280x720")]
    [InlineData("unwritable-data", "1920x1080")]
    [InlineData("damaged-start-picture", "1280x720")]
    [InlineData("damaged-start-picture", "1920x1080")]
    [InlineData("long-path", "1280x720")]
    [InlineData("long-path", "1920x1080")]
    [InlineData("long-path-system-font", "1280x720")]
    [InlineData("long-path-system-font", "1920x1080")]
    public void TheWindowShowsTheNotice(string problem, string size)
    {
        GameProcess.RequireDisplay();
        var folder = GameProcess.ShotsFolder("start-problem");
        var shot = Path.Combine(folder, $"{problem}-{size}.png");
        File.Delete(shot);

        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(120), null, "start-problem-probe", problem, size, shot);

        Assert.True(exit == 0 && File.Exists(shot), output);
        using var file = File.OpenRead(shot);
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(size, $"{image.Width}x{image.Height}");
        // The notice's dark screen fills the window, with light lines of text across its middle.
        int light = 0, dark = 0;
        for (int y = image.Height / 4; y < image.Height * 3 / 4; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                int i = (y * image.Width + x) * 4;
                int sum = image.Data[i] + image.Data[i + 1] + image.Data[i + 2];
                if (sum > 450) light++;
                else if (sum < 90) dark++;
            }
        int all = image.Height / 4 * image.Width / 2;
        Assert.True(dark > all * 0.7 && light > all * 0.005, $"{shot}: {dark} dark and {light} light pixels of {all}");
    }

    /// <summary>
    /// The child ("start-problem-probe PROBLEM WxH SHOT"): starts the game as a player's build does, on a data
    /// folder that cannot be made, or with the start screen's picture damaged, and saves the window once the
    /// notice has been drawn.
    /// </summary>
    public static int Probe(string problem, string size, string shot) => GameProcess.Checked(() =>
    {
        Log.AddSink(ConsoleLog.WarningsAndErrors);
        var root = Directory.CreateTempSubdirectory("start-problem-").FullName;
        var savedRoot = Engine.Assets.Root;
        try
        {
            string expected;
            // No fonts of the system's own, as on a fresh machine, or one that has the missing character.
            Engine.SystemFonts.Folders = problem == "long-path-system-font" ? [Path.Combine(TestSupport.Repository.Root, "tests", "Game.Tests", "Fixtures", "SystemFonts")] : [];
            if (problem is "unwritable-data" or "long-path" or "long-path-system-font")
            {
                // A file where the user's data folder should be: nothing can be made under it, whoever runs this.
                File.WriteAllText(Path.Combine(root, "home"), "not a folder");
                Platform.PersistentDataPath = problem == "unwritable-data"
                    ? Path.Combine(root, "home", "Nightingale")
                    // Deep below a user's name with a character the bundled font lacks (U+9F98, written as a
                    // number so the font's subset never takes it in).
                    : Path.Combine([root, "home", $"张{char.ConvertFromUtf32(0x9F98)}的", .. Enumerable.Repeat("a-very-long-folder-name", 21), "Nightingale"]);
                expected = "进度无法保存";
            }
            else
            {
                Engine.Assets.Root = DamagedStartPicture(root);
                Platform.PersistentDataPath = Path.Combine(root, "data");
                expected = "游戏无法启动";
            }
            Platform.Runtime = RuntimePlatform.Android; // the shipped channel
            AppConfig.Forget();
            LogFile.Attach();
            using var data = DataFolderStart.Open();

            using var world = new World();
            FirstScene.Build();
            data.Tell();
            var driver = new GameObject("Driver").AddComponent<Driver>();
            driver.Shot = shot;
            var wh = size.Split('x').Select(int.Parse).ToArray();
            using var host = new DesktopHost(world, new HostOptions { Width = wh[0], Height = wh[1], Frames = 60 * 90 });
            driver.Quit = host.Exit;
            host.Run();

            Assert.True(driver.Notice is not null, "no notice was shown");
            Assert.Equal(expected, driver.Notice.Title);
            Assert.True(File.Exists(shot), "the window was not saved");
            Console.WriteLine($"notice: {driver.Notice.Title} | {driver.Notice.Body} | {driver.Notice.LogLine}");
        }
        finally
        {
            Engine.Assets.Root = savedRoot;
            Platform.PersistentDataPath = null!;
            foreach (var dir in Directory.GetDirectories(Path.Combine(root)))
                foreach (var link in Directory.GetDirectories(dir).Where(d => new DirectoryInfo(d).LinkTarget is not null))
                    Directory.Delete(link);
            Directory.Delete(root, recursive: true);
        }
    });

    /// <summary>The game's assets, with the start screen's picture cut off in the middle.</summary>
    static string DamagedStartPicture(string root)
    {
        var assets = Path.Combine(root, "assets");
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        Directory.CreateDirectory(assets);
        foreach (var dir in Directory.GetDirectories(shipped))
            if (Path.GetFileName(dir) != "UI")
                Directory.CreateSymbolicLink(Path.Combine(assets, Path.GetFileName(dir)), dir);
        var ui = Path.Combine(shipped, "UI");
        foreach (var file in Directory.EnumerateFiles(ui, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(assets, "UI", Path.GetRelativePath(ui, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var picture = Path.Combine(assets, "UI", "Start", "Harbour.svg");
        var text = File.ReadAllText(picture);
        File.WriteAllText(picture, text[..(text.Length / 2)]);
        return assets;
    }

    /// <summary>Saves the window each frame once the notice is up, until two frames in a row look the same.</summary>
    sealed class Driver : Component
    {
        public string Shot = "";
        public Action? Quit;
        public MessageScreen? Notice;
        byte[]? last;
        string? pending;
        int taken;

        protected override void Update()
        {
            Notice ??= MessageScreen.Current;
            if (Notice is null) return;
            if (pending is not null)
            {
                if (!File.Exists(pending)) return; // saved as its frame is drawn
                var bytes = File.ReadAllBytes(pending);
                bool settled = last is not null && bytes.AsSpan().SequenceEqual(last);
                last = bytes;
                if (settled)
                {
                    File.Move(pending, Shot, overwrite: true);
                    Quit?.Invoke();
                    return;
                }
                File.Delete(pending);
            }
            pending = $"{Shot}.{taken++}.png";
            ((DesktopRenderer)World.Current!.Renderer!).SaveWindow(pending);
        }
    }
}
