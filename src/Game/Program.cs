using Engine;
using Engine.Desktop;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        Log.AddSink(ConsoleLog.Write);
        Platform.DataFolderName = GameNames.DataFolder;
        options = options with { Title = GameNames.Title };

        // The game itself keeps the player's data; the engine's sample scenes never touch it.
        bool playsTheGame = !(options.Bench || options.Smoke || options.Demo || options.Samples);
        using var dataLock = playsTheGame ? DataFolderLock.TryTake(Platform.PersistentDataPath) : null;
        if (playsTheGame && dataLock is null)
        {
            Log.Error("Another copy of the game is running on the data folder {0}; this one quits", Platform.PersistentDataPath);
            return 3;
        }

        using var world = new World();
        if (options.Bench) BenchScene.Build(GameNames.Samples);
        else if (options.Smoke) SmokeScene.Build(GameNames.Samples);
        else if (options.Demo) DemoScene.Build(GameNames.Samples);
        else if (options.Samples) Levels.Samples.SampleScene.Build();
        else
        {
            // The development channel keeps the log on; the shipped one still writes its warnings and errors to a file.
            if (options.Development) Platform.Runtime = RuntimePlatform.Editor;
            LogFile.Attach();
            FirstScene.Build();
            if (options.AutoplaySeed is { } seed) Autoplay.AutoplayRun.Start(seed);
        }
        if (options.Blur) BenchBlur.AddToScene();

        return options.Headless ? HeadlessHost.Run(world, options) : DesktopHost.Run(world, options);
    }
}
