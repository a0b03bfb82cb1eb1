/*
 * Checks how LocalSettings.Get looks up a name: the environment variable first, then a JSON file
 * in the current directory, else null. The constructor moves the process into a new temporary
 * folder, where WriteFile puts the settings file. Variable and directory belong to the whole
 * process, so Dispose clears the one and restores the other.
 */
using Game.Framework;
using Game.Tests.Services;

namespace Game.Tests.Framework;

public class LocalSettingsTests : IDisposable
{
    const string Name = "ZOL_TEST_SETTING";
    readonly string savedFolder = Directory.GetCurrentDirectory();
    readonly string folder = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));

    public LocalSettingsTests()
    {
        Directory.CreateDirectory(folder);
        Directory.SetCurrentDirectory(folder);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Name, null);
        // The process must leave the folder first: Windows refuses to delete a current directory.
        Directory.SetCurrentDirectory(savedFolder);
        Directory.Delete(folder, recursive: true);
    }

    void WriteFile(string text) => File.WriteAllText(Path.Combine(folder, LocalSettings.FileName), text);

    [Fact]
    public void TheEnvironmentWins_ThenTheLocalFile_ElseNothing()
    {
        Assert.Null(LocalSettings.Get(Name));
        WriteFile($$"""{ "{{Name}}": "from file", "Other": 3 }""");
        Assert.Equal("from file", LocalSettings.Get(Name));
        Assert.Null(LocalSettings.Get("Other")); // settings are texts
        Environment.SetEnvironmentVariable(Name, "from environment");
        Assert.Equal("from environment", LocalSettings.Get(Name));
    }

    [Fact]
    public void ABrokenFile_IsNamed_WithoutWhatItHolds()
    {
        // The closing brace is missing, so parsing fails only after the value has been passed.
        WriteFile("""{ "ZOL_TEST_SETTING": "s3cret" """);
        var error = Assert.Throws<InvalidOperationException>(() => LocalSettings.Get(Name));
        Assert.Contains(LocalSettings.FileName, error.Message);
        Assert.DoesNotContain("s3cret", error.Message);
    }
    [Fact]
    public void AFileThatCannotBeRead_IsLoggedAndSkipped()
    {
        WriteFile($$"""{ "{{Name}}": "s3cret" }""");
        using var log = new LogCapture();
        string? value;
        // FileShare.None holds the file locked while Get runs, so opening it fails. That gives
        // null and one logged error, where broken JSON throws.
        using (new FileStream(Path.Combine(folder, LocalSettings.FileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            value = LocalSettings.Get(Name);

        Assert.Null(value);
        var error = Assert.Single(log.Texts(Engine.LogLevel.Error));
        Assert.Contains(LocalSettings.FileName, error);
        Assert.DoesNotContain("s3cret", error);
    }
}
