/*
 * Gathers the distinct characters of the game's text sources and hands them through a temporary
 * file to build_font.py, run as a child process. TextSources decides which files and characters
 * count. The script's exit code becomes this tool's own, so a failed font build reaches the
 * caller.
 */
using System.Diagnostics;
using System.Text;
using FontSubset;

// Rebuilds assets/Fonts/GameFont.ttf: the characters of every text source, subset out of one face of a
// CJK collection and converted to TrueType outlines (the text renderer reads no .ttc).
string sourceFont = Option("--font", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc");
string face = Option("--face", "Noto Sans CJK SC");
// Debian's python3-fonttools installs for the system interpreter, which a user's PATH may shadow.
string python = Option("--python", File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3");

string root = FindRepoRoot();
var characters = new SortedSet<Rune>(TextSources.AlwaysKept());
var files = TextSources.Files(root);
foreach (string file in files)
    foreach (var occurrence in TextSources.Characters(file, File.ReadAllText(Path.Combine(root, file))))
        characters.Add(occurrence.Character);
Console.WriteLine($"{files.Count} text sources, {characters.Count} distinct characters");

// The process id keeps runs at the same time from sharing one file. The text is written without a
// byte order mark, which would otherwise add a character to it.
string textFile = Path.Combine(Path.GetTempPath(), $"gamefont-{Environment.ProcessId}.txt");
File.WriteAllText(textFile, string.Concat(characters.Select(r => r.ToString())), new UTF8Encoding(false));
try
{
    var start = new ProcessStartInfo(python) { UseShellExecute = false };
    foreach (string arg in new[]
             {
                 Path.Combine(root, "tools", "FontSubset", "build_font.py"), "--font", sourceFont, "--face", face,
                 "--text-file", textFile, "--out", Path.Combine(root, "assets", "Fonts", "GameFont.ttf"),
                 "--licence", Path.Combine(root, "assets", "Fonts", "OFL.txt"),
             })
        start.ArgumentList.Add(arg);
    // Arguments go through ArgumentList one by one, so a path with spaces needs no quoting.
    using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {python}");
    process.WaitForExit();
    return process.ExitCode;
}
finally
{
    File.Delete(textFile);
}

string Option(string name, string fallback)
{
    int index = Array.IndexOf(args, name);
    // An option given last, with no value after it, gets the fallback.
    return index >= 0 && index + 1 < args.Length ? args[index + 1] : fallback;
}

static string FindRepoRoot()
{
    // Searches upward from the working directory first, then from the tool's own folder, so it
    // also works when started from outside the repository.
    foreach (string startDir in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(startDir); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return dir.FullName;
    throw new DirectoryNotFoundException("run this inside the game's repository (no Game.slnx found above here)");
}
