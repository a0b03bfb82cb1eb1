namespace Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void OneHolderAtATimeAndFreedWhenDisposed()
    {
        var first = DataFolderLock.TryTake(folder.Path);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryTake(folder.Path));

        first.Dispose();

        using var next = DataFolderLock.TryTake(folder.Path);
        Assert.NotNull(next);
    }
}
