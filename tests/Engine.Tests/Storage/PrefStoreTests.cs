namespace Engine.Tests.Storage;

public sealed class PrefStoreTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogCapture log = new();

    string FilePath => Path.Combine(folder.Path, "prefs.json");

    public void Dispose()
    {
        DurableFile.BeforeRename = null;
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void EveryKindOfChangeIsOnDiskWhenTheCallReturns()
    {
        var prefs = new PrefStore(FilePath);
        prefs.SetInt("Level", 4);
        prefs.SetInt("Level_4", 2);
        prefs.SetString("FERNWAY_PRIVACY", "同意");
        prefs.SetString("Level_4", "text now");
        prefs.DeleteKey("Level");

        var reopened = new PrefStore(FilePath);
        Assert.False(reopened.HasKey("Level"));
        Assert.Equal("同意", reopened.GetString("FERNWAY_PRIVACY"));
        // A key holds one value; its type follows the last write.
        Assert.Equal("text now", reopened.GetString("Level_4"));
        Assert.Equal(7, reopened.GetInt("Level_4", 7));

        reopened.DeleteAll();
        Assert.False(new PrefStore(FilePath).HasKey("FERNWAY_PRIVACY"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AWriteKilledBeforeItsRenameLeavesTheOldValue()
    {
        new PrefStore(FilePath).SetInt("Level", 3);

        var prefs = new PrefStore(FilePath);
        DurableFile.BeforeRename = _ => throw new IOException("killed");
        prefs.SetInt("Level", 4);
        DurableFile.BeforeRename = null;

        Assert.True(File.Exists(FilePath + ".tmp"));
        var afterCrash = new PrefStore(FilePath);
        Assert.Equal(3, afterCrash.GetInt("Level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void ATornTemporaryFileFromAnEarlierRunIsIgnored()
    {
        new PrefStore(FilePath).SetInt("Level", 3);
        File.WriteAllText(FilePath + ".tmp", "{\"Level\": 9");

        Assert.Equal(3, new PrefStore(FilePath).GetInt("Level"));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("{\"Level\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Level\": 1.5}")]
    [InlineData("{\"Level\": null}")]
    [InlineData("\u0000\u0001 garbage")]
    [InlineData("")]
    public void ACorruptFileStartsEmptyWithOneErrorAndStillWorks(string contents)
    {
        File.WriteAllText(FilePath, contents);

        var prefs = new PrefStore(FilePath);

        Assert.False(prefs.HasKey("Level"));
        Assert.Single(log.Errors);
        Assert.Contains(FilePath, log.Errors[0]);
        prefs.SetInt("Level", 1);
        Assert.Equal(1, new PrefStore(FilePath).GetInt("Level"));
        Assert.Single(log.Errors);
    }
}
