using PanelBases;

// Usage: PanelBases [templatesDir outputDir namespace]...
// With no arguments, regenerates the game's panel bases from assets/ and the test fixtures' bases.
var root = FindRepoRoot();
var jobs = args.Length >= 3
    ? Enumerable.Range(0, args.Length / 3).Select(i => (args[i * 3], args[i * 3 + 1], args[i * 3 + 2])).ToList()
    : PanelBaseGenerator.RepoJobs(root);
foreach (var (templates, output, ns) in jobs)
{
    PanelBaseGenerator.Write(templates, output, ns);
    Console.WriteLine($"{templates} -> {output}");
}

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
