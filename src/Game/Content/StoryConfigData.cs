namespace Game.Content;

/// <summary>One line of dialogue. Filled once by the story table's loader and read-only from then on.</summary>
public class StoryConfigData
{
    /// <summary>The line's id and its key in the table.</summary>
    public int id;
    /// <summary>The speaker's name for the speaker boxes; null when the row has none.</summary>
    public string? speaker;
    /// <summary>Which of the story panel's five boxes shows the line (1 to 5).</summary>
    public int boxType;
    /// <summary>The line's text, its stored backslash-n pairs already turned into line breaks.</summary>
    public string content = "";
    /// <summary>The level whose story holds the line.</summary>
    public int level;
    /// <summary>Copied from the row as stored; nothing reads it.</summary>
    public string? openTemplate;
}
