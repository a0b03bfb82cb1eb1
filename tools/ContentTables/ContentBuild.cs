namespace ContentTables;

/// <summary>The whole pipeline: read the sources, check them, and build the three assets' bytes.</summary>
public static class ContentBuild
{
    /// <summary>The asset files the pipeline writes, relative to the repository root.</summary>
    public const string StoryAsset = "assets/ConfigBytes/StoryConfig.bytes";
    public const string ClueAsset = "assets/ConfigBytes/ClueConfig.bytes";
    public const string TipAsset = "assets/ConfigBytes/TipConfig.bytes";

    public sealed record Result(IReadOnlyList<string> Errors, ContentSet Content, IReadOnlyDictionary<string, byte[]> Assets);

    /// <summary>Builds from the sources under the repository root; no assets when any check fails.</summary>
    public static Result Run(string repoRoot)
    {
        var errors = new List<string>();
        var content = ContentSources.Read(repoRoot, errors);
        if (errors.Count == 0) errors.AddRange(ContentRules.Check(content));
        if (errors.Count > 0) return new Result(errors, content, new Dictionary<string, byte[]>());
        return new Result(errors, content, new Dictionary<string, byte[]>
        {
            [StoryAsset] = TableBuilder.Story(content.Story),
            [ClueAsset] = TableBuilder.Clues(content.Clues),
            [TipAsset] = TableBuilder.Tips(content.Tips),
        });
    }

    /// <summary>The repository root: the nearest folder at or above <paramref name="start"/> holding Game.slnx.</summary>
    public static string FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("run this inside the game's repository (no Game.slnx found above here)");
    }
}
