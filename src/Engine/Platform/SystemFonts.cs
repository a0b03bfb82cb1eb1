namespace Engine;

/// <summary>
/// The font files the player's system has, for text the bundled font cannot show (a user's name in a path):
/// the first face that holds every character asked for. Only single faces are read (.ttf and .otf; a .ttc
/// collection is passed over, as <see cref="Font"/> reads none). Looked for only when asked, since it reads
/// font files until one fits; the face found is tried first the next time.
/// </summary>
public static class SystemFonts
{
    static Font? lastFound;

    /// <summary>Where the system keeps its fonts; tests set their own (or none, as on a machine without fonts).</summary>
    public static IReadOnlyList<string> Folders { get; set; } = DefaultFolders();

    /// <summary>The first system face with a glyph for every code point; null when the system has none.</summary>
    public static Font? Covering(IReadOnlyCollection<int> codepoints)
    {
        if (lastFound is { } last && Holds(last, codepoints) && Folders.Any(f => last.Address.StartsWith(f, StringComparison.Ordinal)))
            return last;
        foreach (var file in Files())
        {
            Font font;
            try
            {
                font = Font.FromFile(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                continue;
            }
            if (!Holds(font, codepoints)) continue;
            font.Address = file;
            return lastFound = font;
        }
        return null;
    }

    static bool Holds(Font font, IReadOnlyCollection<int> codepoints) => codepoints.All(font.HasGlyph);

    static IEnumerable<string> Files()
    {
        foreach (var folder in Folders)
        {
            string[] files;
            try
            {
                if (!Directory.Exists(folder)) continue;
                files = Directory.GetFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            // Plain upright faces first: a notice set in a bold italic or a typewriter face reads as a mistake.
            var faces = files.Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => StyleWords.Any(w => Path.GetFileName(f).Contains(w, StringComparison.OrdinalIgnoreCase)))
                .ThenBy(f => f, StringComparer.Ordinal);
            foreach (var file in faces)
                yield return file;
        }
    }

    static readonly string[] StyleWords = ["Bold", "Bd", "Italic", "It.", "Oblique", "Light", "Thin", "Black", "Heavy", "Medium", "Condensed", "Mono"];

    static IReadOnlyList<string> DefaultFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsWindows())
        {
            var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts, Environment.SpecialFolderOption.DoNotVerify);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return [windows, Path.Combine(local, "Microsoft", "Windows", "Fonts")];
        }
        if (OperatingSystem.IsMacOS())
            return ["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")];
        // The freedesktop places: the user's own, then each system data folder's.
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") is { Length: > 0 } dirs ? dirs.Split(':', StringSplitOptions.RemoveEmptyEntries) : ["/usr/local/share", "/usr/share"];
        return [Path.Combine(dataHome, "fonts"), Path.Combine(home, ".fonts"), .. dataDirs.Select(dir => Path.Combine(dir, "fonts"))];
    }
}
