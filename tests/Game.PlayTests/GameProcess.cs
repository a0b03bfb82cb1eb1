using System.Diagnostics;

namespace Game.PlayTests;

/// <summary>Runs the game's executable (built next to the tests) under the test's display.</summary>
public static class GameProcess
{
    /// <summary>Skips the test without a display, unless REQUIRE_DISPLAY=1 makes that a failure.</summary>
    public static void RequireDisplay()
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!hasDisplay && Environment.GetEnvironmentVariable("REQUIRE_DISPLAY") == "1")
            Assert.Fail("REQUIRE_DISPLAY=1 but DISPLAY is not set");
        Skip.IfNot(hasDisplay, "no display (set DISPLAY, or run .ci/run)");
    }

    /// <summary>Runs the game with these arguments; returns its exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not quit within {timeout.TotalSeconds} s: {stdout.Result}{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
