using System.Diagnostics;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// The player's build runs on a machine without .NET: tools/PlayerBuild's linux-x64 folder started with no
/// dotnet on the path and DOTNET_ROOT pointing nowhere opens its window and draws. Publishing takes minutes,
/// so it runs only with RUN_PLAYER_BUILD=1 (on a linux-x64 machine with a display).
/// </summary>
public class PlayerBuildTests
{
    const string Target = "linux-x64";

    [SkippableFact]
    public void TheLinuxBuildStartsAndDrawsWithoutDotnetInstalled()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("RUN_PLAYER_BUILD") == "1", "publishes the player's build; set RUN_PLAYER_BUILD=1");
        Skip.IfNot(RuntimeInformation.RuntimeIdentifier == Target, $"runs the {Target} build");
        GameProcess.RequireDisplay();

        var (built, buildOutput) = Run("dotnet", ["run", "--project", Path.Combine(Repository.Root, "tools", "PlayerBuild"), "--", Target],
            Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>().ToDictionary(e => (string)e.Key, e => (string?)e.Value),
            TimeSpan.FromMinutes(20));
        Assert.True(built == 0, buildOutput);
        var folder = Path.Combine(Repository.Root, "out", "player", Target);
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(folder, "Game.runtimeconfig.json"))); // the runtime is inside

        // No dotnet anywhere the game could look for one.
        var environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .Where(e => !((string)e.Key).StartsWith("DOTNET_", StringComparison.Ordinal) && !((string)e.Key).StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        environment["DOTNET_ROOT"] = Path.Combine(Path.GetTempPath(), "no-dotnet-here");
        environment["PATH"] = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Where(dir => dir.Length > 0 && !File.Exists(Path.Combine(dir, "dotnet"))));
        var data = Directory.CreateTempSubdirectory("player-build-data-").FullName;
        environment["XDG_DATA_HOME"] = data;
        environment["XDG_CACHE_HOME"] = Path.Combine(data, ".cache");
        // A display of its own where the suite gives each window one, as the other window tests' games get.
        using var display = PrivateDisplay.Available ? PrivateDisplay.Start() : null;
        if (display is not null) environment["DISPLAY"] = display.Name;
        var shot = Path.Combine(GameProcess.ShotsFolder("player-build"), "player-build-linux-x64.png");
        File.Delete(shot);
        try
        {
            var (exit, output) = Run(Path.Combine(folder, "Game"), ["--frames", "120", "--window-screenshot", shot, "--startup-report"],
                environment, TimeSpan.FromMinutes(3));
            Assert.True(exit == 0, output);
            Assert.Contains("startup: first frame", output);
            using var file = File.OpenRead(shot);
            var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
            // Drawn: the start screen and its consent dialogue, not a window of one colour.
            Assert.True(image.Data.Distinct().Count() > 16, "the window shows one flat colour");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    static (int ExitCode, string Output) Run(string file, string[] args, Dictionary<string, string?> environment, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Clear();
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(file)} did not finish within {timeout.TotalMinutes} minutes");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }
}
