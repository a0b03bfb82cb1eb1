using System.Text;

namespace Engine;

/// <summary>
/// Built-in resources: files in assets/Resources/, read at once by name without extension
/// ("AndroidAppConfig" is Resources/AndroidAppConfig.json). A name that matches nothing gives null.
/// </summary>
public static class Resources
{
    public static string Folder => Path.Combine(Assets.Root, "Resources");

    public static byte[]? LoadBytes(string name)
    {
        var path = Find(name);
        return path == null ? null : File.ReadAllBytes(path);
    }

    /// <summary>The resource as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public static string? LoadText(string name)
    {
        var path = Find(name);
        return path == null ? null : File.ReadAllText(path, Encoding.UTF8);
    }

    static string? Find(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || Path.IsPathRooted(name) || name.Split('/').Any(p => p is "" or "." or ".."))
            return null;
        var folder = Path.GetDirectoryName(Path.Combine(Folder, name))!;
        if (!Directory.Exists(folder))
            return null;
        var baseName = Path.GetFileName(name);
        return Directory.EnumerateFiles(folder)
            .Where(f => Path.GetFileNameWithoutExtension(f) == baseName)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }
}
