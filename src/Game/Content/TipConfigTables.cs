using Google.FlatBuffers;

namespace Game.Content;

/// <summary>The tip panel's hint lines, by level and tip index.</summary>
public class TipConfigTables : ZolConfigTable<TipConfigTables, TipConfigData>
{
    protected override string tableName => "TipConfig";

    protected override void OnDataLoaded(ByteBuffer buffer)
    {
        var rows = ContentBufferCheck.CheckRoot(buffer, tableName);
        var root = TipConfig.GetRootAsTipConfig(buffer);
        for (int j = 0; j < root.DataLength; j++)
        {
            ContentBufferCheck.CheckRow(buffer, tableName, rows, j, ContentSchemas.TipRow);
            var r = root.Data(j)!.Value;
            var row = new TipConfigData();
            row.id = r.ID;
            row.levelId = r.LevelId;
            row.tipIndex = r.TipIndex;
            row.tipText = r.Text;
            Add(row.id, row);
        }
    }

    /// <summary>The text of the first tip in table order with that level and index, or null.</summary>
    public string? GetTipByLevelAndIndex(int levelId, int index)
    {
        foreach (var row in dataList)
            if (row.levelId == levelId && row.tipIndex == index) return row.tipText;
        return null;
    }
}
