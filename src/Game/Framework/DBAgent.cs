using Engine;
using SQLite;

namespace Game.Framework;

/// <summary>
/// Rows of our own record types in a local SQLite file, one table per type (named after the class, keyed by
/// the type's primary key, ordered by its "id" column). A database shipped in the read-only data folder is
/// copied to the persistent data folder on first use and is never overwritten afterwards.
/// </summary>
public sealed class DBAgent
{
    readonly SQLiteAsyncConnection _connection;
    readonly string dbPath = "";

    /// <summary>Copies the shipped database when needed, then opens it (creating an empty one if there is none).</summary>
    /// <param name="dbName">A plain file name such as "game.db": no folders, no "..".</param>
    public DBAgent(string dbName)
    {
        CheckPlainFileName(dbName);
        CopyFromStreamingAssetToPersistentAsset(dbName);
        dbPath = string.Format("{0}/{1}", Platform.PersistentDataPath, dbName);
        _connection = new SQLiteAsyncConnection(dbPath, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, storeDateTimeAsTicks: true);
    }

    public string DbPath => dbPath;

    /// <summary>Creates the type's table, or adds the columns an existing one lacks.</summary>
    public async Task<CreateTableResult> CreateTable<T>() where T : new() => await _connection.CreateTableAsync<T>();

    /// <summary>Inserts the row, replacing one with the same primary key.</summary>
    public async Task InsertOrUpdateData<T>(T dataInstance) => await _connection.InsertOrReplaceAsync(dataInstance);

    /// <summary>Starts an insert-or-replace; the callback gets the number of rows changed.</summary>
    public void InsertOrUpdateData<T>(T dataInstance, Action<int>? callback) => InBackground(async () =>
    {
        int changed = await _connection.InsertOrReplaceAsync(dataInstance);
        callback?.Invoke(changed);
    });

    /// <summary>Starts inserting every row in one transaction: all of them or, on any failure, none.</summary>
    public void InsertDataList<T>(IEnumerable<T> dataList) =>
        InBackground(() => _connection.InsertAllAsync(dataList, runInTransaction: true));

    /// <summary>The rows with the highest ids first; at most <paramref name="count"/> of them when it is above 0.</summary>
    public async Task<List<T>> GetLimitData<T>(int count) where T : new()
    {
        var table = Quoted((await _connection.GetMappingAsync<T>()).TableName);
        return count > 0
            ? await _connection.QueryAsync<T>($"SELECT * FROM {table} ORDER BY id DESC LIMIT ?", count)
            : await _connection.QueryAsync<T>($"SELECT * FROM {table} ORDER BY id DESC");
    }

    public void GetLimitData<T>(int count, Action<List<T>>? callback) where T : new() => InBackground(async () =>
    {
        var rows = await GetLimitData<T>(count);
        callback?.Invoke(rows);
    });

    /// <summary>Starts deleting the row whose primary key is <paramref name="id"/>.</summary>
    public void DeleteData<T>(int id) => InBackground(() => _connection.DeleteAsync<T>(id));

    /// <summary>Starts closing the connection; start nothing on this agent afterwards.</summary>
    public void Close() => InBackground(() => _connection.CloseAsync());

    static void CopyFromStreamingAssetToPersistentAsset(string dbName)
    {
        var persistentFolder = Platform.PersistentDataPath;
        var target = string.Format("{0}/{1}", persistentFolder, dbName);
        if (File.Exists(target)) return;

        byte[] data;
        try
        {
            data = File.ReadAllBytes(Path.Combine(Platform.StreamingAssetsPath, dbName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("读取错误: {0}", ex.Message);
            return;
        }

        // Written beside the target and renamed into place, so a crash mid-copy leaves no half database that
        // a later start would take for a finished copy.
        var temp = target + ".copying";
        File.WriteAllBytes(temp, data);
        try
        {
            File.Move(temp, target, overwrite: false);
        }
        catch (IOException) when (File.Exists(target))
        {
            File.Delete(temp); // someone else finished first; theirs stands
        }
    }

    static void CheckPlainFileName(string dbName)
    {
        if (string.IsNullOrWhiteSpace(dbName) || dbName is "." or ".." || dbName != Path.GetFileName(dbName)
            || dbName.IndexOfAny(['/', '\\', ':']) >= 0 || dbName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException("A database name must be a plain file name", nameof(dbName));
    }

    static string Quoted(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";

    // Operations that return at once: a failure ends the operation, skips its callback and goes to the log.
    static async void InBackground(Func<Task> work)
    {
        try { await work(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
