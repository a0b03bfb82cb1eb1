using Google.FlatBuffers;

namespace Game.Content;

/// <summary>Per level, what clicking a scene object yields, keyed by the object's trigger id.</summary>
public class ClueConfigTables : ZolConfigTable<ClueConfigTables, ClueConfigData>
{
    protected override string tableName => "ClueConfig";

    protected override void OnDataLoaded(ByteBuffer buffer)
    {
        var rows = ContentBufferCheck.CheckRoot(buffer, tableName);
        var root = ClueConfig.GetRootAsClueConfig(buffer);
        for (int j = 0; j < root.DataLength; j++)
        {
            ContentBufferCheck.CheckRow(buffer, tableName, rows, j, ContentSchemas.ClueRow);
            var r = root.Data(j)!.Value;
            var row = new ClueConfigData();
            row.id = r.ID;
            row.triggerId = r.TriggerId;
            row.text = JoinLines(r.Text
                ?? throw new InvalidDataException($"Clue row {j} (id {row.id}) has no Text."));
            row.isClue = r.IsClue == 1;
            row.levelId = r.LevelId;
            Add(row.id, row);
        }
    }

    /// <summary>A stored backslash-n joins a clue text: the pair is removed, not turned into a break.</summary>
    internal static string JoinLines(string stored) => stored.Replace("\\n", "", StringComparison.Ordinal);

    /// <summary>
    /// The level's rows by trigger id, enumerating in table order (a new map). Two rows of the level with
    /// one trigger id fail the lookup with the map's duplicate-key error.
    /// </summary>
    public OrderedDictionary<int, ClueConfigData> GetTriggerIdDictByLevel(int level)
    {
        var map = new OrderedDictionary<int, ClueConfigData>();
        foreach (var row in dataList)
            if (row.levelId == level) map.Add(row.triggerId, row);
        return map;
    }
}
