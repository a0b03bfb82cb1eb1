using System.Text.Json;
using Engine;

namespace Game.Framework;

/// <summary>
/// Developer and build settings that must stay out of the code, such as keys: an environment variable of
/// the setting's name, or else the same name in "settings.local.json" (never committed) in the working
/// folder or next to the binary. Values are never logged. A settings file that is not JSON is an error naming
/// the file; one that cannot be read is logged and skipped.
/// </summary>
public static class LocalSettings
{
    public const string FileName = "settings.local.json";

    /// <summary>The setting, or null when neither the environment nor the settings file has it.</summary>
    public static string? Get(string name)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(name);
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        foreach (var folder in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            var path = Path.Combine(folder, FileName);
            if (File.Exists(path) && ReadFrom(path, name) is { } value) return value;
        }
        return null;
    }

    static string? ReadFrom(string path, string name)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file we cannot open holds no settings for us; the next place is tried.
            Log.Error("Settings file {0} cannot be read ({1}); its settings are ignored", path, ex.GetType().Name);
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()
                : null;
        }
        catch (JsonException)
        {
            // Say which file is broken, but nothing of what it holds.
            throw new InvalidOperationException($"{path} is not a JSON object of settings");
        }
    }
}
