using Engine;
using Engine.Desktop;
using Game.Screens;

namespace Game;

/// <summary>
/// Every way the game ends that nobody asked for leaves its word in the log (and so on the console): an error
/// no part of the game caught, a window that cannot be opened, a refused second copy. The player is told too:
/// on a notice in the game's window when there was one, else in a system message box when there is a display
/// to show one on.
/// </summary>
public static class UnplannedEnd
{
    /// <summary>Exit codes a launcher or a script can tell apart.</summary>
    public const int StoppedOnError = 1, SecondCopy = 3, NoWindow = 4;

    /// <summary>Errors on other threads: the runtime ends the process on one, after this has logged it.</summary>
    public static void WatchOtherThreads()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Tell($"The game stopped on an error outside the game loop: {e.ExceptionObject}");
        // A background task nobody awaited fails without a sound otherwise.
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Tell($"A background task failed and nobody was waiting for it: {e.Exception}");
            e.SetObserved();
        };
    }

    /// <summary>Another copy plays on the data folder: said in a message box, as this copy never opens a window.</summary>
    public static int RefusedAsSecondCopy(string folder, bool headless)
    {
        if (!headless)
            SdlWindowing.ShowError(GameNames.Title, $"游戏已经在运行。\n同一时间只能运行一个游戏，请切换到已经打开的游戏窗口。\n\n存档文件夹：{folder}{LogLine()}");
        return SecondCopy;
    }

    /// <summary>The window could not be opened: logged, and said in a message box when a display can show one.</summary>
    public static int WindowUnavailable(WindowUnavailableException e)
    {
        Tell($"The game cannot open its window: {e.Message}{(e.InnerException is { } inner ? $"\n{inner}" : "")}");
        SdlWindowing.ShowError(GameNames.Title, $"游戏窗口无法打开，游戏已退出。\n{e.Message}{LogLine()}");
        return NoWindow;
    }

    /// <summary>True once an error nothing in the game caught stopped the play this run.</summary>
    public static bool HasStopped { get; private set; }

    /// <summary>An error nothing caught, with no window (or none left) to tell it in: the log and the console have it.</summary>
    public static int Stopped(Exception e)
    {
        HasStopped = true;
        Tell($"The game stopped on an error: {e}");
        return StoppedOnError;
    }

    /// <summary>
    /// For an error that escapes the game loop once the window is up: the play behind is cleared away, and the
    /// same window shows the notice until the player closes it.
    /// </summary>
    public static Action<Exception> StoppedInWindow(World world) => e =>
    {
        Stopped(e);
        world.LoadScene("Stopped");
        MessageScreen.Show("游戏出错了", $"游戏遇到了一个无法处理的错误，只能停下来：\n{FirstLine(e.Message)}", canGoOn: false);
    };

    /// <summary>To the log file, and to the console even when the channel has switched the log off.</summary>
    static void Tell(string what)
    {
        Log.Error("{0}", what);
        if (!Log.Enabled) Console.Error.WriteLine($"error: {what}");
    }

    static string LogLine() => LogFile.Current is { Writing: true } log ? $"\n\n详情见日志：{log.FilePath}" : "";

    static string FirstLine(string text) => text.Split('\n')[0];
}
