namespace Game.Content;

/// <summary>What clicking one scene object of a level yields: a real clue, or a remark for a speech bubble.</summary>
public class ClueConfigData
{
    /// <summary>The row's id and its key in the table.</summary>
    public int id;
    /// <summary>The trigger id of the clickable object (the number before the first "_" of its name).</summary>
    public int triggerId;
    /// <summary>The clue's or the remark's text, its stored backslash-n pairs removed.</summary>
    public string text = "";
    /// <summary>True for a real clue (stored IsClue 1), false for a plain remark.</summary>
    public bool isClue;
    /// <summary>The level the row belongs to.</summary>
    public int levelId;
}
