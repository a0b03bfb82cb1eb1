using Google.FlatBuffers;

namespace ContentTables;

/// <summary>
/// Writes the three table buffers: rows in source order, strings in field order, finished without a size
/// prefix or file identifier, each text with its kept-whole words joined (<see cref="KeepWhole"/>). The same
/// rows always give the same bytes.
/// </summary>
public static class TableBuilder
{
    public static byte[] Story(IReadOnlyList<StoryRow> rows)
    {
        var builder = new FlatBufferBuilder(64 * 1024);
        var offsets = new Offset<SingleStoryConfigData>[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var speaker = Text(builder, row.Speaker);
            var content = Text(builder, StoredBreaks(KeepWhole.Apply(row.Content)));
            var openTemplate = Text(builder, row.OpenTemplate);
            offsets[i] = SingleStoryConfigData.CreateSingleStoryConfigData(builder,
                row.Id, speaker, row.Box, content, row.Level, openTemplate);
        }
        var data = StoryConfig.CreateDataVector(builder, offsets);
        StoryConfig.FinishStoryConfigBuffer(builder, StoryConfig.CreateStoryConfig(builder, data));
        return builder.SizedByteArray();
    }

    public static byte[] Clues(IReadOnlyList<ClueRow> rows)
    {
        var builder = new FlatBufferBuilder(16 * 1024);
        var offsets = new Offset<SingleClueConfigData>[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var text = Text(builder, StoredBreaks(KeepWhole.Apply(row.Text)));
            offsets[i] = SingleClueConfigData.CreateSingleClueConfigData(builder,
                row.Id, row.Trigger, text, row.IsClue, row.Level);
        }
        var data = ClueConfig.CreateDataVector(builder, offsets);
        ClueConfig.FinishClueConfigBuffer(builder, ClueConfig.CreateClueConfig(builder, data));
        return builder.SizedByteArray();
    }

    public static byte[] Tips(IReadOnlyList<TipRow> rows)
    {
        var builder = new FlatBufferBuilder(4 * 1024);
        var offsets = new Offset<SingleTipConfigData>[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var text = Text(builder, KeepWhole.Apply(row.Text));
            offsets[i] = SingleTipConfigData.CreateSingleTipConfigData(builder, row.Id, row.Level, row.Index, text);
        }
        var data = TipConfig.CreateDataVector(builder, offsets);
        TipConfig.FinishTipConfigBuffer(builder, TipConfig.CreateTipConfig(builder, data));
        return builder.SizedByteArray();
    }

    // A line break in the source is stored as backslash-n, the tables' own mark: the story loader turns it
    // back into a break, the clue loader drops it (so a clue's source can be wrapped freely).
    static string? StoredBreaks(string? text) => text?.Replace("\n", "\\n", StringComparison.Ordinal);

    // A left-out field stays absent (offset 0); an empty text is written as an empty string.
    static StringOffset Text(FlatBufferBuilder builder, string? text) =>
        text is null ? default : builder.CreateString(text);
}
