using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Game.Flow;

namespace Game.PlayTests;

/// <summary>
/// A scripted player for the in-level panels in the real window: stages that each wait some frames (and,
/// if given, for a condition), then take the screenshots they name and act, through the same pointer and
/// key input the mouse and keyboard give. Each screenshot is taken twice: the 1920 x 1080 canvas, and the
/// 1280 x 720 window as the X server shows it.
/// </summary>
public sealed class PanelScript : Component
{
    public readonly ScriptedInput Input = new();
    public readonly List<string> Shots = new();
    public string Folder = "";
    public Action? Quit;
    public bool Finished { get; private set; }
    public string? Stuck { get; private set; }

    sealed record Stage(string What, int Frames, Func<bool>? Until, string? Shot, Action? Act);

    readonly List<Stage> stages = new();
    int index, readyAt = -1;
    float startedAt;
    string? window;

    /// <summary>Adds a stage: after <paramref name="frames"/> frames and once <paramref name="until"/> holds, shoot, then act.</summary>
    public PanelScript Then(string what, int frames = 1, Func<bool>? until = null, string? shot = null, Action? act = null)
    {
        stages.Add(new Stage(what, frames, until, shot, act));
        return this;
    }

    protected override void Start()
    {
        Engine.Input.Source = Input;
        // From now on every frame is drawn into the canvas too, so the first shot holds a drawn frame.
        _ = ((DesktopRenderer)World.Current!.Renderer!).Canvas;
    }

    protected override void Update()
    {
        if (Finished) return;
        if (index >= stages.Count)
        {
            Finished = true;
            Quit?.Invoke();
            return;
        }
        var stage = stages[index];
        if (readyAt < 0)
        {
            readyAt = Time.FrameCount + stage.Frames;
            startedAt = Time.RealtimeSinceStartup;
        }
        if (Time.FrameCount < readyAt) return;
        if (stage.Until is not null && !stage.Until())
        {
            // A load on a busy machine can take a while, but no stage needs anywhere near this long.
            if (Time.RealtimeSinceStartup - startedAt > StageTimeoutSeconds)
            {
                Stuck = stage.What;
                Quit?.Invoke();
                Finished = true;
            }
            return;
        }
        if (stage.Shot is not null) Shoot(stage.Shot);
        stage.Act?.Invoke();
        index++;
        readyAt = -1;
    }

    /// <summary>Drags the pointer from one canvas point to another over some frames, holding the button.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, bool release = true)
    {
        int f = Input.Frame;
        Input.At(f).Move(from).Press(from);
        for (int i = 1; i <= frames; i++) Input.At(f + i).Move(Vector2.Lerp(from, to, (float)i / frames));
        if (release) Input.At(f + frames + 1).Release(to);
    }

    void Shoot(string name)
    {
        // The canvas holds the frame drawn last, which is what the window shows now.
        var canvas = Path.Combine(Folder, $"{name}-1920x1080.png");
        Screenshot.Save(((DesktopRenderer)World.Current!.Renderer!).Canvas, canvas);
        Shots.Add(canvas);
        window ??= Run("xdotool", "search", "--onlyvisible", "--pid", Environment.ProcessId.ToString()).Split('\n')[0].Trim();
        var shown = Path.Combine(Folder, $"{name}-1280x720.png");
        if (window.Length > 0 && Run("import", "-window", window, shown) is not null && File.Exists(shown)) Shots.Add(shown);
    }

    static string Run(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return ""; // the tool is not installed: the canvas shot still stands
        }
    }

    /// <summary>Where the probe writes its screenshots, one folder per scenario below it.</summary>
    public static string ShotsRoot = Path.GetTempPath();

    const float StageTimeoutSeconds = 90;

    /// <summary>Runs a game scene in the window with the script; returns it once the window has closed.</summary>
    public static PanelScript Run(string name, Action<GameScene, PanelScript> setup)
    {
        var folder = ShotsRoot;
        Engine.Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        using var world = new World();
        var scene = GameScene.Build(withConsent: false);
        var script = new GameObject("Player").AddComponent<PanelScript>();
        script.Folder = Path.Combine(folder, name);
        Directory.CreateDirectory(script.Folder);
        setup(scene, script);
        // The script ends the run, or a stage that waits in vain does.
        using var host = new DesktopHost(world, new HostOptions());
        script.Quit = host.Exit;
        host.Run();
        Assert.True(script.Stuck is null, $"the script waited in vain at: {script.Stuck}");
        Assert.True(script.Finished, "the window closed before the script ended");
        return script;
    }
}
