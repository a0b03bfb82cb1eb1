namespace Game.Content;

/// <summary>One hint line of the tip panel.</summary>
public class TipConfigData
{
    /// <summary>The tip's id and its key in the table.</summary>
    public int id;
    /// <summary>The level the tip belongs to.</summary>
    public int levelId;
    /// <summary>The tip's number within its level.</summary>
    public int tipIndex;
    /// <summary>The tip's text as stored; null when the row has none.</summary>
    public string? tipText;
}
