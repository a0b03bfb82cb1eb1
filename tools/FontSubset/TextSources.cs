using System.Buffers;
using System.Globalization;
using System.Text;

namespace FontSubset;

/// <summary>
/// Every place the game's drawn text comes from, and the characters each one holds. The font subset tool
/// keeps exactly these characters and the coverage test checks the committed font against the same list,
/// so both always agree on what "our text" is.
/// </summary>
public static class TextSources
{
    /// <summary>A character as it occurs in a source file (line is 1-based, for messages).</summary>
    public readonly record struct Occurrence(Rune Character, int Line);

    // Folders (relative to the repository root) and the file kinds in them that hold drawn text.
    static readonly (string Folder, string[] Extensions)[] Roots =
    [
        ("assets", [".yaml", ".yml"]),
        ("assets/Resources", [".json", ".txt"]),
        ("content", [".yaml", ".yml", ".json", ".csv", ".tsv", ".txt"]),
        ("tools/ContentTables", [".yaml", ".yml", ".json", ".csv", ".tsv", ".txt"]),
        // Game code, and the engine's and window tests' own sample and smoke texts.
        ("src", [".cs"]),
        ("tests/Game.PlayTests", [".cs", ".yaml"]),
    ];

    /// <summary>Printable ASCII and the CJK punctuation a writer may reach for, kept whatever the texts use.</summary>
    public static IEnumerable<Rune> AlwaysKept()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return new Rune(c);
        foreach (int c in new[] { 0x00B7, 0x00D7, 0x3000, 0x3001, 0x3002, 0x300A, 0x300B, 0x300C, 0x300D, 0x300E,
                     0x300F, 0x3010, 0x3011, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0xFF01, 0xFF08, 0xFF09,
                     0xFF0C, 0xFF1A, 0xFF1B, 0xFF1F, 0xFF5E })
            yield return new Rune(c);
    }

    /// <summary>The text source files under the repository root, as sorted relative paths with '/' separators.</summary>
    public static IReadOnlyList<string> Files(string repoRoot)
    {
        var files = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (folder, extensions) in Roots)
        {
            string dir = Path.Combine(repoRoot, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (string path in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(repoRoot, path).Replace('\\', '/');
                if (IsBuildOutput(relative)) continue;
                if (extensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase))
                    files.Add(relative);
            }
        }
        return files.ToList();
    }

    /// <summary>The drawn characters of one source file: string and char literals of C#, all of any other text.</summary>
    public static IEnumerable<Occurrence> Characters(string relativePath, string text)
    {
        var found = relativePath.EndsWith(".cs", StringComparison.OrdinalIgnoreCase)
            ? CSharpLiterals.Characters(text)
            : WithEscapes(text, 0, text.Length);
        var lines = new LineIndex(text);
        foreach (var (rune, offset) in found)
            if (IsDrawn(rune))
                yield return new Occurrence(rune, lines.LineOf(offset));
    }

    static bool IsBuildOutput(string relative) =>
        relative.Split('/').Any(part => part is "bin" or "obj");

    static bool IsDrawn(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate => false,
        _ => true,
    };

    /// <summary>
    /// Runes of text[start..end] with \uXXXX escapes (and surrogate pairs of them, as JSON writes) decoded too.
    /// The escape's own ASCII letters are kept as well, which costs nothing and never hides a character.
    /// </summary>
    internal static IEnumerable<(Rune, int)> WithEscapes(string text, int start, int end)
    {
        for (int i = start; i < end;)
        {
            if (text[i] == '\\' && TryHex(text, i + 2, 4, end, out int unit) && text[i + 1] == 'u')
            {
                int length = 6;
                if (char.IsHighSurrogate((char)unit) && i + 7 < end && text[i + 6] == '\\' && text[i + 7] == 'u'
                    && TryHex(text, i + 8, 4, end, out int low) && char.IsLowSurrogate((char)low))
                {
                    yield return (new Rune((char)unit, (char)low), i);
                    length = 12;
                }
                else if (Rune.IsValid(unit))
                    yield return (new Rune(unit), i);
                for (int k = 0; k < length; k++) yield return (new Rune(text[i + k]), i + k);
                i += length;
                continue;
            }
            if (Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out Rune rune, out int used) != OperationStatus.Done)
                rune = Rune.ReplacementChar;
            yield return (rune, i);
            i += used;
        }
    }

    internal static bool TryHex(string text, int start, int digits, int end, out int value)
    {
        value = 0;
        if (start + digits > end) return false;
        return int.TryParse(text.AsSpan(start, digits), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture,
            out value);
    }

    sealed class LineIndex
    {
        readonly List<int> _starts = [0];

        public LineIndex(string text)
        {
            for (int i = 0; i < text.Length; i++)
                if (text[i] == '\n') _starts.Add(i + 1);
        }

        public int LineOf(int offset)
        {
            int index = _starts.BinarySearch(offset);
            return (index >= 0 ? index : ~index - 1) + 1;
        }
    }
}
