/*
 * Takes finished asset bytes from ContentBuild.Run and writes to disk only when its error list is
 * empty. The exit code is 1 for source problems or, under --check, for a stale asset, and
 * otherwise 0. The per-level summary is printed in both modes.
 */
using ContentTables;

// Checks content/story.yaml, clues.yaml and tips.yaml and writes the three table assets.
// With --check it writes nothing and fails when the committed assets differ from what the sources give.
bool checkOnly = args.Contains("--check");
string root = ContentBuild.FindRepoRoot(Directory.GetCurrentDirectory());
var result = ContentBuild.Run(root);
foreach (string error in result.Errors) Console.Error.WriteLine(error);
if (result.Errors.Count > 0)
{
    Console.Error.WriteLine($"{result.Errors.Count} problem(s) in the content sources; nothing written.");
    return 1;
}

int stale = 0;
foreach (var (file, bytes) in result.Assets)
{
    string path = Path.Combine(root, file);
    // A missing asset counts as different, so --check reports it as out of date and a normal run
    // creates it.
    bool same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    if (checkOnly)
    {
        if (!same) { Console.Error.WriteLine($"{file} is out of date with its source"); stale++; }
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    if (!same) File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{file}: {bytes.Length} bytes{(same ? ", unchanged" : "")}");
}

var story = result.Content.Story;
var clues = result.Content.Clues;
var tips = result.Content.Tips;
Console.WriteLine("level  lines  clues(remarks)  tips");
// Rows whose level lies outside 0 to 10 are not counted in this summary.
for (int level = 0; level <= 10; level++)
{
    int clueCount = clues.Count(c => c.Level == level && c.IsClue == 1);
    int remarks = clues.Count(c => c.Level == level && c.IsClue != 1);
    Console.WriteLine($"{level,5}  {story.Count(s => s.Level == level),5}  {clueCount,5}({remarks})  {tips.Count(t => t.Level == level),8}");
}
return stale > 0 ? 1 : 0;
