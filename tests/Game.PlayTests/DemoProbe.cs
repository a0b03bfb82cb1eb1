using Engine;
using Engine.Desktop;

namespace Game.PlayTests;

/// <summary>
/// The demo scene's window test child ("dotnet Game.PlayTests.dll demo-probe FOLDER"): it shows the demo
/// in its own window, as the game would, and drives it with scripted input, writing a screenshot at each
/// stage and a line saying what the scene held then. A window of its own per process keeps it apart from
/// the in-process window tests.
/// </summary>
public static class DemoProbe
{
    public const string TypingShot = "demo-typing.png", ClickedShot = "demo-clicked.png", FocusedShot = "demo-focused.png";

    public static int Run(string folder)
    {
        Log.AddSink(ConsoleLog.Write);
        using var world = new World();
        var parts = DemoScene.Build(GameNames.Samples);
        var driver = new GameObject("DemoDriver").AddComponent<Driver>();
        driver.Parts = parts;
        driver.Folder = folder;
        // The driver ends the run, or gives up after a while of real time (never a count of frames: a busy
        // machine's loads take longer while its frames go on).
        using var host = new DesktopHost(world, new HostOptions());
        driver.Quit = host.Exit;
        host.Run();
        return driver.Finished ? 0 : 1;
    }

    /// <summary>
    /// Waits for the blurred world with the first characters typed, shoots, clicks the button, shoots again
    /// once more text is out, then waits for the world to come into focus and shoots a last time.
    /// </summary>
    sealed class Driver : Component
    {
        public DemoScene.Parts Parts = null!;
        public string Folder = "";
        public Action? Quit;
        public bool Finished;
        readonly ScriptedInput input = new();
        int stage, typedAtFirstShot, clickFrame;
        const float GiveUpSeconds = 180;
        float lastFocus = -1;

        protected override void Start() => Engine.Input.Source = input;

        protected override void Update()
        {
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Quit?.Invoke();
                return;
            }
            // The canvas holds the frame drawn last; a focus that held since then is what it shows.
            float focus = Parts.Focus.Focus;
            bool steady = focus == lastFocus;
            lastFocus = focus;
            var typed = Parts.Typewriter;
            switch (stage)
            {
                case 0 when steady && focus == 0 && typed.IsTyping && typed.VisibleCharacters >= 4:
                    typedAtFirstShot = typed.VisibleCharacters;
                    Shot(TypingShot, focus);
                    input.Click(DemoScene.ButtonBox.Center);
                    // Then the pointer leaves, as a finger lifts, so the face shows its colour untinted.
                    input.At(input.Frame + 1).Move(new System.Numerics.Vector2(40, 40));
                    clickFrame = Time.FrameCount;
                    stage++;
                    break;
                case 1 when Time.FrameCount >= clickFrame + 3 && steady && focus == 0
                            && (typed.VisibleCharacters >= typedAtFirstShot + 8 || !typed.IsTyping):
                    Shot(ClickedShot, focus);
                    stage++;
                    break;
                case 2 when steady && focus == 1:
                    Shot(FocusedShot, focus);
                    Finished = true;
                    stage++;
                    Quit?.Invoke();
                    break;
            }
        }

        void Shot(string name, float focus)
        {
            var path = Path.Combine(Folder, name);
            ((DesktopRenderer)World.Current!.Renderer!).SaveCanvas(path);
            Log.Info("demo-probe: {0} at focus {1:0.00}, {2} of {3} characters typed, status \"{4}\"",
                name, focus, Parts.Typewriter.VisibleCharacters, Parts.Typewriter.Value.Length, Parts.Status.Value);
        }
    }
}
