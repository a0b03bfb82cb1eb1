using System.Diagnostics;

namespace PlayerBuild;

/// <summary>
/// Publishes the game for players: one folder per desktop target under out/player/, each compiled ahead of
/// time (ReadyToRun) with the .NET runtime inside, so the player installs nothing.
/// </summary>
public static class Program
{
    /// <summary>The desktop targets whose window, sound and picture libraries the game's packages ship.</summary>
    public static readonly string[] Targets = ["linux-x64", "linux-arm64", "win-x64", "osx-x64", "osx-arm64"];

    public static int Main(string[] args)
    {
        var unknown = args.Where(a => !Targets.Contains(a)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown target {string.Join(", ", unknown)}; the targets are {string.Join(", ", Targets)}");
            return 2;
        }
        var root = FindRepoRoot(Directory.GetCurrentDirectory());
        var project = Path.Combine(root, "src", "Game", "Game.csproj");
        var built = new List<(string Target, string Folder)>();
        foreach (var target in args.Length > 0 ? args : Targets)
        {
            var folder = Path.Combine(root, "out", "player", target);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Console.WriteLine($"player build: {target}");
            int code = Run("dotnet", "publish", project, "-c", "Release", "-r", target, "-o", folder);
            if (code != 0)
            {
                Console.Error.WriteLine($"player build: {target} failed (dotnet publish exited {code})");
                return 1;
            }
            built.Add((target, folder));
        }
        foreach (var (target, folder) in built)
        {
            var exe = target.StartsWith("win", StringComparison.Ordinal) ? "Game.exe" : "Game";
            Console.WriteLine($"player build: {target} is in {folder} ({FolderMegabytes(folder):0} MB); start it with {Path.Combine(folder, exe)}");
        }
        return 0;
    }

    static double FolderMegabytes(string folder) =>
        new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) / 1048576.0;

    static int Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>The repository root: the nearest folder at or above <paramref name="start"/> holding Game.slnx.</summary>
    static string FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("run this inside the game's repository (no Game.slnx found above here)");
    }
}
