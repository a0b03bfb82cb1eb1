using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Game.PlayTests;

/// <summary>Real input into the window, sent through the X server with xdotool.</summary>
public class WindowTests
{
    /// <summary>Runs xdotool on the game's own display.</summary>
    internal static string Xdotool(GameProcess game, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = game.Display;
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
        return output.Result.Trim();
    }

    internal static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "xdotool")));

    static string WindowOf(GameProcess game) =>
        Xdotool(game, "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString()).Split('\n')[0];

    static void Close(GameProcess game, string window) => X11.RequestClose(game.Display!, ulong.Parse(window));

    static readonly Regex KeyEcho = new(@"input: frame (\d+): KeyDown (\w+)");

    /// <summary>Presses a key in the window and waits for the game to echo it; returns the frame it arrived in.</summary>
    static int PressAndSee(GameProcess game, string window, string key)
    {
        int seen = game.Output.Count;
        Xdotool(game, "key", "--window", window, key);
        Assert.True(game.TryWaitForLine(": KeyDown ", EchoTimeout, seen),
            $"the game never echoed the key {key} within {EchoTimeout.TotalSeconds} s:\n{string.Join('\n', game.Output)}");
        var echo = game.Output.Skip(seen).Select(l => KeyEcho.Match(l)).First(m => m.Success);
        return int.Parse(echo.Groups[1].Value);
    }

    static readonly TimeSpan EchoTimeout = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public void EscapeDoesNotQuitButClosingTheWindowQuitsCleanly()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(HasXdotool(), "xdotool is not installed (.ci/run installs it)");

        using var game = GameProcess.Start("--smoke");
        game.WaitForLine("First frame drawn", TimeSpan.FromSeconds(30));
        string window = WindowOf(game);
        int escape = PressAndSee(game, window, "Escape");
        // Had Escape meant quit, the game would be gone before it took a key in a later frame.
        int later = PressAndSee(game, window, "a");
        Assert.True(later > escape, $"the second key came in frame {later}, Escape in {escape}");
        Assert.False(game.HasExited);

        Close(game, window);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    [SkippableFact]
    public void AClickInTheWindowArrivesAsPressAndReleaseAtItsCanvasPoint()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(HasXdotool(), "xdotool is not installed (.ci/run installs it)");

        using var game = GameProcess.Start("--smoke");
        game.WaitForLine("First frame drawn", TimeSpan.FromSeconds(30));
        string window = WindowOf(game);
        // The 1280 x 720 window shows the canvas at two thirds: its point (320, 180) is canvas (480, 810).
        Xdotool(game, "mousemove", "--window", window, "320", "180");
        // Press and release back to back, as a quick tap: most of the time both land in one frame.
        Xdotool(game, "click", "--window", window, "1");
        game.WaitForLine("ButtonUp 0", TimeSpan.FromSeconds(30));

        var events = game.Output.Select(l => Regex.Match(l, @"input: frame (\d+): (Button\w+) 0 at \((\d+), (\d+)\)"))
            .Where(m => m.Success).ToList();
        var down = events.Single(m => m.Groups[2].Value == "ButtonDown");
        var up = events.Single(m => m.Groups[2].Value == "ButtonUp");
        Assert.Equal(("480", "810"), (down.Groups[3].Value, down.Groups[4].Value));
        Assert.Equal(("480", "810"), (up.Groups[3].Value, up.Groups[4].Value));
        Assert.True(int.Parse(down.Groups[1].Value) <= int.Parse(up.Groups[1].Value));
    }

    static Match ClickAt(GameProcess game, string window, int x, int y)
    {
        int seen = game.Output.Count;
        Xdotool(game, "mousemove", "--window", window, x.ToString(), y.ToString());
        Xdotool(game, "click", "--window", window, "1");
        Assert.True(game.TryWaitForLine("ButtonUp 0", EchoTimeout, seen),
            $"the click at ({x}, {y}) never arrived within {EchoTimeout.TotalSeconds} s:\n{string.Join('\n', game.Output)}");
        return game.Output.Skip(seen).Select(l => Regex.Match(l, @"input: frame \d+: ButtonUp 0 at \((\d+), (\d+)\)")).First(m => m.Success);
    }

    /// <summary>
    /// Waits, from a frame after the game's last line on, until the window shows the smoke scene whole at the
    /// size the X server gives the window: the canvas letterboxed into it, with the masked picture, the sliced box and the sprite where the shown area
    /// puts them. A frame drawn for another size than the window's is cropped or sits in a corner.
    /// </summary>
    static (int X, int Y, int Width, int Height) WaitUntilShownWhole(GameProcess game, string window)
    {
        // A key echoed comes in a frame after the last one the game logged a line in: that one has been shown.
        PressAndSee(game, window, "a");
        var mask = Engine.Desktop.SmokeScene.MaskBox.Center;
        var box = Engine.Desktop.SmokeScene.SlicedBox;
        var sprite = Engine.Desktop.SmokeScene.SpritePosition * Engine.DrawList.PixelsPerUnit + new System.Numerics.Vector2(960, 540);
        var marks = new[]
        {
            (Engine.Desktop.SmokeScene.MaskedColor, mask.X, mask.Y, "masked picture"),
            (Engine.Desktop.SmokeScene.BoxFill, box.Center.X, box.Y + 40, "sliced box"),
            (Engine.Desktop.SmokeScene.SpriteColor, sprite.X, sprite.Y, "sprite"),
        };
        string last = "";
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var at = X11.Geometry(game.Display!, ulong.Parse(window));
            var (w, h, rgba) = X11.CaptureWindow(game.Display!, ulong.Parse(window));
            var shown = Engine.Letterbox.Fit(w, h);
            var wrong = marks.Where(m =>
            {
                int x = shown.X + (int)(m.Item2 * shown.Width / Engine.DrawList.CanvasWidth);
                int y = shown.Y + (int)((Engine.DrawList.CanvasHeight - m.Item3) * shown.Height / Engine.DrawList.CanvasHeight);
                int i = (y * w + x) * 4;
                return !Pixels.IsNear(m.Item1, (rgba[i], rgba[i + 1], rgba[i + 2]), 6);
            }).Select(m => m.Item4).ToList();
            if (wrong.Count == 0 && (w, h) == (at.Width, at.Height)) return at;
            last = $"a {w}x{h} window without its {string.Join(", ", wrong)} in place";
            Thread.Sleep(100);
        }
        Assert.Fail($"the window never showed the scene whole: {last}\n{string.Join('\n', game.Output)}");
        return default;
    }

    [SkippableFact]
    public void FullscreenDrawsAtTheSizeTheWindowGetsAndLeavingItPutsTheWindowBackWithThePointerFollowing()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(HasXdotool(), "xdotool is not installed (.ci/run installs it)");

        // Without a window manager (as here) a fullscreen request is never granted: the window keeps its size
        // and the game must go on drawing for that size. Under one the window takes the desktop's.
        using var game = GameProcess.Start("--smoke");
        game.WaitForLine("First frame drawn", TimeSpan.FromSeconds(30));
        string window = WindowOf(game);
        var before = WaitUntilShownWhole(game, window);

        Xdotool(game, "key", "--window", window, "F11");
        game.WaitForLine("Window: fullscreen", TimeSpan.FromSeconds(30));
        var full = WaitUntilShownWhole(game, window);
        // A point of the shown area maps to the canvas at the shown scale, bars aside.
        var shown = Engine.Letterbox.Fit(full.Width, full.Height);
        var atFull = ClickAt(game, window, shown.X + shown.Width / 4, shown.Y + shown.Height / 4);
        Assert.Equal((480, 810), (int.Parse(atFull.Groups[1].Value), int.Parse(atFull.Groups[2].Value)));

        Xdotool(game, "key", "--window", window, "F11");
        game.WaitForLine("Window: back at", TimeSpan.FromSeconds(30));
        var back = WaitUntilShownWhole(game, window);
        Assert.Equal(before, back);
        var atWindow = ClickAt(game, window, 320, 180);
        Assert.Equal((480, 810), (int.Parse(atWindow.Groups[1].Value), int.Parse(atWindow.Groups[2].Value)));

        Close(game, window);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    static (int Stepped, int Drawn) FrameCounts(string output)
    {
        var m = Regex.Match(output, @"Frames: (\d+) stepped, (\d+) drawn");
        Assert.True(m.Success, output);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [SkippableFact]
    public void AStillSceneIsDrawnOnceAndAgainWhenTheWindowIsResized()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(HasXdotool(), "xdotool is not installed (.ci/run installs it)");

        var (exit, output) = GameProcess.Run(TimeSpan.FromSeconds(60), "--smoke", "--frames", "60");
        Assert.True(exit == 0, output);
        // Drawn at first, and again at most when the window reports being shown or uncovered.
        var still = FrameCounts(output);
        Assert.Equal(60, still.Stepped);
        Assert.InRange(still.Drawn, 1, 3);

        using var game = GameProcess.Start("--smoke");
        game.WaitForLine("First frame drawn", TimeSpan.FromSeconds(30));
        string window = WindowOf(game);
        Xdotool(game, "windowsize", "--sync", window, "960", "540");
        // Events arrive in order: the key echoed after the resize means the game has seen the resize.
        int resized = PressAndSee(game, window, "a");
        // Then the still scene steps on undrawn for a while (each key waits for its echo, so this ends).
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (PressAndSee(game, window, "a") < resized + 40)
            Assert.True(DateTime.UtcNow < deadline, "the game stepped fewer than 40 frames in a minute");
        Close(game, window);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        var (stepped, drawn) = FrameCounts(string.Join('\n', game.Output));
        Assert.InRange(drawn, 2, 6);
        Assert.True(stepped > drawn + 20, $"{stepped} frames stepped, {drawn} drawn");
    }

    [SkippableFact]
    public void ClosingTheWindowWithTheMusicOnStopsItCleanly()
    {
        GameProcess.RequireDisplay();
        Skip.IfNot(HasXdotool(), "xdotool is not installed (.ci/run installs it)");

        // OpenAL's silent null driver mixes as a sound card would, on any machine. Several closes, as the
        // mixer's timing against the shutdown varies from one to the next.
        var environment = new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null" };
        for (int close = 0; close < 3; close++)
        {
            using var game = GameProcess.Start(environment, "--dev");
            game.WaitForLine("播放BGM", TimeSpan.FromSeconds(60));
            Close(game, WindowOf(game));
            int exit = game.WaitForExit(TimeSpan.FromSeconds(20));
            var output = string.Join('\n', game.Output);
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("No audio device", output);
            Assert.DoesNotContain("Exception", output);
            Assert.DoesNotContain("error:", output);
        }
    }
}
