/*
 * Drives ZolAssetUpdator frame by frame against a scripted catalogue, and once against a real HTTP
 * catalogue on loopback. A test sets the Catalogue, calls UpdateAssets with a callback that raises
 * done, then steps frames while it changes the download handles by hand. Results are read from
 * three places: the done counter, the fill of the progress bar and the logged lines. The
 * constructor wires the bar into the update UI, so a Catalogue is all a test still has to supply
 * before it starts an update.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using Game.Services;

namespace Game.Tests.Services;

public sealed class AssetUpdateTests : ServiceTestWorld
{
    /// <summary>
    /// The setters let a test move a download along between two frames; the updator reads the new
    /// state when it next looks at the handle.
    /// </summary>
    sealed class ScriptedDownload : IDownloadHandle
    {
        public bool IsDone { get; set; }
        public float PercentComplete { get; set; }
        public DownloadStatus Status { get; set; }
    }

    /// <summary>
    /// Each string array becomes the key list of one locator. Size and download calls go to the
    /// outer object, so tests set Sizes and read Started there.
    /// </summary>
    sealed class ScriptedCatalogue(params string[][] locators) : IAssetCatalogue, IResourceLocator
    {
        public readonly Dictionary<string, long> Sizes = [];
        public readonly Dictionary<string, ScriptedDownload> Downloads = [];
        public readonly List<string> Started = [];
        /// <summary>Which step throws instead of reporting: "initialise", "size" or "download".</summary>
        public string? Throws;
        IReadOnlyList<string> keys = [];

        /// <summary>
        /// Builds fresh instances on each read with just their keys filled in; their own Sizes and
        /// Downloads stay empty and play no part.
        /// </summary>
        public IReadOnlyList<IResourceLocator> ResourceLocators =>
            [.. locators.Select(k => new ScriptedCatalogue { keys = k })];

        public IReadOnlyList<string> Keys => keys;

        /// <summary>
        /// This fault and the size fault arrive as failed tasks, while DownloadDependencies throws
        /// straight from the call, so the updator has to cope with both forms.
        /// </summary>
        public Task InitializeAsync() => Throws == "initialise" ? Task.FromException(new NullReferenceException("broken entry")) : Task.CompletedTask;

        public Task<long> GetDownloadSizeAsync(string key) =>
            Throws == "size" ? Task.FromException<long>(new IOException("disk error")) : Task.FromResult(Sizes.GetValueOrDefault(key));

        public IDownloadHandle DownloadDependencies(string key)
        {
            if (Throws == "download")
                throw new InvalidOperationException("nothing is listed");
            Started.Add(key);
            // A handle put into Downloads beforehand is kept, which lets a test decide what the
            // updator sees at its very first look.
            return Downloads[key] = Downloads.GetValueOrDefault(key) ?? new ScriptedDownload();
        }
    }

    readonly ZolAssetUpdator updator;
    readonly FilledImage bar;
    int done;

    /// <summary>
    /// The bar starts at 0, so a fill seen later comes from the update itself.
    /// </summary>
    public AssetUpdateTests()
    {
        updator = ZolAssetUpdator.Inst;
        var ui = ZolAssetUpdateUI.Inst;
        bar = new GameObject("Bar", rect: true).AddComponent<FilledImage>();
        bar.FillAmount = 0;
        ui.mProgressImage = bar;
    }

    void StepUntilStarted(ScriptedCatalogue catalogue, string key) =>
        Assert.True(World.StepUntil(() => catalogue.Started.Contains(key)), $"{key} never started");

    [Fact]
    public void NothingToDownloadCompletesAtOnceWithAFullBar()
    {
        var catalogue = new ScriptedCatalogue(["a", "b"]);
        updator.Catalogue = catalogue;

        updator.UpdateAssets(() => done++);
        World.StepUntil(() => done > 0);

        // Sizes holds nothing for these keys, so both report 0 and no download is started.
        Assert.Equal(["Key: a  downloadSize: 0", "Key: b  downloadSize: 0", "Update Complete"], Infos);
        Assert.Equal((1, 1f), (done, bar.FillAmount));
        Assert.Empty(catalogue.Started);
    }

    [Fact]
    public void ProgressCountsBytesAcrossKeysOneAfterAnother()
    {
        // The key "small" is listed by both locators but must count once: the total is 100 + 300 =
        // 400 bytes, not 500.
        var catalogue = new ScriptedCatalogue(["small", "none"], ["large", "small"]);
        catalogue.Sizes["small"] = 100;
        catalogue.Sizes["large"] = 300;
        updator.Catalogue = catalogue;

        updator.UpdateAssets(() => done++);
        StepUntilStarted(catalogue, "small");
        var small = catalogue.Downloads["small"];
        small.PercentComplete = 0.5f;
        Step();
        // Half of "small" is 50 of 400 bytes. "large" must not have started, because downloads run
        // one after another.
        Assert.Equal(50f / 400, bar.FillAmount);
        Assert.DoesNotContain("large", catalogue.Started);

        small.IsDone = true;
        small.Status = DownloadStatus.Succeeded;
        StepUntilStarted(catalogue, "large");
        // The 100 bytes of the finished "small" stay counted: 100 / 400 = 0.25.
        Assert.Equal(0.25f, bar.FillAmount);

        var large = catalogue.Downloads["large"];
        large.PercentComplete = 0.5f;
        Step();
        // 100 finished bytes plus half of 300 make 250.
        Assert.Equal(250f / 400, bar.FillAmount);
        large.IsDone = true;
        large.Status = DownloadStatus.Succeeded;
        Step();

        Assert.Equal((1, 1f), (done, bar.FillAmount));
        Assert.Equal(["small", "large"], catalogue.Started);
        // Sizes are logged per listing, two locators with two keys each, so "small" appears twice
        // here although it is fetched once.
        Assert.Equal(4, Infos.Count(l => l.StartsWith("Key: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The two cases differ in timing: the handle has either failed before the updator first looks
    /// at it, or fails after some progress was shown.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FailedDownloadEndsTheRunWithoutTheCallback(bool failedBeforeFirstLook)
    {
        var catalogue = new ScriptedCatalogue(["a", "b"]);
        catalogue.Sizes["a"] = 10;
        catalogue.Sizes["b"] = 10;
        var failing = new ScriptedDownload { PercentComplete = 0.5f };
        if (failedBeforeFirstLook)
            failing.IsDone = true;
        failing.Status = failedBeforeFirstLook ? DownloadStatus.Failed : DownloadStatus.None;
        catalogue.Downloads["a"] = failing;
        updator.Catalogue = catalogue;

        updator.UpdateAssets(() => done++);
        StepUntilStarted(catalogue, "a");
        failing.Status = DownloadStatus.Failed;
        failing.IsDone = true;
        // Thirty further frames give a wrongly continued run time to start "b" or to call the
        // callback.
        Step(30);

        Assert.Equal(1, Infos.Count(l => l == "Download Faild"));
        Assert.DoesNotContain("Update Complete", Infos);
        Assert.Equal(0, done);
        Assert.Equal(["a"], catalogue.Started);
        // With 20 bytes needed in total, half of "a" is 5 / 20 = 0.25, and the bar keeps that
        // value after the failure. A handle that had failed from the start adds no progress,
        // despite its PercentComplete of 0.5.
        Assert.Equal(failedBeforeFirstLook ? 0f : 0.25f, bar.FillAmount);
    }

    [Theory]
    [InlineData("initialise")]
    [InlineData("size")]
    [InlineData("download")]
    public void ACatalogueThatThrowsFailsTheUpdate(string step)
    {
        var catalogue = new ScriptedCatalogue(["a"]) { Throws = step };
        catalogue.Sizes["a"] = 10;
        updator.Catalogue = catalogue;

        updator.UpdateAssets(() => done++);
        // Waits for either outcome, so a wrong "Update Complete" shows up in the assertions below
        // instead of as a timeout.
        Assert.True(StepUntilReal(() => Infos.Contains("Download Faild") || Infos.Contains("Update Complete")));

        Assert.Contains("Download Faild", Infos);
        Assert.DoesNotContain("Update Complete", Infos);
        Assert.Equal(0, done);
        Assert.Single(Errors, e => e.StartsWith("Asset update failed at ", StringComparison.Ordinal));
    }

    [Fact]
    public void TryUpdateCallsTheCallbackStoredEarlier()
    {
        updator.Catalogue = new ScriptedCatalogue(["a"]);
        updator.UpdateAssets(() => done++);
        World.StepUntil(() => done == 1);

        // TryUpdate takes no callback; the second increment of done shows that the one given to
        // UpdateAssets is used again.
        updator.TryUpdate();
        World.StepUntil(() => done == 2);

        Assert.Equal(2, done);
    }

    [Fact]
    public void DestroyingTheUpdatorEndsTheRunWithoutTheCallback()
    {
        var catalogue = new ScriptedCatalogue(["a"]);
        catalogue.Sizes["a"] = 10;
        updator.Catalogue = catalogue;
        updator.UpdateAssets(() => done++);
        StepUntilStarted(catalogue, "a");

        EngineObject.Destroy(updator.GameObject);
        Step();
        // The download finishes after its updator is gone; a run still alive would now complete
        // and raise done.
        catalogue.Downloads["a"].IsDone = true;
        Step(30);

        Assert.Equal(0, done);
        Assert.DoesNotContain("Update Complete", Infos);
    }

    /// <summary>
    /// Covers both limits: 500 of 400 is held at 1 and -5 at 0. With 0 of 0 bytes the fill has to
    /// be 0, where a plain float division would give NaN.
    /// </summary>
    [Theory]
    [InlineData(500, 400, 1f)]
    [InlineData(-5, 400, 0f)]
    [InlineData(100, 400, 0.25f)]
    [InlineData(0, 0, 0f)]
    public void BarFillStaysBetweenZeroAndOne(long downloaded, long needed, float fill)
    {
        updator.NotifyUpdateProgress(downloaded, needed);

        Assert.Equal(fill, bar.FillAmount);
    }

    [Fact]
    public void UpdatesRealFilesFromALoopbackCatalogue()
    {
        using var server = new ScriptedHttpServer();
        var first = new byte[40_000];
        new Random(3).NextBytes(first);
        byte[] second = [1, 2, 3, 4];
        server.Serve("cdn/Audio/3.ogg", new ScriptedHttpServer.Reply(200, first));
        server.Serve("cdn/UI/bar.png", new ScriptedHttpServer.Reply(200, second));
        server.Serve("cdn/catalogue.json", ScriptedHttpServer.Reply.Text(200, JsonSerializer.Serialize(new
        {
            files = new[]
            {
                new { key = "Audio/3.ogg", size = first.Length, sha256 = Convert.ToHexString(SHA256.HashData(first)) },
                new { key = "UI/bar.png", size = second.Length, sha256 = Convert.ToHexString(SHA256.HashData(second)) },
            },
        })));
        var local = Path.Combine(Platform.PersistentDataPath, "RemoteAssets");
        // The slashes in a key become subfolders under this folder, as the file checks below rely
        // on.
        updator.Catalogue = new HttpAssetCatalogue(new Uri(server.Url("cdn/catalogue.json")), local);

        updator.UpdateAssets(() => done++);
        Assert.True(StepUntilReal(() => done > 0 || Infos.Contains("Download Faild")));

        Assert.Equal(1, done);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(local, "Audio", "3.ogg")));
        Assert.Equal(second, File.ReadAllBytes(Path.Combine(local, "UI", "bar.png")));
        Assert.Contains("Key: Audio/3.ogg  downloadSize: 40000", Infos);

        // Everything is in place now: a second run finds nothing to fetch.
        ClearLog();
        updator.TryUpdate();
        Assert.True(StepUntilReal(() => done > 1));
        Assert.Contains("Key: Audio/3.ogg  downloadSize: 0", Infos);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Real network and file work goes on outside the frame loop, so this sleeps briefly between
    /// frames and stops after Loopback.Patience. The condition is evaluated once more at the end,
    /// so a caller must assert the result to notice a timeout.
    /// </summary>
    bool StepUntilReal(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Loopback.Patience;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            Step();
        }
        return condition();
    }
}
