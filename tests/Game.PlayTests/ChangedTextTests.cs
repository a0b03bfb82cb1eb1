using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// The window keeps a text's glyphs from one frame to the next. A text given a new value must show its new
/// glyphs, in the window and in the 1920 x 1080 canvas copy drawn the same frame at another size: the picture
/// after the change equals, pixel for pixel, that of a text which had the new value from the start.
/// </summary>
public class ChangedTextTests
{
    const string Before = "Lantern 夜 0123", After = "Harbour 莺 4567";

    [SkippableFact]
    public void AChangedTextIsDrawnAsOneThatHadItsValueFromTheStart()
    {
        GameProcess.RequireDisplay();
        using var folder = new TempFolder();
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(90), null, "changed-text-probe", folder.Path);
        Assert.True(exit == 0, output);
        foreach (var kind in new[] { "canvas", "window" })
        {
            byte[] Pixels(string phase)
            {
                using var file = File.OpenRead(Path.Combine(folder.Path, $"{phase}-{kind}.png"));
                return ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha).Data;
            }
            var (before, changed, fresh) = (Pixels("before"), Pixels("changed"), Pixels("fresh"));
            Assert.False(before.AsSpan().SequenceEqual(fresh), $"{kind}: the two values look the same, so the check below shows nothing");
            Assert.True(changed.AsSpan().SequenceEqual(fresh), $"{kind}: the changed text is not drawn as a new text with its value");
        }
    }

    /// <summary>The child ("changed-text-probe FOLDER"): a 1280 x 720 window shows a text, then the same text with
    /// another value, then a new text with that value, saving the window and the canvas at each step.</summary>
    public static int Probe(string folder)
    {
        Log.AddSink(ConsoleLog.Write);
        using var world = new World();
        new GameObject("Camera").AddComponent<Camera>();
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var driver = new GameObject("Driver").AddComponent<Driver>();
        driver.Folder = folder;
        driver.MakeText = value =>
        {
            var go = new GameObject("Text", rect: true);
            go.Transform.SetParent(canvas.Transform, false);
            go.RectTransform!.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 400), new Vector2(1200, 200));
            var text = go.AddComponent<Text>();
            text.Value = value;
            text.FontSize = 90;
            return text;
        };
        driver.Shown = driver.MakeText(Before);
        using var host = new DesktopHost(world, new HostOptions { Width = 1280, Height = 720, Frames = 2000 });
        driver.Quit = host.Exit;
        host.Run();
        return driver.Done ? 0 : 1;
    }

    sealed class Driver : Component
    {
        public string Folder = "";
        public Func<string, Text> MakeText = null!;
        public Text Shown = null!;
        public Action? Quit;
        public bool Done;
        int step;
        string? waitingFor;

        protected override void Update()
        {
            var renderer = (DesktopRenderer)World.Current!.Renderer!;
            if (waitingFor is not null)
            {
                if (!File.Exists(Path.Combine(Folder, waitingFor + "-canvas.png")) || !File.Exists(Path.Combine(Folder, waitingFor + "-window.png"))) return;
                waitingFor = null;
                step++;
                if (step == 1) Shown.Value = After;
                else if (step == 2)
                {
                    // Saved in the very frame that first draws it: the canvas copy, drawn first, looks its glyphs
                    // up at the canvas's size, and the window must not draw those.
                    EngineObject.Destroy(Shown.GameObject);
                    Shown = MakeText(After);
                    Save(renderer, "fresh");
                }
                else
                {
                    Done = true;
                    Quit?.Invoke();
                }
                return;
            }
            // The first two steps are saved once a frame has drawn them in the window alone, so the window looked
            // their glyphs up first; the next frame draws them again for the saves.
            if (renderer.Drew) Save(renderer, step == 0 ? "before" : "changed");
        }

        void Save(DesktopRenderer renderer, string phase)
        {
            waitingFor = phase;
            renderer.SaveCanvas(Path.Combine(Folder, phase + "-canvas.png"));
            renderer.SaveWindow(Path.Combine(Folder, phase + "-window.png"));
        }
    }
}
