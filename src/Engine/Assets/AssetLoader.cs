using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Finds and reads assets; safe to call from any thread. Every asset is read once and shared by all who
/// ask for it afterwards, until it is released: then the store holds it only weakly, so it lives as long as
/// anything else holds it (and is handed out again meanwhile) and is read again once it has gone. Templates
/// load the assets they refer to before they count as loaded; the pictures among those decode in parallel.
/// </summary>
static class AssetLoader
{
    static readonly ConcurrentDictionary<(Type, string), Lazy<Asset>> leaves = new();
    static readonly ConcurrentDictionary<string, Template> templates = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<(Type, string), WeakReference<Asset>> released = new();

    public static void Clear()
    {
        leaves.Clear();
        templates.Clear();
        released.Clear();
    }

    /// <summary>
    /// Stops holding every loaded asset whose address <paramref name="which"/> picks. A load in flight is
    /// left alone.
    /// </summary>
    public static void Release(Func<string, bool> which)
    {
        foreach (var (key, lazy) in leaves)
        {
            if (!lazy.IsValueCreated || !which(key.Item2)) continue;
            if (leaves.TryRemove(new KeyValuePair<(Type, string), Lazy<Asset>>(key, lazy)))
                released[key] = new WeakReference<Asset>(lazy.Value);
        }
        foreach (var (address, template) in templates)
        {
            if (which(address)) templates.TryRemove(new KeyValuePair<string, Template>(address, template));
        }
        foreach (var (key, weak) in released)
        {
            if (!weak.TryGetTarget(out _)) released.TryRemove(new KeyValuePair<(Type, string), WeakReference<Asset>>(key, weak));
        }
    }

    /// <summary>A released asset that something still holds: it is the store's again.</summary>
    static Asset? Revive((Type, string) key) =>
        released.TryRemove(key, out var weak) && weak.TryGetTarget(out var asset) ? asset : null;

    /// <exception cref="AssetException">The address names nothing of that kind, or the file is broken.</exception>
    public static Asset Load(Type kind, string address) => Load(kind, address, []);

    /// <summary>
    /// The addresses an address stands for: itself when it names a file of the kind, otherwise every file of
    /// the kind directly inside the folder it names, in name order. Empty when it names neither.
    /// </summary>
    public static List<string> Expand(Type kind, string address)
    {
        if (Resolve(kind, address) != null)
            return [address];
        var folder = Path.Combine(Assets.Root, address);
        if (!Directory.Exists(folder))
            return [];
        var extensions = AssetKind.ExtensionsOf(kind);
        return Directory.EnumerateFiles(folder)
            .Where(f => extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Select(f => address + "/" + Path.GetFileNameWithoutExtension(f))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    static Asset Load(Type kind, string address, string[] loading)
    {
        if (kind != typeof(Template))
        {
            var lazy = leaves.GetOrAdd((kind, address), key => new Lazy<Asset>(() => Revive(key) ?? ReadLeaf(key.Item1, key.Item2)));
            try
            {
                return lazy.Value;
            }
            catch
            {
                // Forget the failure, so a file that appears later (an update) can still load.
                leaves.TryRemove(new KeyValuePair<(Type, string), Lazy<Asset>>((kind, address), lazy));
                throw;
            }
        }

        if (templates.TryGetValue(address, out var cached))
            return cached;
        // A template never waits for another load in flight, only reads its own references, so a cycle
        // between templates is an error rather than a hang.
        if (loading.Contains(address))
            throw new AssetException($"templates refer to each other in a circle: {string.Join(" -> ", loading)} -> {address}");
        var template = ReadTemplate(address, [.. loading, address]);
        return templates.GetOrAdd(address, template);
    }

    static Asset ReadLeaf(Type kind, string address)
    {
        var path = Resolve(kind, address) ?? throw Missing(kind, address);
        try
        {
            var bytes = File.ReadAllBytes(path);
            Asset asset = kind == typeof(Sprite) ? SpriteDecoder.Decode(path, bytes)
                : kind == typeof(AudioClip) ? new AudioClip(path, bytes)
                : kind == typeof(Font) ? FontAt(path, bytes)
                : new TextAsset(bytes);
            asset.Address = address;
            return asset;
        }
        catch (Exception ex) when (ex is not AssetException)
        {
            throw new AssetException($"{Path.GetRelativePath(Assets.Root, path)}: {ex.Message}", ex);
        }
    }

    /// <summary>The bundled face when the address names its file (one glyph cache for both), else a new face.</summary>
    static Font FontAt(string path, byte[] bytes)
    {
        var bundledPath = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, Font.BundledPath));
        if (string.Equals(Path.GetFullPath(path), bundledPath, StringComparison.Ordinal) && Font.Bundled is { } bundled
            && bundled.Data.AsSpan().SequenceEqual(bytes))
            return bundled;
        return Font.FromBytes(bytes);
    }

    static Template ReadTemplate(string address, string[] loading)
    {
        var path = Resolve(typeof(Template), address) ?? throw Missing(typeof(Template), address);
        var file = Path.GetRelativePath(Assets.Root, path);
        string yaml;
        try
        {
            yaml = File.ReadAllText(path);
        }
        catch (IOException ex)
        {
            throw new AssetException($"{file}: {ex.Message}", ex);
        }
        var (root, references) = TemplateParser.Parse(yaml, file);

        // Decode each distinct picture or sound once, in parallel; the pass below then finds them loaded
        // and reports the first broken reference in file order.
        var leaves = references.Where(r => r.Kind != typeof(Template)).Select(r => (r.Kind, r.Address)).Distinct().ToList();
        Parallel.ForEach(leaves, leaf =>
        {
            try
            {
                Load(leaf.Kind, leaf.Address, loading);
            }
            catch (AssetException)
            {
                // Reported with its place in the file below.
            }
        });
        foreach (var reference in references)
        {
            try
            {
                reference.Loaded = Load(reference.Kind, reference.Address, loading);
            }
            catch (AssetException ex)
            {
                throw new AssetException($"{reference.Where}: {ex.Message}", ex);
            }
        }

        return new Template(root, path)
        {
            Address = address,
            Referenced = references.Select(r => r.Loaded).OfType<Asset>().Distinct(ReferenceEqualityComparer.Instance).Cast<Asset>().ToList(),
        };
    }

    /// <summary>The file an address names for a kind of asset, or null.</summary>
    static string? Resolve(Type kind, string address)
    {
        CheckAddress(address);
        foreach (var extension in AssetKind.ExtensionsOf(kind))
        {
            var path = Path.Combine(Assets.Root, address + extension);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>Addresses stay inside the assets folder: no rooted paths, no "." or ".." steps.</summary>
    static void CheckAddress(string address)
    {
        if (string.IsNullOrEmpty(address) || address.Contains('\\') || Path.IsPathRooted(address)
            || address.Split('/').Any(part => part is "" or "." or ".."))
            throw new AssetException($"\"{address}\" is not an asset address (a path under assets/ without extension)");
    }

    static AssetException Missing(Type kind, string address) =>
        new($"no {kind.Name} at address \"{address}\" (looked for {string.Join(", ", AssetKind.ExtensionsOf(kind).Select(e => address + e))})");
}
