using System.Text;

namespace Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old contents or the new ones, never a
/// torn file: the new bytes go to a temporary file beside it, are flushed to the disk, and then renamed over
/// the old file in one step.
/// </summary>
static class DurableFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Runs after the temporary file is on the disk and before the rename; tests crash here.</summary>
    internal static Action<string>? BeforeRename;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }
}
