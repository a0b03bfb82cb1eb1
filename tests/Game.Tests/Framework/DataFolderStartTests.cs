using Engine;
using Game.Screens;

namespace Game.Tests.Framework;

/// <summary>What the game makes of its data folder as it starts, and what it tells the player.</summary>
public class DataFolderStartTests : SandboxWorld
{
    readonly IInputSource? savedInput = Engine.Input.Source;

    public DataFolderStartTests() => LogFile.Current = null;

    public override void Dispose()
    {
        Engine.Input.Source = savedInput;
        LogFile.Current = null;
        base.Dispose();
    }

    string UnwritableFolder()
    {
        var file = Path.Combine(Root, "home");
        File.WriteAllText(file, "a file where the user's data folder should be");
        return Path.Combine(file, "Nightingale");
    }

    [Fact]
    public void AFolderThatIsTheGamesOwn_IsLocked_KeepsADeviceId_AndSaysNothing()
    {
        using var data = DataFolderStart.Open();
        data.Tell();

        Assert.False(data.InUse);
        Assert.Null(data.Unwritable);
        Assert.True(Prefs.Store.Saves);
        // Made on the first run, though nothing this run asks for it.
        Assert.True(Guid.TryParseExact(File.ReadAllText(Path.Combine(PersistentFolder, "device_id")), "N", out _));
        Assert.Null(MessageScreen.Current);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AFolderHeldByAnotherCopy_IsInUse_AndTheLogSaysSo()
    {
        using var other = DataFolderLock.Take(PersistentFolder).Lock;

        using var data = DataFolderStart.Open();

        Assert.True(data.InUse);
        Assert.Contains(Errors, e => e.Contains("Another copy of the game is running", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderThatCannotBeMade_PlaysFromMemory_WithOneNoticeThatCanBeClosed()
    {
        var folder = UnwritableFolder();
        Platform.PersistentDataPath = folder;

        using var data = DataFolderStart.Open();
        data.Tell();
        Prefs.SetInt("Level", 2);

        Assert.False(data.InUse);
        Assert.NotNull(data.Unwritable);
        Assert.False(Prefs.Store.Saves);
        Assert.Equal(2, Prefs.GetInt("Level"));
        Assert.Contains(Errors, e => e.Contains(folder, StringComparison.Ordinal));
        var notice = Assert.IsType<MessageScreen>(MessageScreen.Current);
        Assert.Contains(folder, notice.Body);
        Assert.Contains("不会保存", notice.Body);

        // A click on its button, through the event system as the mouse's, takes it away.
        var input = new ScriptedInput();
        Engine.Input.Source = input;
        input.Click(MessageScreen.ButtonCentre);
        Step(3);
        Assert.Null(MessageScreen.Current);
    }

    /// <summary>
    /// A progress file cut off in the middle: moved aside, the notice names the copy; left where it is (a store
    /// that could not move it keeps it and saves nothing, as one opened not to save does), it says so.
    /// </summary>
    [Theory]
    [InlineData(true, "读不出的只能从头再来")]
    [InlineData(false, "这次的进度不会保存")]
    public void ADamagedProgressFile_IsToldOnTheNotice_NamingTheFile(bool movedAside, string says)
    {
        var file = Path.Combine(PersistentFolder, Prefs.FileName);
        Directory.CreateDirectory(PersistentFolder);
        File.WriteAllText(file, "{\"Level\": 4, \"Level_4\": 2, \"FERNWAY_PRI");
        var store = Prefs.Store = new PrefStore(file, Prefs.IntKeys, saves: movedAside);

        using var data = DataFolderStart.Open();
        data.Tell();

        var notice = Assert.IsType<MessageScreen>(MessageScreen.Current);
        Assert.Equal("进度文件已损坏", notice.Title);
        Assert.Contains(movedAside ? store.KeptAside! : file, notice.Body);
        Assert.Contains(says, notice.Body);
        Assert.Equal(4, Prefs.GetInt("Level"));
        notice.GoOn!.OnClick.Invoke();
        Step();
        Assert.Null(MessageScreen.Current);
    }

    [Fact]
    public void SavesThatFail_AreToldOnce_AndTheLogNamesThePathEachTime()
    {
        // Something a rename cannot replace, where the preferences file should be.
        var file = Path.Combine(PersistentFolder, Prefs.FileName);
        Directory.CreateDirectory(file);
        var store = new PrefStore(file);
        DataFolderStart.TellFirstFailedSave(store);

        store.SetInt("Level", 1);
        var notice = Assert.IsType<MessageScreen>(MessageScreen.Current);
        Assert.Contains(file, notice.Body);
        notice.GoOn!.OnClick.Invoke();
        Step();
        store.SetInt("Level", 2);
        store.SetInt("Level_2", 1);

        Assert.Null(MessageScreen.Current);
        Assert.Equal(3, Errors.Count(e => e.Contains(file, StringComparison.Ordinal)));
        Assert.Empty(Directory.GetFiles(PersistentFolder));
    }

    [Fact]
    public void TheNoticeSaysWhereTheLogIs_OrThatItCannotBeWritten()
    {
        var log = new LogFile(PersistentFolder);
        LogFile.Current = log;
        Assert.Contains(log.FilePath, MessageScreen.Show("标题", "内容", canGoOn: true).LogLine);

        var unwritable = new LogFile(UnwritableFolder());
        unwritable.Write(LogLevel.Error, "a line that cannot be kept");
        LogFile.Current = unwritable;
        Assert.Contains("日志无法写入", MessageScreen.Show("标题", "内容", canGoOn: true).LogLine);
    }
}
