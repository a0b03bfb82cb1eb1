using System.Globalization;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// Warnings and errors in "log.txt" in the persistent data folder, whatever the channel's log switch says,
/// so a shipped build that meets a damaged table or a missing template leaves a word about it. The file is
/// kept under <see cref="MaxBytes"/>: when it would grow past that, it becomes "log.old.txt" and a new one starts.
/// </summary>
public sealed class LogFile
{
    public const string FileName = "log.txt", OldFileName = "log.old.txt";
    public const long MaxBytes = 512 * 1024;

    readonly object gate = new();
    readonly string path, oldPath;
    readonly long maxBytes;

    public LogFile(string folder, long maxBytes = MaxBytes)
    {
        path = Path.Combine(folder, FileName);
        oldPath = Path.Combine(folder, OldFileName);
        this.maxBytes = maxBytes;
    }

    public string FilePath => path;

    /// <summary>False once a line could not be written (and until one is again): the player cannot be sent here.</summary>
    public bool Writing { get; private set; } = true;

    /// <summary>The file the game keeps its log in this run; null before <see cref="Attach"/>.</summary>
    public static LogFile? Current { get; internal set; }

    /// <summary>Starts keeping the game's warnings and errors in the persistent data folder.</summary>
    public static LogFile Attach()
    {
        var file = new LogFile(Platform.PersistentDataPath);
        Log.AddKeeper(file.Write);
        return Current = file;
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) return;
        // The stamp is read by people and tools on any machine: ISO 8601 with its offset, in the invariant
        // culture, so a player's Thai or Arabic calendar does not turn 2026 into 2569 or 1448.
        var stamp = DateTimeOffset.Now.ToString("yyyy-MM-ddTHH:mm:sszzz", CultureInfo.InvariantCulture);
        var line = Encoding.UTF8.GetBytes($"{stamp} {(level == LogLevel.Warning ? "warning" : "error")}: {message}\n");
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var info = new FileInfo(path);
                if (info.Exists && info.Length + line.Length > maxBytes) File.Move(path, oldPath, overwrite: true);
                // One line longer than the whole cap keeps its start only.
                int count = (int)Math.Min(line.Length, maxBytes);
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(line, 0, count);
                Writing = true;
            }
            // A full disk or a locked file must not take the game down.
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Writing = false;
            }
        }
    }
}
