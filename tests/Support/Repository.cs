namespace TestSupport;

/// <summary>The checkout the tests run from, for tests that read the committed sources and assets.</summary>
public static class Repository
{
    public static readonly string Root = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no Game.slnx above the test binaries");
    }
}
