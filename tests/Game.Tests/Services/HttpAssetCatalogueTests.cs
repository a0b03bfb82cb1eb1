/*
 * Exercises HttpAssetCatalogue against a scripted server and a temporary folder that belongs to
 * one test. Entry serves a file and describes it, Publish serves the catalogue that lists such
 * entries, and Catalogue builds the object under test on the same address. InitializeAsync has to
 * be awaited before keys, sizes or downloads are used. A download returns a handle at once, and
 * Finished polls it until it is done. Failures are checked through the handle's status, the files
 * left in the folder and the lines caught by LogCapture.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Game.Services;

namespace Game.Tests.Services;

public sealed class HttpAssetCatalogueTests : IDisposable
{
    readonly ScriptedHttpServer server = new();
    readonly string folder = Directory.CreateTempSubdirectory("catalogue-").FullName;

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    /// <summary>
    /// The entries are passed as object, which System.Text.Json writes by runtime type, so
    /// anonymous objects keep their properties.
    /// </summary>
    void Publish(params object[] entries)
    {
        var json = JsonSerializer.Serialize(new { files = entries });
        server.Serve("remote/catalogue.json", ScriptedHttpServer.Reply.Text(200, json));
    }

    /// <summary>
    /// The optional size and hash replace the true values, which makes a catalogue entry disagree
    /// with the bytes the server sends.
    /// </summary>
    object Entry(string key, byte[] content, long? size = null, string? sha = null)
    {
        server.Serve("remote/" + key, new ScriptedHttpServer.Reply(200, content));
        return new { key, size = size ?? content.Length, sha256 = sha ?? Hash(content) };
    }

    HttpAssetCatalogue Catalogue() => new(new Uri(server.Url("remote/catalogue.json")), folder);

    /// <summary>
    /// Fails the test after Loopback.Patience, so a handle that is never marked done cannot hang
    /// the run.
    /// </summary>
    static async Task<IDownloadHandle> Finished(IDownloadHandle handle)
    {
        var deadline = DateTime.UtcNow + Loopback.Patience;
        while (!handle.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "download did not finish");
            await Task.Delay(5);
        }
        return handle;
    }

    [Fact]
    public async Task DownloadsMissingFilesAndThenHasNothingLeftToFetch()
    {
        var picture = Encoding.UTF8.GetBytes(new string('p', 5000));
        var sound = new byte[] { 1, 2, 3 };
        Publish(Entry("Games/Level3/bg.png", picture), Entry("Audio/3.ogg", sound));
        var catalogue = Catalogue();

        await catalogue.InitializeAsync();
        var keys = Assert.Single(catalogue.ResourceLocators).Keys;
        Assert.Equal(["Games/Level3/bg.png", "Audio/3.ogg"], keys);
        Assert.Equal(5000, await catalogue.GetDownloadSizeAsync("Games/Level3/bg.png"));

        var handle = await Finished(catalogue.DownloadDependencies("Games/Level3/bg.png"));
        Assert.Equal((DownloadStatus.Succeeded, 1f), (handle.Status, handle.PercentComplete));
        Assert.Equal(picture, File.ReadAllBytes(Path.Combine(folder, "Games", "Level3", "bg.png")));
        // The size is what remains to be fetched: 5000 before the download and 0 once the local
        // file matches. An unlisted key also gives 0 and does not throw.
        Assert.Equal(0, await catalogue.GetDownloadSizeAsync("Games/Level3/bg.png"));
        Assert.Equal(3, await catalogue.GetDownloadSizeAsync("Audio/3.ogg"));
        Assert.Equal(0, await catalogue.GetDownloadSizeAsync("Not/Listed"));

        // A local file that was changed since is fetched again.
        File.WriteAllBytes(Path.Combine(folder, "Games", "Level3", "bg.png"), Encoding.UTF8.GetBytes(new string('q', 5000)));
        // The changed file has the same length of 5000 bytes, so comparing lengths would miss it;
        // the content itself has to be checked.
        Assert.Equal(5000, await catalogue.GetDownloadSizeAsync("Games/Level3/bg.png"));
    }

    public static TheoryData<string> BadDownloads => ["wrong hash", "too long", "too short", "missing on server"];

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public async Task FileThatDoesNotMatchItsEntryFailsAndLeavesTheOldFile(string fault)
    {
        var content = new byte[] { 5, 5, 5, 5 };
        // Four bytes are served in the first three cases. The size cases keep the correct hash, so
        // the stated size of 3 or 5 is the sole mismatch. The last case skips Entry, so no file is
        // served under that key.
        var entry = fault switch
        {
            "wrong hash" => Entry("a.bin", content, sha: Hash([9])),
            "too long" => Entry("a.bin", content, size: 3),
            "too short" => Entry("a.bin", content, size: 5),
            _ => new { key = "a.bin", size = 4, sha256 = Hash(content) },
        };
        Publish(entry);
        File.WriteAllBytes(Path.Combine(folder, "a.bin"), [0]);
        var catalogue = Catalogue();
        await catalogue.InitializeAsync();
        // Capturing starts after initialisation, so the lines below come from the download.
        using var log = new LogCapture();

        var handle = await Finished(catalogue.DownloadDependencies("a.bin"));

        Assert.Equal(DownloadStatus.Failed, handle.Status);
        Assert.Equal([0], File.ReadAllBytes(Path.Combine(folder, "a.bin")));
        // The old file must be the only one left, which also proves that no partial download stays
        // behind.
        Assert.Equal(["a.bin"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Single(log.Lines, l => l.Text.StartsWith("Asset download failed: a.bin", StringComparison.Ordinal));
    }

    [Fact]
    public async Task KeysThatLeaveTheFolderOrRepeatAreRejected()
    {
        var ok = Entry("ok.txt", [1]);
        // One good entry and six bad ones: three malformed paths, one malformed hash, one key with
        // a leading blank and one repeated key.
        Publish(
            ok,
            new { key = "../outside.txt", size = 1, sha256 = Hash([1]) },
            new { key = "/etc/passwd", size = 1, sha256 = Hash([1]) },
            new { key = "a//b", size = 1, sha256 = Hash([1]) },
            new { key = "x.txt", size = 1, sha256 = "not-a-hash" },
            new { key = " /secret.txt", size = 1, sha256 = Hash([1]) }, // the address drops the blank: the server's root
            new { key = "ok.txt", size = 7, sha256 = Hash([2]) });
        using var log = new LogCapture();
        var catalogue = Catalogue();

        await catalogue.InitializeAsync();

        Assert.Equal(["ok.txt"], catalogue.ResourceLocators.Single().Keys);
        // The size is 1, not 7, so the first entry of a repeated key wins.
        Assert.Equal(1, await catalogue.GetDownloadSizeAsync("ok.txt"));
        Assert.Equal(0, await catalogue.GetDownloadSizeAsync("../outside.txt"));
        // One line is logged for each of the six rejected entries.
        Assert.Equal(6, log.Lines.Count);
    }

    [Fact]
    public async Task UnreachableCatalogueLeavesNothingToDownload()
    {
        using var log = new LogCapture();
        using var closed = Loopback.ClosedPort();
        var catalogue = new HttpAssetCatalogue(new Uri($"http://127.0.0.1:{closed.Port}/c.json?sig=abc"), folder);

        await catalogue.InitializeAsync();

        // A catalogue that cannot be fetched gives no locator at all, and InitializeAsync
        // completes without throwing.
        Assert.Empty(catalogue.ResourceLocators);
        var line = Assert.Single(log.Lines);
        // The query string may carry a signature, so it must stay out of the log.
        Assert.DoesNotContain("sig=abc", line.Text);
    }
    [Fact]
    public async Task ANullEntryIsRejectedAndTheRestLoads()
    {
        var ok = Entry("ok.txt", [1]);
        server.Serve("remote/catalogue.json", ScriptedHttpServer.Reply.Text(200,
            "{\"files\": [null, " + JsonSerializer.Serialize(ok) + "]}"));
        using var log = new LogCapture();
        var catalogue = Catalogue();

        await catalogue.InitializeAsync();

        Assert.Equal(["ok.txt"], catalogue.ResourceLocators.Single().Keys);
        Assert.Single(log.Lines, l => l.Text.StartsWith("Asset catalogue entry rejected", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ABodyThatStallsFailsTheDownload()
    {
        var content = new byte[10_000];
        server.Serve("remote/a.bin", new ScriptedHttpServer.Reply(200, content, StallMs: 5_000));
        Publish(new { key = "a.bin", size = content.Length, sha256 = Hash(content) });
        // The 300 ms limit lies far below the 5 s stall, so the timeout fires first; the message
        // shows it as 0.3 s.
        var catalogue = new HttpAssetCatalogue(new Uri(server.Url("remote/catalogue.json")), folder) { ChunkTimeout = TimeSpan.FromMilliseconds(300) };
        await catalogue.InitializeAsync();
        using var log = new LogCapture();

        var handle = await Finished(catalogue.DownloadDependencies("a.bin"));

        Assert.Equal(DownloadStatus.Failed, handle.Status);
        Assert.Single(log.Lines, l => l.Text.Contains("no data for 0.3 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AFailedDownloadNeverTouchesAListedFileNamedLikeItsTemporaryFile()
    {
        byte[] other = [7, 7];
        // The wrong hash makes "a.bin" fail, which triggers its cleanup while a listed file
        // already holds an obvious temporary name.
        Publish(Entry("a.bin", [5], sha: Hash([9])), Entry("a.bin.download", other));
        File.WriteAllBytes(Path.Combine(folder, "a.bin.download"), other);
        var catalogue = Catalogue();
        await catalogue.InitializeAsync();

        var handle = await Finished(catalogue.DownloadDependencies("a.bin"));

        Assert.Equal(DownloadStatus.Failed, handle.Status);
        Assert.Equal(other, File.ReadAllBytes(Path.Combine(folder, "a.bin.download")));
        // A size of 0 means the listed file still matches its entry.
        Assert.Equal(0, await catalogue.GetDownloadSizeAsync("a.bin.download"));
    }

    /// <summary>
    /// Answers the catalogue request itself and throws for every other address. The exception is
    /// not the HttpRequestException that network code usually expects, so it shows that unusual
    /// faults are handled as well.
    /// </summary>
    sealed class FailingFiles(string catalogue) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
            request.RequestUri!.AbsolutePath.EndsWith("catalogue.json", StringComparison.Ordinal)
                ? Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(catalogue) })
                : throw new NotSupportedException("no such transport");
    }

    [Fact]
    public async Task AnyFaultOfADownloadFinishesItAsFailed()
    {
        var json = JsonSerializer.Serialize(new { files = new[] { new { key = "a.bin", size = 1, sha256 = Hash([1]) } } });
        using var http = new HttpClient(new FailingFiles(json));
        // The handler replaces the network, so nothing connects to this address.
        var catalogue = new HttpAssetCatalogue(new Uri("http://127.0.0.1:9/remote/catalogue.json"), folder, http);
        await catalogue.InitializeAsync();

        var handle = await Finished(catalogue.DownloadDependencies("a.bin"));

        Assert.Equal(DownloadStatus.Failed, handle.Status);
    }
}
