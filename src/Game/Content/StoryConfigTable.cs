using Google.FlatBuffers;

namespace Game.Content;

/// <summary>Every line of dialogue; a level plays its own lines in table order.</summary>
public class StoryConfigTable : ZolConfigTable<StoryConfigTable, StoryConfigData>
{
    protected override string tableName => "StoryConfig";

    protected override void OnDataLoaded(ByteBuffer buffer)
    {
        var rows = ContentBufferCheck.CheckRoot(buffer, tableName);
        var root = StoryConfig.GetRootAsStoryConfig(buffer);
        for (int j = 0; j < root.DataLength; j++)
        {
            ContentBufferCheck.CheckRow(buffer, tableName, rows, j, ContentSchemas.StoryRow);
            var r = root.Data(j)!.Value;
            var row = new StoryConfigData();
            row.id = r.ID;
            row.speaker = r.Speaker;
            row.boxType = r.BoxType;
            row.content = ToLineBreaks(r.Content
                ?? throw new InvalidDataException($"Story row {j} (id {row.id}) has no Content."));
            row.level = r.Level;
            row.openTemplate = r.OpenTemplate;
            Add(row.id, row);
        }
    }

    /// <summary>A stored backslash-n breaks a story line.</summary>
    internal static string ToLineBreaks(string stored) => stored.Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>The ids of the level's lines, in table order (a new list; empty when the level has none).</summary>
    public List<int> GetIdListByLevel(int level)
    {
        var list = new List<int>();
        foreach (var row in dataList)
            if (row.level == level) list.Add(row.id);
        return list;
    }
}
