using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Game.Services;

/// <summary>
/// A catalogue published over HTTP: one JSON file listing entries { "key", "size", "sha256" }. Each key is a
/// relative path: the file is fetched from that path next to the catalogue and kept under the same path in
/// the local folder. A file counts as present only when its size and SHA-256 match the entry, and a
/// download replaces the local file only once both were checked. Downloads in progress are kept in a
/// folder of the local folder whose name no key can take, so they never stand in for a listed file.
/// </summary>
public sealed class HttpAssetCatalogue : IAssetCatalogue
{
    /// <summary>Where downloads in progress are written: '#' is refused in keys.</summary>
    public const string PartialFolder = "#downloading";

    readonly Uri catalogueUri;
    readonly string root;
    readonly HttpClient client;
    Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    IReadOnlyList<IResourceLocator> locators = [];

    public HttpAssetCatalogue(Uri catalogueUri, string localFolder, HttpClient? client = null)
    {
        this.catalogueUri = catalogueUri;
        root = Path.GetFullPath(localFolder);
        this.client = client ?? new HttpClient();
    }

    public IReadOnlyList<IResourceLocator> ResourceLocators => locators;

    /// <summary>How long a download may wait for its next piece of the body before it fails.</summary>
    public TimeSpan ChunkTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public async Task InitializeAsync()
    {
        try
        {
            var json = await client.GetStringAsync(catalogueUri).ConfigureAwait(false);
            var listed = JsonSerializer.Deserialize<CatalogueFile>(json, JsonOptions)?.Files ?? [];
            var accepted = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var entry in listed)
            {
                if (entry is null || !IsUsable(entry))
                    Log.Error("Asset catalogue entry rejected: {0}", entry?.Key ?? "(no key)");
                else if (!accepted.TryAdd(entry.Key!, entry))
                    Log.Error("Asset catalogue lists {0} twice; the first entry is kept", entry.Key!);
            }
            entries = accepted;
            locators = [new Locator([.. accepted.Keys])];
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            Log.Error("Asset catalogue {0} could not be loaded: {1}", LoggedUrl.Of(catalogueUri.ToString()), e.Message);
        }
    }

    public Task<long> GetDownloadSizeAsync(string key)
    {
        if (!entries.TryGetValue(key, out var entry))
            return Task.FromResult(0L);
        return Task.Run(() => IsPresent(entry) ? 0L : entry.Size);
    }

    public IDownloadHandle DownloadDependencies(string key)
    {
        var handle = new Download();
        if (!entries.TryGetValue(key, out var entry))
            handle.Finish(DownloadStatus.Succeeded);
        else
            _ = Task.Run(() => Fetch(entry, handle));
        return handle;
    }

    string LocalPath(Entry entry) => Path.Combine(root, entry.Key!);

    bool IsPresent(Entry entry)
    {
        var path = LocalPath(entry);
        if (!File.Exists(path) || new FileInfo(path).Length != entry.Size)
            return false;
        using var file = File.OpenRead(path);
        return HashMatches(SHA256.HashData(file), entry);
    }

    async Task Fetch(Entry entry, Download handle)
    {
        var target = LocalPath(entry);
        var partial = Path.Combine(root, PartialFolder, Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
            using var response = await client.GetAsync(new Uri(catalogueUri, entry.Key), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long received = 0;
            await using (var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var file = File.Create(partial))
            {
                var chunk = new byte[81920];
                int read;
                while ((read = await ReadChunk(body, chunk).ConfigureAwait(false)) > 0)
                {
                    received += read;
                    if (received > entry.Size)
                        throw new InvalidDataException("more bytes than listed");
                    hash.AppendData(chunk, 0, read);
                    await file.WriteAsync(chunk.AsMemory(0, read)).ConfigureAwait(false);
                    handle.Progress(entry.Size == 0 ? 1f : (float)received / entry.Size);
                }
            }
            if (received != entry.Size)
                throw new InvalidDataException($"{received} bytes instead of {entry.Size}");
            if (!HashMatches(hash.GetHashAndReset(), entry))
                throw new InvalidDataException("SHA-256 differs from the catalogue");
            File.Move(partial, target, overwrite: true);
            handle.Finish(DownloadStatus.Succeeded);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the download is over: a handle left unfinished would be waited on for ever.
            Log.Error("Asset download failed: {0}: {1}", entry.Key!, e.Message);
            TryDelete(partial);
            handle.Finish(DownloadStatus.Failed);
        }
    }

    async Task<int> ReadChunk(Stream body, byte[] chunk)
    {
        using var stalled = new CancellationTokenSource(ChunkTimeout);
        try
        {
            return await body.ReadAsync(chunk, stalled.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stalled.IsCancellationRequested)
        {
            throw new TimeoutException($"no data for {ChunkTimeout.TotalSeconds:0.###} s");
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    static bool HashMatches(byte[] hash, Entry entry) =>
        Convert.ToHexString(hash).Equals(entry.Sha256, StringComparison.OrdinalIgnoreCase);

    /// <summary>Keys come from the server, so each must stay a plain relative path inside the local folder,
    /// and its address on the server inside the catalogue's folder there.</summary>
    bool IsUsable(Entry entry)
    {
        if (string.IsNullOrEmpty(entry.Key) || entry.Size < 0 || entry.Sha256 is not { Length: 64 } || !entry.Sha256.All(char.IsAsciiHexDigit))
            return false;
        var segments = entry.Key.Split('/');
        // Blanks and control characters at a segment's ends are dropped when an address is built from it,
        // which would turn " /x" into "/x".
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".." || s.Trim().Length != s.Length || s.Any(char.IsControl)
                || s.IndexOfAny([.. Path.GetInvalidFileNameChars(), '\\', ':', '?', '#', '%']) >= 0))
            return false;
        var full = Path.GetFullPath(Path.Combine(root, entry.Key));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return false;
        var folder = new Uri(catalogueUri, ".").AbsolutePath;
        return Uri.TryCreate(catalogueUri, entry.Key, out var address) && address.AbsolutePath.StartsWith(folder, StringComparison.Ordinal)
            && address.Authority == catalogueUri.Authority;
    }

    static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    sealed class CatalogueFile
    {
        public List<Entry>? Files { get; set; }
    }

    sealed class Entry
    {
        public string? Key { get; set; }
        public long Size { get; set; }
        public string? Sha256 { get; set; }
    }

    sealed class Locator(IReadOnlyList<string> keys) : IResourceLocator
    {
        public IReadOnlyList<string> Keys { get; } = keys;
    }

    sealed class Download : IDownloadHandle
    {
        volatile bool done;
        volatile float percent;
        volatile DownloadStatus status;

        public bool IsDone => done;
        public float PercentComplete => percent;
        public DownloadStatus Status => status;

        public void Progress(float value) => percent = Math.Clamp(value, 0f, 1f);

        public void Finish(DownloadStatus outcome)
        {
            status = outcome;
            if (outcome == DownloadStatus.Succeeded)
                percent = 1f;
            done = true;
        }
    }
}
