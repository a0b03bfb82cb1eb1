using System.Diagnostics;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Facts about the device and the install: which build this is, where its folders are, the logical screen,
/// the clock. The host sets the folders at start-up; tests point them at temporary folders.
/// </summary>
public static class Platform
{
    /// <summary>Width of the logical canvas every screen is laid out on.</summary>
    public const int ScreenWidth = 1920;

    /// <summary>Height of the logical canvas every screen is laid out on.</summary>
    public const int ScreenHeight = 1080;

    static string? persistentDataPath;
    static string? cachePath;
    static string dataFolderName = Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";
    static string? deviceId;

    public static RuntimePlatform Runtime { get; set; } = RuntimePlatform.Android;

    public static Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);

    /// <summary>The install's own data: the assets folder the asset store serves.</summary>
    public static string DataPath => Assets.Root;

    /// <summary>Read-only data shipped with the game (for example a database to copy on first use).</summary>
    public static string StreamingAssetsPath => Path.Combine(Assets.Root, "StreamingAssets");

    /// <summary>
    /// The user's writable data folder (preferences, device id, copied databases). Created on first use; when
    /// it cannot be made (an unwritable home) the path is still given, and what is read or written there
    /// fails on its own terms. Setting it forgets the cached device id and preferences, so tests can start
    /// from a fresh folder.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = persistentDataPath ??= DefaultPersistentDataPath();
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The game's data folder lock says so once; the callers cope with a folder that is not there.
            }
            return path;
        }
        set
        {
            persistentDataPath = value;
            deviceId = null;
            Prefs.Forget();
        }
    }

    /// <summary>
    /// The user's cache folder for this game: what can be made again (the drawn pictures) lives here, apart from
    /// the progress, where the system and the player expect to be able to clear it. Not created here; setting
    /// it to null goes back to the default.
    /// </summary>
    public static string CachePath
    {
        get => cachePath ??= DefaultCachePath(dataFolderName);
        set => cachePath = value;
    }

    /// <summary>
    /// $XDG_CACHE_HOME (when it is an absolute path, as the base directory rules ask) or ~/.cache on Linux,
    /// ~/Library/Caches on macOS, a Cache folder in the game's local application data folder on Windows.
    /// </summary>
    internal static string DefaultCachePath(string name)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), name, "Cache");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Caches", name);
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return Path.Combine(!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache"), name);
    }

    /// <summary>
    /// The game's folder in the user's local data folder, where <see cref="PersistentDataPath"/> is unless set
    /// otherwise; the game names it at start-up (until then it is the program's name). Setting it resets
    /// <see cref="PersistentDataPath"/> and <see cref="CachePath"/> to their folders of that name.
    /// </summary>
    public static string DataFolderName
    {
        get => dataFolderName;
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value is "." or ".." || value.IndexOfAny([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]) >= 0)
                throw new ArgumentException($"\"{value}\" is not a folder name", nameof(value));
            dataFolderName = value;
            PersistentDataPath = null!;
            cachePath = null;
        }
    }

    /// <summary>A random id made on the first run and kept in the persistent data folder from then on.</summary>
    public static string DeviceId => deviceId ??= DeviceIdFile.ReadOrCreate(Path.Combine(PersistentDataPath, "device_id"));

    /// <summary>The local clock; tests may replace it.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public static DateTime Now => Clock();

    /// <summary>
    /// Off while a random player drives the game: the pages it clicks are logged, never opened, so a run of
    /// it spawns no browser windows (and needs no browser on the machine).
    /// </summary>
    public static bool LaunchesBrowser { get; set; } = true;

    /// <summary>Starts a process; tests replace it to see what would have been launched.</summary>
    internal static Action<ProcessStartInfo> StartProcess { get; set; } = psi => Process.Start(psi)?.Dispose();

    /// <summary>
    /// Opens an http or https address in the system browser. Anything else is refused with a warning, and the
    /// address always travels as one argument, never through a shell, so it cannot smuggle in a command.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Refusing to open \"{0}\": only http and https addresses open in the browser", url);
            return false;
        }
        return Browse(uri.AbsoluteUri, url);
    }

    /// <summary>
    /// Opens a page that ships with the game (an .html file inside <see cref="DataPath"/>) in the system
    /// browser; any other path is refused with a warning.
    /// </summary>
    public static bool OpenLocalPage(string path)
    {
        string full = Path.GetFullPath(path), data = Path.GetFullPath(DataPath) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(data, StringComparison.Ordinal) || !full.EndsWith(".html", StringComparison.OrdinalIgnoreCase) || !File.Exists(full))
        {
            Log.Warning("Refusing to open \"{0}\": only the game's own pages open in the browser", path);
            return false;
        }
        return Browse(new Uri(full).AbsoluteUri, path);
    }

    static bool Browse(string address, string shown)
    {
        if (!LaunchesBrowser)
        {
            Log.Info("Not opening \"{0}\": the browser is off for this run", shown);
            return true;
        }
        try
        {
            StartProcess(BrowserStartInfo(address));
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error("Could not open \"{0}\" in the browser: {1}", shown, ex.Message);
            return false;
        }
    }

    internal static ProcessStartInfo BrowserStartInfo(string url)
    {
        // Windows hands a URL to the default browser through the shell's own association, no command line.
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    static string DefaultPersistentDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), dataFolderName);
}
