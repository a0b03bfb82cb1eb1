/*
 * Runs the content build on the repository's own sources and compares the result three ways: with
 * the asset files on disk, with a second build, and with the rows the game's loaders read back
 * from the built bytes. A failure in the first test means that sources and assets were not changed
 * together, and its message names the command that rebuilds them.
 */
using ContentTables;
using Game.Content;

namespace Game.Tests.Content;

/// <summary>The content pipeline: the committed sources pass every rule, and the committed assets are exactly what they build.</summary>
public class ContentPipelineTests
{
    static readonly string Root = Repository.Root;

    [Fact]
    public void CommittedSources_PassTheRules_AndRebuildToTheCommittedAssets()
    {
        var result = ContentBuild.Run(Root);
        Assert.Empty(result.Errors);
        foreach (var (file, built) in result.Assets)
        {
            string path = Path.Combine(Root, file);
            Assert.True(File.Exists(path), $"{file} is missing; run: dotnet run --project tools/ContentTables");
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(built),
                $"{file} differs from its source; run: dotnet run --project tools/ContentTables");
        }
        // The loop checks only what was built, so the count makes sure that no table is missing
        // from the result.
        Assert.Equal(3, result.Assets.Count);
    }

    [Fact]
    public void Building_IsDeterministic()
    {
        var first = ContentBuild.Run(Root).Assets;
        var second = ContentBuild.Run(Root).Assets;
        foreach (var (file, bytes) in first) Assert.Equal(bytes, second[file]);
    }

    [Fact]
    public void BuiltAssets_LoadThroughTheGameLoaders_AsWritten()
    {
        var result = ContentBuild.Run(Root);
        // The world is created before the game objects, and its errors are checked at the end, so
        // a load that reports one fails even if the rows match.
        using var world = new TestWorld();
        var story = new Engine.GameObject("s").AddComponent<StoryProbe>();
        story.Feed(result.Assets[ContentBuild.StoryAsset]);
        var clues = new Engine.GameObject("c").AddComponent<ClueProbe>();
        clues.Feed(result.Assets[ContentBuild.ClueAsset]);
        var tips = new Engine.GameObject("t").AddComponent<TipProbe>();
        tips.Feed(result.Assets[ContentBuild.TipAsset]);

        // The expected rows come from the parsed sources, with the braces of kept words already
        // turned into joiners, and are compared in source order.
        Assert.Equal(result.Content.Story.Select(r => (r.Id, r.Level, r.Box, r.Speaker, KeepWhole.Apply(r.Content))),
            story.dataList.Select(r => (r.id, r.level, r.boxType, r.speaker, (string?)r.content)));
        // Clue texts lose their line breaks on loading, so they are removed from the expected text
        // too.
        Assert.Equal(result.Content.Clues.Select(r => (r.Id, r.Level, r.Trigger, r.IsClue == 1, KeepWhole.Apply(r.Text)!.Replace("\n", ""))),
            clues.dataList.Select(r => (r.id, r.levelId, r.triggerId, r.isClue, r.text)));
        Assert.Equal(result.Content.Tips.Select(r => (r.Id, r.Level, r.Index, KeepWhole.Apply(r.Text))),
            tips.dataList.Select(r => (r.id, r.levelId, r.tipIndex, r.tipText)));
        Assert.Empty(world.Errors);
    }
}
