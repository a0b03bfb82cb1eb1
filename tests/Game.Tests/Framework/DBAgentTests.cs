/*
 * Checks a database agent that copies a shipped SQLite file into the persistent folder on first
 * use and then runs its queries in the background. A test builds the shipped file with Ship, opens
 * an agent on the same name, and steps the world's frames until a task completes, a callback fires
 * or an error is logged. Opened agents are remembered, because Dispose has to close them and reset
 * SQLite's connection pool before the base class cleans up.
 */
using Engine;
using Game.Framework;
using SQLite;

namespace Game.Tests.Framework;

/// <summary>
/// A row whose key is given by the test, not counted up by the database, so a test decides which
/// row is newest: the highest id.
/// </summary>
public class Note
{
    [PrimaryKey] public int id { get; set; }
    public string Text { get; set; } = "";
    public DateTime When { get; set; }
}

/// <summary>The same table grown by one column, as a later build would declare it.</summary>
[Table("Note")]
public class NoteV2
{
    [PrimaryKey] public int id { get; set; }
    public string Text { get; set; } = "";
    public DateTime When { get; set; }
    /// <summary>
    /// Absent from tables made from Note; a row stored before the column was added reads as 0.
    /// </summary>
    public int Stars { get; set; }
}

public class DBAgentTests : SandboxWorld
{
    string persistent => Platform.PersistentDataPath;
    string shipped => Platform.StreamingAssetsPath;
    readonly List<DBAgent> opened = new();

    /// <summary>
    /// The folder has to exist before Ship can create a database in it.
    /// </summary>
    public DBAgentTests() => Directory.CreateDirectory(shipped);

    public override void Dispose()
    {
        foreach (var agent in opened) agent.Close();
        SQLiteAsyncConnection.ResetPool();
        base.Dispose();
    }

    DBAgent Open(string name = "game.db")
    {
        var agent = new DBAgent(name);
        opened.Add(agent);
        return agent;
    }

    void Until(Func<bool> condition) => StepUntil(condition);

    T Wait<T>(Task<T> task)
    {
        // Frames keep being stepped while the task runs. Once it is complete, GetResult does not
        // block and rethrows the task's own exception unwrapped.
        Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    void Wait(Task task) => Until(() => task.IsCompleted);

    void Ship(string name, params int[] ids)
    {
        // The connection is closed when the method returns, so the file is complete before an
        // agent copies it.
        using var db = new SQLiteConnection(Path.Combine(shipped, name));
        db.CreateTable<Note>();
        foreach (var id in ids) db.Insert(new Note { id = id, Text = "shipped " + id });
    }

    /// <summary>
    /// A fixed time lets the stored value be compared exactly after a restart.
    /// </summary>
    static Note N(int id, string text = "") => new() { id = id, Text = text, When = new DateTime(2738, 8, 15, 21, 0, 0) };

    [Fact]
    public void ShippedDatabase_IsCopiedOnce_AndRowsWrittenSinceSurviveTheNextStart()
    {
        Ship("game.db", 1, 2);
        File.WriteAllBytes(Path.Combine(persistent, "game.db.copying"), [0xFF]); // left by a copy that crashed
        var first = Open();
        Wait(first.InsertOrUpdateData(N(3, "mine")));
        Assert.Equal([3, 2, 1], Wait(first.GetLimitData<Note>(0)).Select(n => n.id));
        first.Close();
        Step();

        // Three bytes are no database, so the second start could not read its rows if it copied
        // this file over the player's.
        File.WriteAllBytes(Path.Combine(shipped, "game.db"), [1, 2, 3]); // a newer shipped file is not taken
        var second = Open();
        var rows = Wait(second.GetLimitData<Note>(0));
        Assert.Equal([3, 2, 1], rows.Select(n => n.id));
        Assert.Equal(new DateTime(2738, 8, 15, 21, 0, 0), rows[0].When);
        Assert.Empty(Directory.GetFiles(persistent, "*.copying"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void NoShippedDatabase_LogsOneError_AndWorksOnANewEmptyOne()
    {
        var agent = Open("fresh.db");
        // No frame is stepped before this check, so the constructor itself must have logged the
        // error.
        Assert.StartsWith("读取错误: ", Assert.Single(Errors));
        Assert.Equal(CreateTableResult.Created, Wait(agent.CreateTable<Note>()));
        Assert.Empty(Wait(agent.GetLimitData<Note>(5)));
        Assert.True(File.Exists(Path.Combine(persistent, "fresh.db")));
        // The path is joined with a forward slash on every platform.
        Assert.Equal(persistent + "/fresh.db", agent.DbPath);
    }

    [Fact]
    public void CreateTable_OnAnExistingTable_AddsMissingColumns()
    {
        Ship("game.db", 1);
        var agent = Open();
        Assert.Equal(CreateTableResult.Migrated, Wait(agent.CreateTable<NoteV2>()));
        var row = Assert.Single(Wait(agent.GetLimitData<NoteV2>(0)));
        Assert.Equal((1, 0), (row.id, row.Stars));
    }

    [Theory]
    [InlineData(0, new[] { 5, 4, 3, 2, 1 })]
    [InlineData(-1, new[] { 5, 4, 3, 2, 1 })]
    [InlineData(3, new[] { 5, 4, 3 })]
    [InlineData(9, new[] { 5, 4, 3, 2, 1 })]
    public void LimitQuery_GivesTheNewestRowsFirst(int count, int[] ids)
    {
        // The ids go in out of order, so the expected result comes from sorting by key and not
        // from insertion order. A count of 0 or below means no limit, and 9 asks for more rows
        // than there are.
        Ship("game.db", 2, 5, 1, 4, 3);
        var agent = Open();
        Assert.Equal(ids, Wait(agent.GetLimitData<Note>(count)).Select(n => n.id));

        // Null means not called yet, which an empty result could not be mistaken for.
        List<Note>? viaCallback = null;
        agent.GetLimitData<Note>(count, rows => viaCallback = rows);
        Until(() => viaCallback is not null);
        Assert.Equal(ids, viaCallback!.Select(n => n.id));
    }

    [Fact]
    public void InsertOrUpdate_ReplacesTheRowWithTheSameKey_AndReportsOneRow()
    {
        Ship("game.db", 1);
        var agent = Open();
        int? changed = null;
        agent.InsertOrUpdateData(N(1, "replaced"), n => changed = n);
        Until(() => changed is not null);
        Assert.Equal(1, changed);
        Assert.Equal("replaced", Assert.Single(Wait(agent.GetLimitData<Note>(0))).Text);
    }

    [Fact]
    public void InsertDataList_IsOneTransaction()
    {
        Ship("game.db", 1);
        var agent = Open();
        // 10 and 11 come before the clash on 1, so they would stay in the table if the rows were
        // inserted one by one.
        agent.InsertDataList([N(10), N(11), N(1), N(12)]); // 1 exists: the whole list fails
        Until(() => Errors.Any());
        Assert.Contains("Constraint", Errors.Single(), StringComparison.OrdinalIgnoreCase);
        Assert.Equal([1], Wait(agent.GetLimitData<Note>(0)).Select(n => n.id));

        agent.InsertDataList([N(10), N(11)]);
        // The call is not awaited, so the table is polled until it holds row 1 and the two new
        // ones.
        Until(() => Wait(agent.GetLimitData<Note>(0)).Count == 3);
    }

    [Fact]
    public void DeleteData_RemovesTheRowByKey()
    {
        Ship("game.db", 1, 2, 3);
        var agent = Open();
        agent.DeleteData<Note>(2);
        Until(() => Wait(agent.GetLimitData<Note>(0)).Count == 2);
        Assert.Equal([3, 1], Wait(agent.GetLimitData<Note>(0)).Select(n => n.id));
    }

    [Fact]
    public void ABrokenBackgroundOperation_IsLogged_AndItsCallbackNotCalled()
    {
        var agent = Open("empty.db"); // no table yet
        // Opening a name with no shipped file logs an error of its own; clearing it leaves the
        // query's error as the only one.
        ClearLog();
        bool called = false;
        agent.GetLimitData<Note>(0, _ => called = true);
        Until(() => Errors.Any());
        Assert.Contains("no such table", Errors.Single());
        Assert.False(called);
    }

    [Theory]
    [InlineData("../outside.db")]
    [InlineData("sub/game.db")]
    [InlineData("sub\\game.db")]
    [InlineData("/tmp/game.db")]
    [InlineData("..")]
    [InlineData("")]
    public void DatabaseName_MustBeAPlainFileName(string name)
    {
        // The backslash row must fail on systems where that character is legal in file names too.
        Assert.Throws<ArgumentException>(() => new DBAgent(name));
        // The name is refused before anything is created in the folder.
        Assert.Empty(Directory.GetFileSystemEntries(persistent));
    }
}
