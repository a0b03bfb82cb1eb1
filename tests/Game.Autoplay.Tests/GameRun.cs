using Engine;
using Game.Flow;
using Game.Tests.Framework;
using Game.UI;

namespace Game.Autoplay.Tests;

/// <summary>
/// The whole-game autoplay layer: the whole game as it ships (its first scene, templates, tables, pictures
/// and sounds) in the development channel, with its data in the sandbox and a browser that only notes where
/// it was sent. Frames step at a fixed sixtieth of a second as fast as they run.
/// </summary>
public sealed class GameRun : SandboxWorld
{
    readonly string? savedPath = Environment.GetEnvironmentVariable("PATH");

    public GameRun(string? dataFolder = null)
    {
        // The consent pages' links go to a browser that only says where it was sent.
        var bin = Path.Combine(Root, "bin");
        Directory.CreateDirectory(bin);
        var browser = Path.Combine(bin, "xdg-open");
        File.WriteAllText(browser, "#!/bin/sh\necho \"$1\" >> \"$(dirname \"$0\")/opened\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + savedPath);
        Engine.Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        if (dataFolder != null) Platform.PersistentDataPath = dataFolder;
        Platform.Runtime = RuntimePlatform.Editor;
    }

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", savedPath);
        base.Dispose();
    }

    public FirstScene.Parts Build() => FirstScene.Build();

    /// <summary>
    /// Frames of a sixtieth of a second each, as a player's run has them: game time goes on while the machine
    /// loads, and the players (random or guided) wait for what they see, as a player would. (The other
    /// headless tests stop game time while loads are in flight; these prove the game holds up without that.)
    /// </summary>
    public override void Step(int frames = 1) => World.StepFrames(frames);

    /// <summary>
    /// Steps until the condition holds, giving the loader's threads a moment now and then. It gives up after
    /// <paramref name="maxFrames"/> frames, but never before <see cref="LoadTime"/> of real time has passed:
    /// a level read cold on a busy machine takes longer than the frames a fast machine steps meanwhile.
    /// </summary>
    public bool StepUntilTrue(Func<bool> condition, int maxFrames)
    {
        var floor = DateTime.UtcNow + LoadTime;
        for (int i = 0; i < maxFrames || DateTime.UtcNow < floor; i++)
        {
            if (condition()) return true;
            if (i % 8 == 0) Thread.Sleep(1);
            Step();
        }
        return condition();
    }

    static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(20);

    /// <summary>The screen of this key when it is open and done opening.</summary>
    public static UIPanel? Open(int uiKey) =>
        UIManager.Inst is { } manager && EngineObject.IsAlive(manager) && manager.GetPanel(uiKey) is { } panel && EngineObject.IsAlive(panel) && panel.GameObject.ActiveInHierarchy ? panel : null;

    /// <summary>The level running now, once its opening is over.</summary>
    public static BaseGameLevel? Running =>
        GameLevelManager.GetInstance() is { } manager && EngineObject.IsAlive(manager) && manager.gameLevel is { } level && EngineObject.IsAlive(level) ? level : null;
}
