using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Integer and string preferences kept in one JSON file, a flat object of key to number or text:
/// <c>{"Level": 3, "FERNWAY_PRIVACY": "1"}</c>. Every change rewrites the file durably before the call
/// returns, so a kill never loses a stored value. A file that cannot be read is reported once and the store
/// starts empty; the game always starts.
/// </summary>
public sealed class PrefStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly object gate = new();

    public PrefStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Change(() => values[key] = value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Change(() => values[key] = value);
    }

    public void DeleteKey(string key) => Change(() => values.Remove(key));

    public void DeleteAll() => Change(values.Clear);

    void Change(Action change)
    {
        lock (gate)
        {
            change();
            Save();
        }
    }

    void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            DurableFile.WriteAllBytes(FilePath, Serialize());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the file keeps the last change that reached the disk.
            Log.Error("Could not save preferences to {0}: {1}", FilePath, ex.Message);
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is int i)
                    json.WriteNumber(key, i);
                else
                    json.WriteString(key, (string)value);
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Load()
    {
        // A temporary file left by a write that never reached its rename holds nothing we promised to keep.
        TryDelete(FilePath + DurableFile.TempSuffix);
        if (!File.Exists(FilePath))
            return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the top level is not an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
                values[entry.Name] = entry.Value.ValueKind switch
                {
                    JsonValueKind.Number when entry.Value.TryGetInt32(out var i) => i,
                    JsonValueKind.String => entry.Value.GetString()!,
                    _ => throw new InvalidDataException($"\"{entry.Name}\" is neither a 32-bit integer nor a text"),
                };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or DecoderFallbackException)
        {
            values.Clear();
            Log.Error("Preferences file {0} is unreadable and was ignored: {1}", FilePath, ex.Message);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next write replaces it.
        }
    }
}
