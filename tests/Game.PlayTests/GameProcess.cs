using System.Collections.Concurrent;
using System.Diagnostics;

namespace Game.PlayTests;

/// <summary>
/// The game's executable (built next to the tests), or this test assembly run as a probe program, in a
/// child process under the test's display.
/// </summary>
public sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly BlockingCollection<string> lines = new();
    readonly List<string> seen = new();
    readonly string dataHome = Directory.CreateTempSubdirectory("game-data-").FullName;

    GameProcess(string assembly, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Each game keeps its data in a folder of its own, never the user's, unless the test names one.
        start.Environment["XDG_DATA_HOME"] = dataHome;
        // Native libraries such as OpenAL read their settings when they load, so these go in from the start.
        if (environment is not null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Skips the test without a display, unless REQUIRE_DISPLAY=1 makes that a failure.</summary>
    public static void RequireDisplay()
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!hasDisplay && Environment.GetEnvironmentVariable("REQUIRE_DISPLAY") == "1")
            Assert.Fail("REQUIRE_DISPLAY=1 but DISPLAY is not set");
        Skip.IfNot(hasDisplay, "no display (set DISPLAY, or run .ci/run)");
    }

    public static GameProcess Start(params string[] args) => new("Game.dll", args);

    public static GameProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args) => new("Game.dll", args, environment);

    /// <summary>
    /// Where a window test keeps its screenshots: SCREENSHOT_DIR when it is set (CI keeps what is there),
    /// otherwise a temporary folder named for the test.
    /// </summary>
    public static string ShotsFolder(string name)
    {
        var folder = Environment.GetEnvironmentVariable("SCREENSHOT_DIR") ?? Path.Combine(Path.GetTempPath(), $"{name}-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A probe's side in the child: runs the check and prints what failed; the exit code says which.</summary>
    public static int Checked(Action check)
    {
        try
        {
            check();
            return 0;
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
            return 1;
        }
    }

    /// <summary>Runs this test assembly as a program (its Main dispatches on the first argument) to its end.</summary>
    public static (int ExitCode, string Output) RunProbe(TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var probe = new GameProcess("Game.PlayTests.dll", args, environment);
        int exit = probe.WaitForExit(timeout);
        return (exit, string.Join('\n', probe.Output));
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Everything the game printed so far, one line each.</summary>
    public IReadOnlyList<string> Output
    {
        get
        {
            while (lines.TryTake(out var line)) seen.Add(line);
            return seen;
        }
    }

    /// <summary>Waits for a printed line containing the text; fails the test when it does not come.</summary>
    public void WaitForLine(string contains, TimeSpan timeout)
    {
        if (!TryWaitForLine(contains, timeout))
            Assert.Fail($"the game never printed \"{contains}\":\n{string.Join('\n', Output)}");
    }

    /// <summary>Waits for a line printed after the ones seen so far (from <paramref name="after"/> on) that contains the text.</summary>
    public bool TryWaitForLine(string contains, TimeSpan timeout, int after = 0)
    {
        if (Output.Skip(after).Any(l => l.Contains(contains, StringComparison.Ordinal))) return true;
        var deadline = DateTime.UtcNow + timeout;
        while (lines.TryTake(out var line, Remaining(deadline)))
        {
            seen.Add(line);
            if (line.Contains(contains, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Ends the game at once with SIGKILL, as a power cut or the task manager would, and collects what it printed.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(); // flushes the output readers
    }

    /// <summary>Waits for the game to quit by itself; returns its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
            Assert.Fail($"the game did not quit within {timeout.TotalSeconds} s:\n{string.Join('\n', Output)}");
        process.WaitForExit(); // flushes the output readers
        return process.ExitCode;
    }

    /// <summary>Runs the game to its end; returns its exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args)
    {
        using var game = Start(args);
        int exit = game.WaitForExit(timeout);
        return (exit, string.Join('\n', game.Output));
    }

    static TimeSpan Remaining(DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
        try { Directory.Delete(dataHome, recursive: true); } catch (IOException) { }
    }
}
