using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Game.PlayTests;

/// <summary>
/// The game's executable (built next to the tests), or this test assembly run as a probe program, in a
/// child process. A child with a window gets an X server of its own (Xvfb) when one can be started, so
/// window tests run side by side without one's window covering another's or taking its input; the test's
/// own X helpers talk to <see cref="Display"/>. Without Xvfb the children share the test's DISPLAY and take
/// turns, one window at a time.
/// </summary>
public sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly BlockingCollection<string> lines = new();
    readonly List<string> seen = new();
    readonly string dataHome = Directory.CreateTempSubdirectory("game-data-").FullName;
    readonly PrivateDisplay? privateDisplay;
    bool holdsSharedDisplay;

    /// <summary>One window at a time on a shared display: windows side by side would cover each other.</summary>
    static readonly SemaphoreSlim SharedDisplay = new(1, 1);

    /// <summary>The X display the child draws on (null for a headless child).</summary>
    public string? Display { get; }

    GameProcess(string assembly, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        if (!args.Contains("--headless") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (PrivateDisplay.Available)
            {
                privateDisplay = PrivateDisplay.Start();
                Display = privateDisplay.Name;
            }
            else
            {
                if (!SharedDisplay.Wait(SharedDisplayWait))
                    Assert.Fail($"waited {SharedDisplayWait.TotalMinutes} min for the shared display (install Xvfb to give each window its own)");
                holdsSharedDisplay = true;
                Display = Environment.GetEnvironmentVariable("DISPLAY");
            }
        }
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
        if (Display is not null) start.Environment["DISPLAY"] = Display;
        // Native libraries such as OpenAL read their settings when they load, so these go in from the start.
        if (environment is not null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        // Its drawn pictures beside its data, never in the user's cache, unless the test names a cache folder.
        if (environment?.ContainsKey("XDG_CACHE_HOME") != true)
            start.Environment["XDG_CACHE_HOME"] = Path.Combine(start.Environment["XDG_DATA_HOME"]!, ".cache");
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

    /// <summary>Starts this test assembly as a program (its Main dispatches on the first argument).</summary>
    public static GameProcess StartProbe(IReadOnlyDictionary<string, string>? environment, params string[] args) => new("Game.PlayTests.dll", args, environment);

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

    static readonly TimeSpan SharedDisplayWait = TimeSpan.FromMinutes(12);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
        privateDisplay?.Dispose();
        if (holdsSharedDisplay)
        {
            holdsSharedDisplay = false;
            SharedDisplay.Release();
        }
        try { Directory.Delete(dataHome, recursive: true); } catch (IOException) { }
    }
}

/// <summary>An Xvfb server for one child: it picks a free display number itself and reports it once it takes clients.</summary>
sealed class PrivateDisplay : IDisposable
{
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    readonly Process server;

    public string Name { get; }

    public static bool Available { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb")));

    PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    public static PrivateDisplay Start()
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The same screen as the CI display; the number comes back on standard output once the server listens.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        var server = Process.Start(start)!;
        var errors = new StringBuilder();
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        string? reported = number.Wait(StartTimeout) ? number.Result?.Trim() : null;
        if (string.IsNullOrEmpty(reported) || !int.TryParse(reported, out _))
        {
            bool late = !number.IsCompleted;
            try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
            server.Dispose();
            string said;
            lock (errors) said = errors.ToString();
            Assert.Fail(late ? $"Xvfb reported no display within {StartTimeout.TotalSeconds} s:\n{said}" : $"Xvfb quit before it took clients:\n{said}");
        }
        return new PrivateDisplay(server, ":" + reported);
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
