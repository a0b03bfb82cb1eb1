using System.Text.Json;

namespace Game.Framework;

/// <summary>
/// Developer and build settings that must stay out of the code, such as keys: an environment variable of
/// the setting's name, or else the same name in "settings.local.json" (never committed) in the working
/// folder or next to the binary. Values are never logged.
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

    private static string? ReadFrom(string path, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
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
