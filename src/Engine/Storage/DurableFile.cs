using System.Text;

namespace Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old contents or the new ones, never a
/// torn file: the new bytes go to a temporary file beside it, are flushed to the disk, and then renamed over
/// the old file in one step. Every write has a temporary file of its own, so two writers of one file never
/// rename each other's half-written bytes into place.
/// </summary>
static class DurableFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Runs after the temporary file is on the disk and before the rename; tests crash here.</summary>
    internal static Action<string>? BeforeRename;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes, []);

    /// <summary>The file becomes <paramref name="head"/> then <paramref name="body"/>, without copying them into one.</summary>
    public static void WriteAllBytes(string path, byte[] head, byte[] body)
    {
        var temp = $"{path}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(head);
            stream.Write(body);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            // A full disk: the part written so far holds nothing anyone was promised.
            TryDelete(temp);
            throw;
        }
        BeforeRename?.Invoke(temp);
        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // The file could not be replaced (a folder in its place, no right to it): nothing keeps the new bytes.
            TryDelete(temp);
            throw;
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
            // The next open of the file removes it.
        }
    }

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> killed before their rename left
    /// behind (also the single shared name older builds used). Call it only while no other write of the
    /// file is under way.
    /// </summary>
    public static void DeleteLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        try
        {
            if (!Directory.Exists(folder))
                return;
            var leftovers = Directory.EnumerateFiles(folder, name + ".*" + TempSuffix).Append(path + TempSuffix);
            foreach (var leftover in leftovers.ToList())
                File.Delete(leftover);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Harmless: they hold nothing anyone was promised, and the next open tries again.
        }
    }
}
