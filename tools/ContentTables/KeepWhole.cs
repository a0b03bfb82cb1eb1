using System.Globalization;
using System.Text;

namespace ContentTables;

/// <summary>
/// Words a line must not split. Chinese has no spaces, so the text layout may break between any two
/// characters; a source marks a word or short phrase that must stay on one line by writing it in braces,
/// "机械{保洁员}", and the table stores it with a word joiner (U+2060) between each two of its characters,
/// which the layout never breaks at and the text drawer never shows. The braces themselves are not stored.
/// </summary>
public static class KeepWhole
{
    public const char Open = '{', Close = '}';
    public const char WordJoiner = '\u2060';

    /// <summary>The text as the table stores it: each braced span joined, the braces gone.</summary>
    public static string? Apply(string? text)
    {
        if (text is null || text.IndexOf(Open) < 0) return text;
        var stored = new StringBuilder(text.Length * 2);
        bool inside = false, first = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == Open)
            {
                inside = first = true;
                continue;
            }
            if (rune.Value == Close)
            {
                inside = false;
                continue;
            }
            if (inside && !first) stored.Append(WordJoiner);
            first = false;
            stored.Append(rune.ToString());
        }
        return stored.ToString();
    }

    /// <summary>What is wrong with a text's braces; nothing when every span is a closed run of two or more
    /// characters with no space or line break inside (a break there could never be kept anyway).</summary>
    public static IEnumerable<string> Problems(string? text)
    {
        if (text is null) yield break;
        int open = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == Open)
            {
                if (open >= 0)
                {
                    yield return $"a \"{Open}\" inside the braces opened at character {open + 1}; spans do not nest";
                    yield break;
                }
                open = i;
            }
            else if (c == Close)
            {
                if (open < 0)
                {
                    yield return $"a \"{Close}\" at character {i + 1} closes no \"{Open}\"";
                    yield break;
                }
                string span = text[(open + 1)..i];
                if (new StringInfo(span).LengthInTextElements < 2)
                    yield return $"\"{Open}{span}{Close}\" keeps less than two characters together";
                else if (span.Any(char.IsWhiteSpace))
                    yield return $"\"{Open}{span.Replace("\n", "\\n")}{Close}\" holds a space or a line break, where a line may always break";
                open = -1;
            }
        }
        if (open >= 0) yield return $"the \"{Open}\" at character {open + 1} is never closed";
    }
}
