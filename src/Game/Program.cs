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
        // The game itself keeps the player's data; the engine's sample scenes never touch it.
        bool playsTheGame = !(options.Bench || options.Smoke || options.Demo || options.Samples);
        // A player's console hears only what went wrong: the start-up's own lines come before the channel's
        // log switch is read, and the shipped channel switches the rest off.
        Log.AddSink(playsTheGame && !options.Development ? ConsoleLog.WarningsAndErrors : ConsoleLog.Write);
        UnplannedEnd.WatchOtherThreads();
        Platform.DataFolderName = GameNames.DataFolder;
        options = options with { Title = GameNames.Title };
        try
        {
            return Play(options, playsTheGame);
        }
        catch (WindowUnavailableException e)
        {
            return UnplannedEnd.WindowUnavailable(e);
        }
        catch (Exception e)
        {
            return UnplannedEnd.Stopped(e);
        }
    }

    static int Play(HostOptions options, bool playsTheGame)
    {
        DataFolderStart? data = null;
        if (playsTheGame)
        {
            // The development channel keeps the log on; the shipped one still writes its warnings and errors to
            // a file, from before the data folder is taken, so a refused second copy leaves its word there too.
            if (options.Development) Platform.Runtime = RuntimePlatform.Editor;
            FirstScene.ReadAhead();
            LogFile.Attach();
            data = DataFolderStart.Open();
            if (data.InUse)
            {
                data.Dispose();
                return UnplannedEnd.RefusedAsSecondCopy(data.Folder, options.Headless);
            }
        }
        using var dataFolder = data;
        // Pictures drawn once are kept in the cache folder, so later starts and levels read them instead.
        if (data is not null) KeptPictures.Start(data.Unwritable is null ? data.Folder : null);

        using var world = new World();
        if (options.Bench) BenchScene.Build(GameNames.Samples, options.BenchSprites);
        else if (options.Smoke) SmokeScene.Build(GameNames.Samples);
        else if (options.Demo) DemoScene.Build(GameNames.Samples);
        else if (options.Samples) Levels.Samples.SampleScene.Build();
        else
        {
            FirstScene.Build();
            if (options.StartupReport) LogoStartupReport.Add();
            data!.Tell();
            if (options.AutoplaySeed is { } seed) Autoplay.AutoplayRun.Start(seed);
        }
        if (options.Blur) Flow.GaussianBlur.AddOutOfFocus();

        if (options.Headless) return HeadlessHost.Run(world, options);
        int code = DesktopHost.Run(world, options, UnplannedEnd.StoppedInWindow(world));
        return UnplannedEnd.HasStopped ? UnplannedEnd.StoppedOnError : code;
    }
}
