using System.Text.Json;

namespace Engine;

/// <summary>
/// Integer and string preferences kept in one JSON file, a flat object of key to number or text:
/// <c>{"Score": 3, "Name": "A"}</c>. Every change rewrites the file durably before the call
/// returns, so a kill never loses a stored value. A damaged file is reported once: the store keeps every entry
/// it could read, and the file itself is moved aside under a time-stamped name before anything replaces it;
/// the game always starts. Keys the game reads as numbers may be named: a text stored under one of them is
/// damage too, and the entry is dropped rather than read as the default. A store that does not save (a data
/// folder that cannot be written) reads the file and keeps every change in memory only.
/// </summary>
public sealed class PrefStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    readonly Func<string, bool>? isIntKey;
    bool keepFile;

    /// <param name="filePath">The file the store reads and writes.</param>
    /// <param name="isIntKey">Whether a key must hold a 32-bit integer; absent, any key may hold either kind.</param>
    /// <param name="saves">False: the file is read, and every change is kept in memory only.</param>
    public PrefStore(string filePath, Func<string, bool>? isIntKey = null, bool saves = true)
    {
        FilePath = filePath;
        this.isIntKey = isIntKey;
        keepFile = !saves;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Whether changes reach the file; false for a store opened not to save, or a damaged file left as it is.</summary>
    public bool Saves => !keepFile;

    /// <summary>What was wrong with the file when the store read it; null when it read cleanly or there was none.</summary>
    public string? Damage { get; private set; }

    /// <summary>
    /// Where the damaged file was moved before anything replaced it; null when nothing was damaged, or when it
    /// could not be moved (and so stays as it is, with <see cref="Saves"/> false).
    /// </summary>
    public string? KeptAside { get; private set; }

    /// <summary>Moves a damaged file aside; tests replace it to answer as a file another program holds open does.</summary>
    internal static Action<string, string> MoveFile { get; set; } = (from, to) => File.Move(from, to, overwrite: false);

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

    /// <summary>After each save has reached the disk: the file's new contents.</summary>
    public event Action<byte[]>? Saved;

    /// <summary>After a save that did not reach the disk: what went wrong. The change stays in memory.</summary>
    public event Action<string>? SaveFailed;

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
        if (keepFile)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var bytes = Serialize();
            DurableFile.WriteAllBytes(FilePath, bytes);
            Saved?.Invoke(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the file keeps the last change that reached the disk.
            Log.Error("Could not save preferences to {0}: {1}", FilePath, ex.Message);
            SaveFailed?.Invoke(ex.Message);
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
        // Temporary files left by writes that never reached their rename hold nothing we promised to keep.
        if (!keepFile)
            DurableFile.DeleteLeftovers(FilePath);
        if (!File.Exists(FilePath))
            return;
        string? damage;
        try
        {
            damage = Read(File.ReadAllBytes(FilePath), values, isIntKey);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            damage = ex.Message;
        }
        if (damage is null)
            return;
        Damage = damage;
        if (keepFile)
        {
            Log.Error("Preferences file {0} is damaged ({1}); kept {2} readable entries, and nothing is saved this run", FilePath, damage, values.Count);
            return;
        }

        // The player's progress may still be in there: move the file aside before any save replaces it, and
        // write back at once what could be read.
        var aside = KeepAside();
        if (aside is null)
        {
            keepFile = true;
            Log.Error("Preferences file {0} is damaged ({1}) and could not be moved aside; it is left as it is and nothing is saved this run", FilePath, damage);
            return;
        }
        KeptAside = aside;
        Log.Error("Preferences file {0} is damaged ({1}); kept {2} readable entries and moved the file to {3}", FilePath, damage, values.Count, aside);
        if (values.Count > 0)
            Save();
    }

    /// <summary>
    /// Reads the entries of <paramref name="bytes"/> into <paramref name="into"/>, skipping every entry that is
    /// not a 32-bit integer or a text (or is a text under a key <paramref name="isIntKey"/> names) and stopping
    /// where the text stops making sense; returns what was wrong, or null for a sound file.
    /// </summary>
    internal static string? Read(byte[] bytes, Dictionary<string, object> into, Func<string, bool>? isIntKey = null)
    {
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith(Utf8Bom))
            json = json[Utf8Bom.Length..];
        if (json.IsEmpty)
            return "the file is empty";
        string? damage = null;
        var reader = new Utf8JsonReader(json);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return "the top level is not an object";
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName)
                    break;
                var key = TryGetString(ref reader);
                reader.Read();
                object? value = reader.TokenType switch
                {
                    JsonTokenType.Number when reader.TryGetInt32(out var i) => i,
                    JsonTokenType.String => TryGetString(ref reader),
                    _ => null,
                };
                reader.Skip();
                if (key is null)
                    damage ??= "a key is not valid text";
                else if (value is null)
                    damage ??= $"\"{key}\" is neither a 32-bit integer nor a text";
                else if (value is string && isIntKey?.Invoke(key) == true)
                    damage ??= $"\"{key}\" holds a text where a number belongs";
                // An entry counts once the comma or brace after it is in the file: a number cut short by the
                // end of a torn file would otherwise pass for a smaller one. What comes after that may be torn.
                else if (EndsEntry(json, reader.BytesConsumed))
                    into[key] = value;
            }
            // Anything after the closing brace is damage too.
            if (reader.Read())
                damage ??= "text follows the closing brace";
        }
        catch (JsonException ex)
        {
            damage ??= ex.Message;
        }
        return damage;
    }

    /// <summary>Whether the first byte after <paramref name="at"/>, past white space, closes an entry.</summary>
    static bool EndsEntry(ReadOnlySpan<byte> json, long at)
    {
        var rest = json[(int)at..].TrimStart(" \t\r\n"u8);
        return !rest.IsEmpty && rest[0] is (byte)',' or (byte)'}';
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    static string? TryGetString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // Bytes that are not UTF-8, or an escaped half of a surrogate pair.
            return null;
        }
    }

    string? KeepAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int attempt = 1; attempt < 100; attempt++)
        {
            var aside = $"{FilePath}.damaged-{stamp}" + (attempt > 1 ? $"-{attempt}" : "");
            if (File.Exists(aside))
                continue;
            try
            {
                MoveFile(FilePath, aside);
                return aside;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!File.Exists(aside))
                    return null;
            }
        }
        return null;
    }
}
