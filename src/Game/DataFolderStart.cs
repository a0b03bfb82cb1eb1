using Engine;
using Game.Screens;

namespace Game;

/// <summary>
/// The player's data folder as the game starts: the lock that makes this copy its only writer, or, when the
/// folder cannot be made or written (an unwritable home, a read-only disk), a run that reads what is there
/// and keeps every change in memory. The player is told once what is not kept.
/// </summary>
public sealed class DataFolderStart : IDisposable
{
    readonly DataFolderLock? held;

    DataFolderStart(string folder, DataFolderLock.Attempt attempt)
    {
        Folder = folder;
        held = attempt.Lock;
        InUse = attempt.InUse;
        Unwritable = attempt.Unwritable;
    }

    public string Folder { get; }

    /// <summary>Another copy of the game holds the folder: this one must not play on it.</summary>
    public bool InUse { get; }

    /// <summary>Why nothing is saved this run; null when the folder is this copy's.</summary>
    public string? Unwritable { get; }

    /// <summary>Takes the folder for this run and says in the log what came of it.</summary>
    public static DataFolderStart Open()
    {
        var folder = Platform.PersistentDataPath;
        var start = new DataFolderStart(folder, DataFolderLock.Take(folder));
        if (start.InUse)
        {
            Log.Error("Another copy of the game is running on the data folder {0}; this one quits", folder);
        }
        else if (start.Unwritable is { } why)
        {
            Log.Error("The data folder {0} cannot be made or written ({1}); the game plays on and saves nothing this run", folder, why);
            Prefs.Store = new PrefStore(Path.Combine(folder, Prefs.FileName), Prefs.IntKeys, saves: false);
        }
        else
        {
            // The device id is made on the first run, whether or not anything asks for it this run.
            _ = Platform.DeviceId;
        }
        return start;
    }

    /// <summary>
    /// In the running game: the notice that this run keeps nothing; or else the notice of a damaged progress
    /// file, if it was, and one notice at the first save that does not reach the disk.
    /// </summary>
    public void Tell()
    {
        if (Unwritable is not null)
        {
            MessageScreen.Show("进度无法保存", $"存档文件夹无法建立或写入：\n{Folder}\n游戏可以照常进行，但这次的进度不会保存。", canGoOn: true);
            return;
        }
        TellDamage(Prefs.Store);
        TellFirstFailedSave(Prefs.Store);
    }

    /// <summary>
    /// A progress file that could not be read whole: without a word the player would only see New Game, or an
    /// earlier level, and not know why.
    /// </summary>
    public static void TellDamage(PrefStore store)
    {
        if (store.Damage is null) return;
        if (store.KeptAside is { } aside)
            MessageScreen.Show("进度文件已损坏", $"进度文件读不出来，原文件已移到：\n{aside}\n能读出的进度已经保留，读不出的只能从头再来。", canGoOn: true);
        else
            MessageScreen.Show("进度文件已损坏", $"进度文件读不出来，也无法移到一旁：\n{store.FilePath}\n游戏可以继续，但这次的进度不会保存。", canGoOn: true);
    }

    /// <summary>One notice for the first save of <paramref name="store"/> that fails; the log has every one.</summary>
    public static void TellFirstFailedSave(PrefStore store)
    {
        bool told = false;
        store.SaveFailed += _ =>
        {
            if (told || World.Current is null) return;
            told = true;
            MessageScreen.Show("进度没有保存", $"进度文件写不进去：\n{store.FilePath}\n游戏可以继续，但进度可能不会保留。", canGoOn: true);
        };
    }

    public void Dispose() => held?.Dispose();
}
