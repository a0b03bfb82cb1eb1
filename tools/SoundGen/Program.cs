/*
 * Turns sound sources into audio files. The top-level code finds the repository and the tools,
 * picks the sources and runs Build for them in parallel. Build takes one source through
 * ScoreParser and Renderer, writes it with WavWriter (by way of a temporary WAV when oggenc
 * encodes it), then has Analysis measure it. It returns its report as text instead of printing, so
 * parallel output can't interleave. One failed sound doesn't stop the others, but it makes the
 * exit code 1.
 */
using System.Diagnostics;
using SoundGen;

// Renders every tools/SoundGen/sources/NAME.sound to assets/Audio/NAME.ogg (or .wav where oggenc is missing,
// or with --wav), prints what each sounds like in numbers, and fails on clipping or silence.
// Usage: dotnet run --project tools/SoundGen [-- [--wav] [NAME ...]]
bool forceWav = args.Contains("--wav");
// Names are matched without their extension and with their case; an empty set means every source.
var only = args.Where(a => !a.StartsWith("--")).ToHashSet();
string root = FindRepoRoot();
string sourceDir = Path.Combine(root, "tools", "SoundGen", "sources");
string outputDir = Path.Combine(root, "assets", "Audio");
Directory.CreateDirectory(outputDir);
string? oggenc = forceWav ? null : OnPath("oggenc");
string? sox = OnPath("sox");
if (oggenc == null && !forceWav) Console.WriteLine("oggenc not found (apt-get install vorbis-tools): writing mono 22.05 kHz WAV");

// Sorting fixes the order of the reports, since results are stored by index and not by finishing
// time.
var paths = Directory.GetFiles(sourceDir, "*.sound").Order(StringComparer.Ordinal)
    .Where(p => only.Count == 0 || only.Contains(Path.GetFileNameWithoutExtension(p))).ToArray();
var results = new (string Report, bool Ok)[paths.Length];
// Each call writes only its own slot, so the array needs no lock. Build must keep to files named
// after its own source for the same reason.
Parallel.For(0, paths.Length, i => results[i] = Build(paths[i]));
foreach (var (report, _) in results) Console.Write(report);
return results.All(r => r.Ok) ? 0 : 1;

(string Report, bool Ok) Build(string path)
{
    string name = Path.GetFileNameWithoutExtension(path);
    var report = new StringWriter();
    SoundSource source;
    try
    {
        source = ScoreParser.Parse(File.ReadAllText(path));
    }
    catch (ScoreException e)
    {
        report.WriteLine($"error: {Path.GetRelativePath(root, path)}: {e.Message}");
        return (report.ToString(), false);
    }

    var watch = Stopwatch.StartNew();
    // Without an encoder the files are kept small the other way: mono at half rate.
    var audio = oggenc != null ? Renderer.Render(source, 44100, source.Channels) : Renderer.Render(source, 22050, 1);
    string output = Path.Combine(outputDir, name + (oggenc != null ? ".ogg" : ".wav"));
    string stale = Path.ChangeExtension(output, oggenc != null ? ".wav" : ".ogg");
    if (oggenc != null)
    {
        // The process id and the name keep parallel builds, and two runs at once, from sharing a
        // temporary file.
        string wav = Path.Combine(Path.GetTempPath(), $"soundgen-{Environment.ProcessId}-{name}.wav");
        using (var file = File.Create(wav)) WavWriter.Write(file, audio);
        // A fixed stream serial (oggenc picks a random one) so an unchanged source renders to the same bytes.
        string serial = (name.Aggregate(17, (h, c) => unchecked(h * 31 + c)) & 0x7FFFFFFF).ToString();
        int code = Run(oggenc, out string error, "-Q", "-q", source.Quality.ToString(), "--serial", serial, "-o", output, wav);
        File.Delete(wav);
        if (code != 0)
        {
            report.WriteLine($"error: {name}: oggenc failed ({code}): {error}");
            return (report.ToString(), false);
        }
    }
    else
    {
        using var file = File.Create(output);
        WavWriter.Write(file, audio);
    }
    // The asset store finds one file per address: never leave the other kind beside it.
    if (File.Exists(stale)) File.Delete(stale);

    report.Write(Analysis.Report(name, audio));
    report.WriteLine($"    -> {Path.GetRelativePath(root, output)}, {new FileInfo(output).Length / 1024.0:0.0} KiB, rendered in {watch.ElapsedMilliseconds} ms");
    // The sox figures are extra: without sox, or when it fails, the lines are left out and the
    // sound can still pass.
    if (sox != null && Run(sox, out string stats, output, "-n", "stats") == 0)
        foreach (string line in stats.Split('\n').Where(l => l.StartsWith("Pk lev") || l.StartsWith("RMS lev") || l.StartsWith("Length s")))
            report.WriteLine($"    sox {line.Trim()}");

    // This measures the rendered samples, not the encoded file. The output is already written by
    // now, so a sound that fails here still leaves its file to listen to.
    var level = Analysis.Measure(audio.Channels);
    if (level.ClippedSamples > 0 || LevelStats.Db(level.Peak) < -30 || LevelStats.Db(level.Rms) < -50)
    {
        report.WriteLine($"error: {name}: level out of range (clipped {level.ClippedSamples}, peak {LevelStats.Db(level.Peak):0.0} dBFS, RMS {LevelStats.Db(level.Rms):0.0} dBFS)");
        return (report.ToString(), false);
    }
    return (report.ToString(), true);
}

static int Run(string program, out string output, params string[] arguments)
{
    var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (string a in arguments) start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    // Both pipes are drained at once. Read one after the other, a program that fills the second
    // pipe would wait for us while we wait for it.
    var stdout = process.StandardOutput.ReadToEndAsync();
    output = process.StandardError.ReadToEnd() + stdout.Result;
    process.WaitForExit();
    return process.ExitCode;
}

// The first PATH directory holding a file of exactly this name wins; null means there is none.
static string? OnPath(string program) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

// Walks up from the working directory first, then from the program's own directory, and takes the
// nearest folder with Game.slnx.
static string FindRepoRoot()
{
    foreach (string startDir in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(startDir); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return dir.FullName;
    throw new DirectoryNotFoundException("run this inside the game's repository (no Game.slnx found above here)");
}
