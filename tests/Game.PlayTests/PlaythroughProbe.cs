using Engine;
using Engine.Desktop;
using Game.Flow;

namespace Game.PlayTests;

/// <summary>
/// The window playthrough's child ("dotnet Game.PlayTests.dll playthrough-probe SHOTS DATA"): the game's first
/// scene in a window on an empty data folder, played by the guided player from the logo to the credits and
/// the start screen after them. It saves a screenshot of the canvas at each level's moment, the credits and
/// the last start screen, and prints "playthrough: level N running, Level=L step=S" at each level change and
/// "playthrough: finished" at the end.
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
        using var host = new DesktopHost(world, new HostOptions { Frames = 60 * 60 * 20 });
        player.LevelRunning += level =>
        {
            string Stored(string key) => Prefs.HasKey(key) ? Prefs.GetInt(key).ToString() : "none";
            Console.WriteLine($"{Prefix}level {level} running, Level={Stored(GameLevelManager.LEVEL_KEY)} step={Stored($"Level_{level}")}");
        };
        player.Moment += name =>
        {
            var path = Path.Combine(shots, name + ".png");
            ((DesktopRenderer)world.Renderer!).SaveCanvas(path);
            Console.WriteLine($"{Prefix}shot {path}");
            if (name == "start" && player.Finished)
            {
                Console.WriteLine($"{Prefix}finished");
                host.Exit();
            }
        };
        host.Run();
        return player.Finished ? 0 : 1;
    }
}
