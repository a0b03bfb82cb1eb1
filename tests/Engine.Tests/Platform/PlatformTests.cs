/*
 * Checks which addresses and pages may be handed to the browser, how the device id is kept, and
 * where the data and cache folders lie. Process starts are collected in a list, so no browser
 * opens. Engine.Platform holds its settings in statics, so tests that change the asset root, the
 * browser switch or environment variables put them back in a finally block, and Dispose restores
 * the process starter.
 */
using System.Diagnostics;

namespace Engine.Tests.Platform;

public sealed class PlatformTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogCapture log = new();
    readonly List<ProcessStartInfo> launched = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the real starter before
    /// it is replaced.
    /// </summary>
    readonly Action<ProcessStartInfo> realStart = Engine.Platform.StartProcess;

    public PlatformTests() => Engine.Platform.StartProcess = launched.Add;

    public void Dispose()
    {
        Engine.Platform.StartProcess = realStart;
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The second address holds spaces and shell characters. It must arrive as a single escaped
    /// argument, neither split nor interpreted by a shell.
    /// </summary>
    [Theory]
    [InlineData("https://fernway.example/apps/fernways/privacy.html")]
    [InlineData("http://fernway.example/a b?x=1&y=$(rm -rf ~);z")]
    public void AWebAddressReachesTheBrowserAsOneArgument(string url)
    {
        Assert.True(Engine.Platform.OpenUrl(url));

        var psi = Assert.Single(launched);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("xdg-open", psi.FileName);
        // AbsoluteUri is the escaped form, in which a space becomes %20.
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(psi.ArgumentList));
    }

    /// <summary>
    /// Covers schemes other than http and https, text that a launcher would read as an option, an
    /// address without a scheme, and empty input. Each is refused with false, no launch and one log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("fernway.example/privacy.html")]
    [InlineData("")]
    public void AnythingButAWebAddressIsRefused(string url)
    {
        Assert.False(Engine.Platform.OpenUrl(url));
        Assert.Empty(launched);
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Each refusal has a cause of its own: a missing file, an existing file that is not a page,
    /// and an existing page outside the asset folder.
    /// </summary>
    [Theory]
    [InlineData("Pages/privacy.html", true)]
    [InlineData("Pages/missing.html", false)]
    [InlineData("Pages/notes.txt", false)]
    [InlineData("../outside.html", false)]
    public void OnlyTheGamesOwnPagesOpenFromDisk(string path, bool opens)
    {
        var savedRoot = Engine.Assets.Root;
        // DataPath is expected to follow this root, so it is set before the page paths are built
        // from DataPath.
        Engine.Assets.Root = Path.Combine(folder.Path, "assets");
        try
        {
            foreach (var file in new[] { "assets/Pages/privacy.html", "assets/Pages/notes.txt", "outside.html" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder.Path, file))!);
                File.WriteAllText(Path.Combine(folder.Path, file), "<p></p>");
            }
            Assert.Equal(opens, Engine.Platform.OpenLocalPage(Path.Combine(Engine.Platform.DataPath, path)));
            // An opened page reaches the browser as a file address, although OpenUrl refuses such
            // addresses from its callers.
            if (opens) Assert.Equal(new Uri(Path.Combine(Engine.Platform.DataPath, path)).AbsoluteUri, Assert.Single(Assert.Single(launched).ArgumentList));
            else Assert.Empty(launched);
        }
        finally
        {
            Engine.Assets.Root = savedRoot;
        }
    }

    [Fact]
    public void WithTheBrowserOffAnAddressIsLoggedNotLaunchedAndABadOneIsStillRefused()
    {
        Engine.Platform.LaunchesBrowser = false;
        try
        {
            // With launching off, a good address still returns true and is only logged. The bad
            // one must be refused all the same, so the switch may not bypass the check.
            Assert.True(Engine.Platform.OpenUrl("https://fernway.example/privacy.html"));
            Assert.False(Engine.Platform.OpenUrl("file:///etc/passwd"));

            Assert.Empty(launched);
            Assert.Collection(log.Lines, l => Assert.StartsWith("Not opening", l.Text), l => Assert.StartsWith("Refusing", l.Text));
        }
        finally
        {
            Engine.Platform.LaunchesBrowser = true;
        }
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndKept()
    {
        Engine.Platform.PersistentDataPath = folder.Path;
        var first = Engine.Platform.DeviceId;

        Engine.Platform.PersistentDataPath = folder.Path;
        Assert.Equal(first, Engine.Platform.DeviceId);

        // Another data folder gives another id, so the id belongs to the folder and not to the
        // machine or the process.
        using var other = new TempFolder();
        Engine.Platform.PersistentDataPath = other.Path;
        Assert.NotEqual(first, Engine.Platform.DeviceId);
    }

    [Fact]
    public void AnIdWriteKilledBeforeItsRenameLeavesNoTemporaryFileAfterTheNextRun()
    {
        var path = Path.Combine(folder.Path, "device_id");
        // Throwing just before the rename imitates a process killed after its temporary file was
        // written. Nothing here catches the exception, so ReadOrCreate has to absorb it.
        Engine.DurableFile.BeforeRename = _ => throw new IOException("killed");
        try
        {
            Engine.DeviceIdFile.ReadOrCreate(path);
        }
        finally
        {
            // The hook is static, so it must be cleared before the second call, which would
            // otherwise fail in the same way.
            Engine.DurableFile.BeforeRename = null;
        }
        Assert.NotEmpty(Directory.GetFiles(folder.Path, "device_id.*.tmp"));

        var id = Engine.DeviceIdFile.ReadOrCreate(path);

        // Only the id file is left: the second call both stored an id and removed the earlier
        // temporary file.
        Assert.Equal([path], Directory.GetFiles(folder.Path));
        Assert.Equal(id, Engine.DeviceIdFile.ReadOrCreate(path));
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeIsStillNamed_AndItsDeviceIdServesTheRun()
    {
        // The parent of the wanted folder is an ordinary file, so creating the folder must fail.
        var path = Path.Combine(folder.Write("home", "a file, not a folder"), "Game");
        Engine.Platform.PersistentDataPath = path;

        Assert.Equal(path, Engine.Platform.PersistentDataPath);
        // Even with nowhere to store it, the id is a well-formed GUID of 32 digits without
        // hyphens.
        Assert.True(Guid.TryParseExact(Engine.Platform.DeviceId, "N", out _));
    }

    [Fact]
    public void TheGameNamesItsDataFolderInTheUsersLocalData()
    {
        var (savedName, savedHome) = (Engine.Platform.DataFolderName, Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        // Points the user's data home at the temporary folder, so the test creates nothing in the
        // real one.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder.Path);
        try
        {
            // Starts from a different path, so the assertion can hold only if assigning the name
            // moves the data folder.
            Engine.Platform.PersistentDataPath = Path.Combine(folder.Path, "elsewhere");
            Engine.Platform.DataFolderName = "Some Game";

            Assert.Equal(Path.Combine(folder.Path, "Some Game"), Engine.Platform.PersistentDataPath);
            Assert.True(Directory.Exists(Engine.Platform.PersistentDataPath));
        }
        finally
        {
            // The variable goes back before the name, so that assigning the name sees the user's
            // own data home and not the temporary folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedHome);
            Engine.Platform.DataFolderName = savedName;
        }
    }

    /// <summary>
    /// Empty, blank, parent and nested names are refused, and a refused assignment leaves the
    /// former name in place.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void ADataFolderNameThatIsNoFolderNameIsRefused(string name)
    {
        var saved = Engine.Platform.DataFolderName;
        Assert.Throws<ArgumentException>(() => Engine.Platform.DataFolderName = name);
        Assert.Equal(saved, Engine.Platform.DataFolderName);
    }

    /// <summary>XDG_CACHE_HOME as set; where the cache goes on Linux (~ is the home folder).</summary>
    [SkippableTheory]
    [InlineData("/var/cache/u", "/var/cache/u/Nightingale")]
    [InlineData("relative/cache", "~/.cache/Nightingale")]
    [InlineData("", "~/.cache/Nightingale")]
    [InlineData(null, "~/.cache/Nightingale")]
    public void TheCacheFolderIsTheUsersCacheFolderOnLinux(string? xdg, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the base directory rules are Linux's");
        var saved = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // Null removes the variable. A relative path is expected to be ignored and give the same
        // default as an unset one.
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", xdg);
        try
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The tilde is only shorthand in the test data; it is expanded here, because the
            // returned path is a full one.
            Assert.Equal(expected.Replace("~", home, StringComparison.Ordinal), Engine.Platform.DefaultCachePath("Nightingale"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved);
        }
    }
}
