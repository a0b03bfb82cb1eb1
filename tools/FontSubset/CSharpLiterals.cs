/*
 * Walks C# source from left to right with one index, passed by reference through the methods, and
 * collects literal characters with their offsets. Code finds where a literal starts and hands over
 * to CharLiteral or StringLiteral, which picks the regular, verbatim or raw reader. Those readers
 * call back into Code for an interpolation hole, so strings nested in holes are found by
 * recursion. Each reader has to leave the index past what it consumed, or the loops would not end.
 */
using System.Text;

namespace FontSubset;

/// <summary>
/// Finds the characters inside the string and char literals of a C# file: regular, verbatim, raw and
/// interpolated strings (with strings nested in their holes), escapes decoded. Comments and preprocessor
/// lines are skipped, since nothing in them is ever drawn.
/// </summary>
static class CSharpLiterals
{
    /// <summary>
    /// Offsets are UTF-16 positions in the text, which TextSources.Characters turns into line
    /// numbers; an escape is recorded at its backslash.
    /// </summary>
    public static List<(Rune, int)> Characters(string text)
    {
        var output = new List<(Rune, int)>();
        int i = 0;
        Code(text, ref i, closeOnBrace: false, output);
        return output;
    }

    // Lexes code to the end of the text, or inside an interpolation hole up to the '}' that closes it.
    static void Code(string s, ref int i, bool closeOnBrace, List<(Rune, int)> output)
    {
        // Counts braces opened by code within a hole. In {new[] { 1 }.Length} the first '}' lowers
        // depth from 1 to 0 and only the second ends the hole.
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && At(s, i + 1) == '/') SkipPast(s, ref i, "\n");
            else if (c == '/' && At(s, i + 1) == '*') { i += 2; SkipPast(s, ref i, "*/"); }
            else if (c == '#' && StartsLine(s, i)) SkipPast(s, ref i, "\n");
            else if (c == '{') { depth++; i++; }
            else if (c == '}')
            {
                // The brace is left unconsumed for the caller: Brace skips one, Raw as many as the
                // string has dollars.
                if (closeOnBrace && depth == 0) return;
                depth--;
                i++;
            }
            else if (c == '\'') CharLiteral(s, ref i, output);
            else if (c is '"' or '$' or '@') StringLiteral(s, ref i, output);
            else i++;
        }
    }

    static void CharLiteral(string s, ref int i, List<(Rune, int)> output)
    {
        i++;
        if (i >= s.Length || s[i] == '\n') return;
        if (s[i] == '\\') Escape(s, ref i, output);
        else Emit(s, ref i, output);
        // Skipped only when present, so a malformed literal does not swallow the character after
        // it.
        if (At(s, i) == '\'') i++;
    }

    static void StringLiteral(string s, ref int i, List<(Rune, int)> output)
    {
        // The prefix characters may come in either order, $@ or @$; the dollar count also sets how
        // many braces open a hole in a raw string.
        int start = i, dollars = 0;
        bool verbatim = false;
        while (i < s.Length && s[i] is '$' or '@')
        {
            if (s[i] == '$') dollars++;
            else verbatim = true;
            i++;
        }
        if (At(s, i) != '"')
        {
            i = start + 1; // a lone '@' before an identifier
            return;
        }
        // Has to be decided before quotes are counted: @"""a""" starts with three quotes, but the
        // second and third are one escaped quote, not a raw opening.
        if (verbatim)
        {
            i++;
            Verbatim(s, ref i, dollars > 0, output);
            return;
        }
        int quotes = Run(s, i, '"');
        if (quotes >= 3)
        {
            i += quotes;
            Raw(s, ref i, quotes, dollars, output);
        }
        else if (quotes == 2) i += 2;
        else
        {
            i++;
            Regular(s, ref i, dollars > 0, output);
        }
    }

    static void Regular(string s, ref int i, bool interpolated, List<(Rune, int)> output)
    {
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '"') { i++; return; }
            if (c == '\n') return; // unterminated: the compiler will say so
            if (c == '\\') Escape(s, ref i, output);
            else if (interpolated && Brace(s, ref i, output)) { }
            else Emit(s, ref i, output);
        }
    }

    static void Verbatim(string s, ref int i, bool interpolated, List<(Rune, int)> output)
    {
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '"')
            {
                if (At(s, i + 1) != '"') { i++; return; }
                output.Add((new Rune('"'), i));
                i += 2;
            }
            else if (interpolated && Brace(s, ref i, output)) { }
            else Emit(s, ref i, output);
        }
    }

    // In a regular or verbatim interpolated string "{{" and "}}" are literal braces and "{" opens a hole.
    static bool Brace(string s, ref int i, List<(Rune, int)> output)
    {
        char c = s[i];
        // False leaves the character to the caller, which emits it as text.
        if (c != '{' && c != '}') return false;
        if (At(s, i + 1) == c)
        {
            output.Add((new Rune(c), i));
            i += 2;
        }
        else if (c == '{')
        {
            i++;
            Code(s, ref i, closeOnBrace: true, output);
            // Steps over the '}' where Code stopped; at the end of the text there is none.
            if (i < s.Length) i++;
        }
        else i++;
        return true;
    }

    // A raw string ends at a run of as many quotes as opened it; with N dollars, N braces open a hole and
    // any braces before them are text.
    static void Raw(string s, ref int i, int quotes, int dollars, List<(Rune, int)> output)
    {
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '"')
            {
                int run = Run(s, i, '"');
                // A shorter run is content: in a string opened by four quotes, three in a row are
                // recorded as text.
                if (run >= quotes) { i += run; return; }
                for (int k = 0; k < run; k++) output.Add((new Rune('"'), i + k));
                i += run;
            }
            else if (c == '{' && dollars > 0)
            {
                int run = Run(s, i, '{');
                // With two dollars, "{{{x}}}" gives a run of 3, so one brace is text and two open
                // the hole. A run of 1 is all text and opens nothing.
                int text = run < dollars ? run : run - dollars;
                for (int k = 0; k < text; k++) output.Add((new Rune('{'), i + k));
                i += run;
                if (run < dollars) continue;
                Code(s, ref i, closeOnBrace: true, output);
                // Skips no more braces than opened the hole; in "{{{x}}}" with two dollars the
                // third '}' is then emitted as text.
                for (int k = 0; k < dollars && At(s, i) == '}'; k++) i++;
            }
            else Emit(s, ref i, output);
        }
    }

    static void Escape(string s, ref int i, List<(Rune, int)> output)
    {
        int at = i;
        char e = At(s, i + 1);
        int value;
        switch (e)
        {
            case 'u' when TextSources.TryHex(s, i + 2, 4, s.Length, out value):
                i += 6;
                if (char.IsHighSurrogate((char)value) && At(s, i) == '\\' && At(s, i + 1) == 'u'
                    && TextSources.TryHex(s, i + 2, 4, s.Length, out int low) && char.IsLowSurrogate((char)low))
                {
                    output.Add((new Rune((char)value, (char)low), at));
                    i += 6;
                }
                else if (Rune.IsValid(value)) output.Add((new Rune(value), at));
                return;
            case 'U' when TextSources.TryHex(s, i + 2, 8, s.Length, out value):
                i += 10;
                if (Rune.IsValid(value)) output.Add((new Rune(value), at));
                return;
            case 'x':
                // \x takes one to four digits, as many as follow: \x41G has two, so 'A' is
                // recorded and i moves by 4, onto the G.
                int digits = 0;
                while (digits < 4 && Uri.IsHexDigit(At(s, i + 2 + digits))) digits++;
                if (digits > 0 && TextSources.TryHex(s, i + 2, digits, s.Length, out value))
                    output.Add((new Rune(value), at));
                i += 2 + digits;
                return;
            case '\0':
                // At gives '\0' when the backslash ends the text; one step then reaches the end
                // without overshooting it.
                i++;
                return;
            default:
                // \n, \t and the like are not drawn; \\, \" and \' stand for themselves.
                if (e is '\\' or '"' or '\'') output.Add((new Rune(e), at));
                i += 2;
                return;
        }
    }

    static void Emit(string s, ref int i, List<(Rune, int)> output)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            output.Add((new Rune(s[i], s[i + 1]), i));
            i += 2;
            return;
        }
        // A lone surrogate would make the Rune constructor throw, so U+FFFD is recorded for it.
        output.Add((Rune.IsValid(s[i]) ? new Rune(s[i]) : Rune.ReplacementChar, i));
        i++;
    }

    /// <summary>
    /// Lets callers look ahead without a bounds check, as '\0' matches none of the delimiters they
    /// test for.
    /// </summary>
    static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    static int Run(string s, int i, char c)
    {
        int n = 0;
        while (i + n < s.Length && s[i + n] == c) n++;
        return n;
    }

    static void SkipPast(string s, ref int i, string end)
    {
        // Without an end mark the index goes to the end of the text, so an unclosed block comment
        // hides everything after it.
        int found = s.IndexOf(end, i, StringComparison.Ordinal);
        i = found < 0 ? s.Length : found + end.Length;
    }

    static bool StartsLine(string s, int i)
    {
        // Only white space may stand between the line start and the '#' for it to count as a
        // preprocessor line.
        for (int k = i - 1; k >= 0 && s[k] != '\n'; k--)
            if (!char.IsWhiteSpace(s[k])) return false;
        return true;
    }
}
