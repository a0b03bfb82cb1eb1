namespace Game.Content;

/// <summary>Loads the three content tables at start-up.</summary>
public class GameConfigTables
{
    // Both start-up scripts ask for the tables; the second request shares the first one's load.
    static Task? loading;
    static object? loadedInto;

    /// <summary>
    /// Story, then clue, then tip, each after the previous one is in; faults at the first failure. A request
    /// while the tables load, or after they loaded, gets the same load instead of adding every row again.
    /// </summary>
    public static Task InitTables()
    {
        var story = StoryConfigTable.Inst;
        if (loading is not null && ReferenceEquals(loadedInto, story) && !loading.IsFaulted) return loading;
        loadedInto = story;
        return loading = Load();
    }

    static async Task Load()
    {
        await StoryConfigTable.Inst.LoadConfigTable();
        await ClueConfigTables.Inst.LoadConfigTable();
        await TipConfigTables.Inst.LoadConfigTable();
    }
}
