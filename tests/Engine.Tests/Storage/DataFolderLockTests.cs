namespace Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly Func<string, FileStream> realOpen = DataFolderLock.OpenLockFile;

    public void Dispose()
    {
        DataFolderLock.OpenLockFile = realOpen;
        folder.Dispose();
    }

    [Fact]
    public void OneHolderAtATimeAndFreedWhenDisposed()
    {
        var first = DataFolderLock.Take(folder.Path);
        Assert.NotNull(first.Lock);
        var second = DataFolderLock.Take(folder.Path);
        Assert.True(second.InUse);
        Assert.Null(second.Unwritable);

        first.Lock.Dispose();

        using var next = DataFolderLock.Take(folder.Path).Lock;
        Assert.NotNull(next);
    }

    // What the system answers where the folder cannot be made or written, as .NET reports it on Linux:
    // a read-only file system is an IOException carrying EROFS (30), a folder without the right to write an
    // UnauthorizedAccessException.
    public static TheoryData<string, Func<string, FileStream>?> UnwritableFolders => new()
    {
        { "under a regular file", null },
        { "on a read-only file system", path => throw new IOException($"Read-only file system : '{path}'", 30) },
        { "without the right to write", path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") },
    };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void AFolderThatCannotBeWrittenIsToldApartFromOneInUse(string where, Func<string, FileStream>? open)
    {
        var data = folder.Path;
        if (open is null)
            data = Path.Combine(folder.Write("home", "a file, not a folder"), "Game");
        else
            DataFolderLock.OpenLockFile = open;

        var attempt = DataFolderLock.Take(data);

        Assert.Null(attempt.Lock);
        Assert.False(attempt.InUse, where);
        Assert.False(string.IsNullOrEmpty(attempt.Unwritable), where);
    }
}
