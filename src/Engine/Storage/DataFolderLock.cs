namespace Engine;

/// <summary>
/// Held by the game process that owns a data folder, for as long as it runs. A second game started on the same
/// folder does not get it and quits, rather than writing the first one's preferences under its feet. The
/// operating system lets go of it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    // What the system answers when another open file holds the lock: Windows' sharing and lock violations,
    // elsewhere the would-block error of flock (11 on Linux, 35 on macOS and the BSDs).
    const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);
    static readonly int WouldBlock = OperatingSystem.IsLinux() ? 11 : 35;

    /// <summary>Opens the lock file; tests replace it to answer as a read-only or refusing file system does.</summary>
    internal static Func<string, FileStream> OpenLockFile { get; set; } =
        path => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>What taking the lock came to: the lock; or, without it, why not.</summary>
    /// <param name="Lock">The lock, held until disposed; null when it could not be taken.</param>
    /// <param name="Unwritable">Why the folder or its lock file cannot be made or written (a read-only disk,
    /// no right to write there); null when the lock was taken or another holder has it.</param>
    public readonly record struct Attempt(DataFolderLock? Lock, string? Unwritable)
    {
        /// <summary>Another process (or another holder here) has the lock.</summary>
        public bool InUse => Lock is null && Unwritable is null;
    }

    /// <summary>
    /// Takes the folder's lock, making the folder first. Only a lock that someone else holds counts as in use;
    /// a folder that cannot be made or written is told apart, so the game can still read what is there.
    /// </summary>
    public static Attempt Take(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return new Attempt(new DataFolderLock(OpenLockFile(Path.Combine(folder, FileName))), null);
        }
        catch (IOException ex) when (ex.HResult is SharingViolation or LockViolation || !OperatingSystem.IsWindows() && ex.HResult == WouldBlock)
        {
            return new Attempt(null, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Attempt(null, ex.Message);
        }
    }

    public void Dispose() => stream.Dispose();
}
