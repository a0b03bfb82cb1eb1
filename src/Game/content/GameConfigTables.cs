namespace Game.Content;

/// <summary>Loads the three content tables at start-up.</summary>
public class GameConfigTables
{
    /// <summary>Story, then clue, then tip, each after the previous one is in; faults at the first failure.</summary>
    public static async Task InitTables()
    {
        await StoryConfigTable.Inst.LoadConfigTable();
        await ClueConfigTables.Inst.LoadConfigTable();
        await TipConfigTables.Inst.LoadConfigTable();
    }
}
