namespace Engine;

/// <summary>
/// The game's preference store: "prefs.json" in <see cref="Platform.PersistentDataPath"/>, opened on first
/// use. Tests set <see cref="Store"/> to a store of their own folder.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    static PrefStore? store;

    /// <summary>
    /// The keys the game reads as numbers, named before the store opens: a text under one of them is damage
    /// when the file is read (see <see cref="PrefStore"/>).
    /// </summary>
    public static Func<string, bool>? IntKeys { get; set; }

    public static PrefStore Store
    {
        get => store ??= new PrefStore(Path.Combine(Platform.PersistentDataPath, FileName), IntKeys);
        set => store = value;
    }

    /// <summary>Drops the open store; the next use opens the file in the current data folder.</summary>
    internal static void Forget() => store = null;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
}
