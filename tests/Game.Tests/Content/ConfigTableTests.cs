/*
 * Tests the config tables from their files to the rows they answer with. A test writes buffers
 * into a temporary asset folder, starts a load through Run, which steps frames until the task
 * ends, and then looks at dataList, Get and the captured log lines. Tables are reached through
 * their static Inst, which creates the table object on first use, so checks that a table was not
 * touched go through Alive instead.
 */
using Engine;
using Game.Content;
using static Game.Tests.Content.TestBuffers;

namespace Game.Tests.Content;

/// <summary>The generic table: one persistent instance per table, loading by address, ids, and the start-up load.</summary>
public class ConfigTableTests : TestWorld
{
    /// <summary>
    /// Holds the asset files of one test: With("StoryConfig", ...) ends up as
    /// ConfigBytes/StoryConfig.bytes under its Dir.
    /// </summary>
    readonly TempAssets assets = new();

    public override void Dispose()
    {
        assets.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Searches the world's root objects by name. Asking Inst would create the missing table and
    /// make the answer true.
    /// </summary>
    bool Alive(string name) => World.Roots.Any(r => EngineObject.IsAlive(r) && r.Name == name);

    /// <summary>
    /// Hands back the finished task without rethrowing, so a caller can examine a faulted load
    /// through IsFaulted and Exception.
    /// </summary>
    Task Run(Func<Task> load)
    {
        var task = load();
        StepUntilDone(task);
        return task;
    }

    // Files are read off the main thread, so frames are stepped with a little real time between them.
    void StepUntilDone(Task task)
    {
        // The deadline turns a load that never ends into a failed assertion instead of a hung run.
        // IsCompleted is true for a faulted task too, so failure ends the loop at once.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the load never completed");
    }

    void WriteAll()
    {
        assets.With("StoryConfig", StoryTable(new Story(Id: 1001, Box: 1), new Story(Id: 1002, Box: 1)))
              .With("ClueConfig", ClueTable(new Clue(Id: 101, Trigger: 18, IsClue: 1, Level: 1)))
              .With("TipConfig", TipTable(new Tip(Id: 1, Level: 0, Index: 1, Text: "转动旋钮")));
    }

    [Fact]
    public void Inst_CreatesOnePersistentObjectPerTable()
    {
        var story = StoryConfigTable.Inst;
        Assert.Equal("StoryConfigTable", story.GameObject.Name);
        Assert.Empty(story.dataList);
        Assert.Same(story, StoryConfigTable.Inst);

        var clues = ClueConfigTables.Inst;
        Assert.NotSame(story.GameObject, clues.GameObject);
        Assert.Equal("ClueConfigTables", clues.GameObject.Name);

        // The plain object is the control: its destruction shows that the scene change really
        // clears objects, which gives the table's survival its meaning.
        var sceneObject = new GameObject("scene object");
        World.LoadScene("Other");
        Step();
        Assert.False(EngineObject.IsAlive(sceneObject));
        Assert.Same(story, StoryConfigTable.Inst);
        Assert.True(EngineObject.IsAlive(story));

        // Once its object is destroyed, Inst must build a new table rather than hand out the dead
        // one.
        EngineObject.Destroy(story.GameObject);
        Assert.NotSame(story, StoryConfigTable.Inst);
    }

    [Fact]
    public void InitTables_LoadsStoryClueTip_InThisOrder()
    {
        WriteAll();
        Assert.True(Run(GameConfigTables.InitTables).IsCompletedSuccessfully);
        Assert.Equal(["Table StoryConfig Loaded!", "Table ClueConfig Loaded!", "Table TipConfig Loaded!"],
            Infos.Where(l => l.StartsWith("Table ")));
        Assert.Equal([1001, 1002], StoryConfigTable.Inst.dataList.Select(r => r.id));
        Assert.Equal("转动旋钮", TipConfigTables.Inst.GetTipByLevelAndIndex(0, 1));
        Assert.Empty(Errors);
    }

    [Fact]
    public void DuplicateIds_KeepTheFirstRow_AndLogOneErrorEach()
    {
        // Ids 5, 3, 5 leave rows 5 and 3 in file order; the second 5 is dropped with one error,
        // and the load still goes on to succeed.
        assets.With("StoryConfig", StoryTable(new Story(Id: 5, Content: "first"), new Story(Id: 3), new Story(Id: 5, Content: "second")));
        Run(StoryConfigTable.Inst.LoadConfigTable);
        Assert.Equal([5, 3], StoryConfigTable.Inst.dataList.Select(r => r.id));
        Assert.Equal("first", StoryConfigTable.Inst.Get(5)!.content);
        Assert.Equal(["Duplicate StoryConfigData config id: 5"], Errors);
    }

    [Fact]
    public void InitTablesAgain_WhileLoadingOrAfter_SharesTheOneLoad()
    {
        WriteAll();
        var first = GameConfigTables.InitTables();
        Assert.Same(first, GameConfigTables.InitTables()); // both start-up scripts ask at once
        Run(() => first);
        var row = StoryConfigTable.Inst.Get(1001);
        Assert.True(Run(GameConfigTables.InitTables).IsCompletedSuccessfully);
        // The same row object, not merely an equal one, shows that the later call did not read the
        // file again.
        Assert.Same(row, StoryConfigTable.Inst.Get(1001));
        Assert.Equal(2, StoryConfigTable.Inst.dataList.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void MissingStoryAsset_FaultsInitTables_BeforeTheOtherTablesAreTouched()
    {
        WriteAll();
        // Only the story file goes. The clue and tip files stay loadable, so their tables can be
        // absent only because the start-up load stopped at the first failure.
        File.Delete(Path.Combine(assets.Dir, "ConfigBytes", "StoryConfig.bytes"));
        var task = Run(GameConfigTables.InitTables);
        Assert.True(task.IsFaulted);
        Assert.Contains("ConfigBytes/StoryConfig", task.Exception!.InnerException!.Message);
        Assert.DoesNotContain(Infos, l => l.StartsWith("Table "));
        Assert.False(Alive("ClueConfigTables"));
        Assert.False(Alive("TipConfigTables"));

        // Using Inst now creates the clue table, which holds no rows and answers null. It also
        // proves that Alive would have seen the table above.
        Assert.Null(ClueConfigTables.Inst.Get(101));
        Assert.True(Alive("ClueConfigTables"));
    }

    [Fact]
    public void FaultingRow_KeepsTheRowsBefore_AndStopsInitTables()
    {
        WriteAll();
        // Row 3 has no content, which fails the load. Rows 1 and 2 were already added and stay,
        // and row 4 is not reached.
        assets.With("StoryConfig", StoryTable(new Story(Id: 1), new Story(Id: 2), new Story(Id: 3, Content: null), new Story(Id: 4)));
        var task = Run(GameConfigTables.InitTables);
        Assert.IsType<InvalidDataException>(task.Exception!.InnerException);
        Assert.Equal([1, 2], StoryConfigTable.Inst.dataList.Select(r => r.id));
        Assert.False(Alive("ClueConfigTables"));
    }

    [Fact]
    public void Get_WhileLoading_AnswersFromTheRowsHeld()
    {
        WriteAll();
        var task = StoryConfigTable.Inst.LoadConfigTable();
        // Holds because no frame has been stepped since the load began. Get neither waits nor
        // throws in this state; it returns null for a row not yet held.
        Assert.False(task.IsCompleted);
        Assert.Null(StoryConfigTable.Inst.Get(1001));
        StepUntilDone(task);
        Assert.NotNull(StoryConfigTable.Inst.Get(1001));
    }

    /// <summary>
    /// Leaves the table name at the base class's default, which gives the address ending in
    /// UnOverride, and opens the inherited ParseIntArray to the tests.
    /// </summary>
    class Unnamed : ZolConfigTable<Unnamed, StoryConfigData>
    {
        public static int[]? Parse(string? text) => ParseIntArray(text);
    }

    [Fact]
    public void TableWithoutItsName_LoadsTheUnOverrideAddress()
    {
        var task = Run(Unnamed.Inst.LoadConfigTable);
        Assert.Contains("ConfigBytes/UnOverride", task.Exception!.InnerException!.Message);
    }

    /// <summary>
    /// Spaces and a leading sign are accepted, and pieces that are not numbers are dropped:
    /// "4,,x,5" gives 4 and 5. Text with no usable piece gives an empty array, whereas empty or
    /// null text gives null.
    /// </summary>
    public static TheoryData<string?, int[]?> IntLists() => new()
    {
        { " 1, -2 ,+3 ", [1, -2, 3] },
        { "4,,x,5", [4, 5] },
        { "a,b", [] },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(IntLists))]
    public void ParseIntArray_SkipsPiecesThatDoNotParse(string? text, int[]? expected) =>
        Assert.Equal(expected, Unnamed.Parse(text));
}
