using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Desktop;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// The demo scene in a real window (a child process, see <see cref="DemoProbe"/>): a scripted click on the
/// panel's button, Chinese text typing out over a blurred world, and the world coming into focus.
/// </summary>
public class DemoSceneTests
{
    /// <summary>A canvas screenshot, read with canvas coordinates (y up).</summary>
    sealed class Shot
    {
        readonly ImageResult image;

        public Shot(string path)
        {
            using var file = File.OpenRead(path);
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((DrawList.CanvasWidth, DrawList.CanvasHeight), (image.Width, image.Height));
        }

        public (int R, int G, int B) At(int x, int y)
        {
            int i = ((DrawList.CanvasHeight - 1 - y) * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        public int Luma(int x, int y)
        {
            var (r, g, b) = At(x, y);
            return (r * 3 + g * 6 + b) / 10;
        }
    }

    // A software-rendered blur at full size is slow; the script needs about six seconds of game time.
    static (int ExitCode, string Output) RunProbe(string folder) =>
        GameProcess.RunProbe(TimeSpan.FromSeconds(240), null, "demo-probe", folder);

    /// <summary>Mean squared step between neighbouring pixels across the box: a blur spreads each step thin.</summary>
    static double EdgeEnergy(Shot shot, Rect box)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)box.Y; y < (int)box.YMax; y += 4)
        for (int x = (int)box.X; x < (int)box.XMax - 1; x++, n++)
        {
            int d = shot.Luma(x + 1, y) - shot.Luma(x, y);
            sum += d * d;
        }
        return sum / n;
    }

    static double MeanLuma(Shot shot, Rect box)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)box.Y; y < (int)box.YMax; y += 4)
        for (int x = (int)box.X; x < (int)box.XMax; x++, n++)
            sum += shot.Luma(x, y);
        return sum / n;
    }

    /// <summary>The light text pixels of a box on the dark card.</summary>
    static HashSet<(int, int)> Ink(Shot shot, Rect box)
    {
        var ink = new HashSet<(int, int)>();
        for (int y = (int)box.Y; y < (int)box.YMax; y++)
        for (int x = (int)box.X; x < (int)box.XMax; x++)
            if (shot.Luma(x, y) > 140) ink.Add((x, y));
        return ink;
    }

    [SkippableFact]
    public void TheDemoTypesTakesAClickAndBringsTheBlurredWorldIntoFocus()
    {
        GameProcess.RequireDisplay();
        var folder = GameProcess.ShotsFolder("demo");

        var (exit, output) = RunProbe(folder);
        Assert.True(exit == 0, output);
        Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("error: ", StringComparison.Ordinal));
        var stages = Regex.Matches(output, @"demo-probe: (\S+) at focus ([\d.]+), (\d+) of (\d+) characters typed, status ""([^""]*)""")
            .ToDictionary(m => m.Groups[1].Value, m => (Focus: m.Groups[2].Value, Typed: int.Parse(m.Groups[3].Value), Status: m.Groups[5].Value));
        var typing = new Shot(Path.Combine(folder, DemoProbe.TypingShot));
        var clicked = new Shot(Path.Combine(folder, DemoProbe.ClickedShot));
        var focused = new Shot(Path.Combine(folder, DemoProbe.FocusedShot));

        // Out of focus the stripes' hard edges spread thin; in focus they are steps again. The blur moves
        // light around without making the picture brighter or darker.
        var stripes = new Rect(DemoScene.Stripes.X + 20, DemoScene.Stripes.Y + 80, DemoScene.Stripes.Width - 40, DemoScene.Stripes.Height - 100);
        Assert.Equal(("0.00", "1.00"), (stages[DemoProbe.TypingShot].Focus, stages[DemoProbe.FocusedShot].Focus));
        double blurred = EdgeEnergy(typing, stripes), sharp = EdgeEnergy(focused, stripes);
        Assert.True(blurred < sharp / 3, $"edge energy at focus 0 is {blurred:0}, at focus 1 {sharp:0}");
        double blurredLight = MeanLuma(typing, stripes), sharpLight = MeanLuma(focused, stripes);
        Assert.True(Math.Abs(blurredLight - sharpLight) < sharpLight * 0.05, $"mean light {blurredLight:0.0} blurred, {sharpLight:0.0} sharp");

        // The panel is drawn over the blur, not through it: its button's edge stays a one-pixel step.
        int edgeY = (int)DemoScene.ButtonBox.Center.Y + 35, edgeX = (int)DemoScene.ButtonBox.X;
        Pixels.Near(DemoScene.CardColor, typing.At(edgeX - 2, edgeY), "card beside the button, out of focus");
        Pixels.Near(DemoScene.ButtonColor, typing.At(edgeX + 1, edgeY), "button's edge, out of focus");

        // The text types on: the later shot shows more, and every stroke of the earlier one where it was.
        var (early, later) = (Ink(typing, DemoScene.TypedBox), Ink(clicked, DemoScene.TypedBox));
        Assert.True(early.Count > 200, $"the first characters should show, found {early.Count} light pixels");
        Assert.True(later.Count > early.Count * 1.5, $"typed text should grow: {early.Count} then {later.Count} light pixels");
        Assert.True(early.Count(p => !later.Contains(p)) < early.Count / 50, "the first characters moved while typing went on");
        Assert.True(stages[DemoProbe.TypingShot].Typed < stages[DemoProbe.ClickedShot].Typed);

        // The click turned the button and rewrote the status line.
        var face = new Vector2(DemoScene.ButtonBox.X + 12, DemoScene.ButtonBox.Center.Y);
        Pixels.Near(DemoScene.ButtonColor, typing.At((int)face.X, (int)face.Y), "button before the click");
        Pixels.Near(DemoScene.ClickedButtonColor, clicked.At((int)face.X, (int)face.Y), "button after the click");
        Assert.Equal((GameNames.Samples.Waiting, GameNames.Samples.Clicked(1)), (stages[DemoProbe.TypingShot].Status, stages[DemoProbe.ClickedShot].Status));
        var (statusBefore, statusAfter) = (Ink(typing, DemoScene.StatusBox), Ink(clicked, DemoScene.StatusBox));
        Assert.True(statusBefore.Count > 100 && !statusBefore.SetEquals(statusAfter), "the status line should show, and change");
        Assert.Contains("demo: button clicked 1 time(s)", output);
    }
}
