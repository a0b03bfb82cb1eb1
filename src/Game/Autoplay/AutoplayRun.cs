using Engine;

namespace Game.Autoplay;

/// <summary>
/// The game played by the monkey in its own process, for the tests that kill it: every save that reached
/// the disk and every level that came to run is printed as a line ("prefs saved: BASE64",
/// "autoplay: level N running"), so a test knows exactly what was promised before the kill.
/// </summary>
public static class AutoplayRun
{
    public const string SavedLine = "prefs saved: ", RunningLine = "autoplay: level ";

    public static void Start(int seed)
    {
        Prefs.Store.Saved += bytes => Console.WriteLine(SavedLine + Convert.ToBase64String(bytes));
        var monkey = Monkey.Start(seed);
        monkey.LevelRunning += level => Console.WriteLine($"{RunningLine}{level} running");
        Console.WriteLine($"autoplay: seed {seed}");
    }
}
