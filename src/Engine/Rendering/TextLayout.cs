namespace Engine;

/// <summary>Where a block of text sits in its box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One laid-out line: characters [Start, Start + Length) of the text, without trailing spaces.</summary>
public readonly struct TextLine
{
    public readonly int Start, Length;
    /// <summary>Left edge and baseline in the layout's local units (y up).</summary>
    public readonly float X, Baseline;
    public readonly float Width;

    public TextLine(int start, int length, float x, float baseline, float width)
    {
        Start = start;
        Length = length;
        X = x;
        Baseline = baseline;
        Width = width;
    }
}

/// <summary>
/// Breaks a text into lines inside a box and places them, with the font's metrics, the same way in a
/// headless run and in the window. Lines break at '\n'; with wrapping on, a line too wide for the box
/// breaks after a space, or next to a Chinese or Japanese character, or, with no such place, before the
/// character that does not fit. Chinese punctuation rules hold at every break: no line begins with a
/// closing mark or punctuation (，。、；：？！…）》」』”’ and the like), no line ends with an opening mark
/// (（《「『“‘), and a dash or ellipsis pair stays together; the break moves back a character until they hold.
/// A run of Latin letters or digits has no break inside, so it moves to the next line whole when it fits
/// there, and a run of digits keeps the unit or measure word that follows it ("12秒", "2738年"). The last
/// line of a paragraph holds at least two characters besides punctuation: when it would hold one, the line
/// above hands down its last character (or as many more as the rules ask). A word joiner (U+2060,
/// <see cref="WordJoiner"/>) forbids a break on either side of it and takes no room: the content writes one
/// between the characters of a word or phrase a line must not split, and the whole run moves to the next
/// line (it is cut only when it is wider than the box). A letter spacing adds the same gap between every two neighbouring characters of a line (none
/// before the first or after the last), and widths, wrapping, alignment and <see cref="CharacterX"/> all
/// include it. <see cref="Set"/> lays out again only when something changed, so a text component may call it
/// every frame.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// No line breaks on either side of this character, which has no width and draws nothing (the game font
    /// maps it to an empty glyph). A typewriter reveals it with the character after it.
    /// </summary>
    public const char WordJoiner = '\u2060';

    readonly List<TextLine> lines = new();
    readonly List<(int Start, int Length, float Width)> breaks = new();
    float[] characterX = [];

    public string Text { get; private set; } = "";
    public Font? Font { get; private set; }
    public float Size { get; private set; }
    public Rect Box { get; private set; }
    public TextAnchor Anchor { get; private set; }
    public bool Wrap { get; private set; }
    public float LineSpacing { get; private set; } = 1f;
    /// <summary>Extra space between neighbouring characters, in em (a fraction of <see cref="Size"/>).</summary>
    public float LetterSpacing { get; private set; }

    public ReadOnlySpan<TextLine> Lines => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lines);

    /// <summary>
    /// How many characters of <see cref="Text"/> are drawn, from the start (a typewriter reveals the text
    /// this way, so the lines never reflow while it types). Renderers draw <see cref="VisibleCount(in TextLine)"/>
    /// characters of each line.
    /// </summary>
    public int VisibleLength { get; set; } = int.MaxValue;

    /// <summary>
    /// Where each character of the text starts, from its line's left edge, in layout units (index by the
    /// character's place in <see cref="Text"/>; kerning included). A renderer that draws glyphs at a
    /// different pixel size places them here, so the lines keep exactly the widths laid out.
    /// </summary>
    public ReadOnlySpan<float> CharacterX => characterX;

    /// <summary>How many characters of a line are drawn.</summary>
    public int VisibleCount(in TextLine line) => Math.Clamp(VisibleLength - line.Start, 0, line.Length);

    /// <summary>The widest line's width.</summary>
    public float Width { get; private set; }

    /// <summary>From the first line's top to the last line's bottom.</summary>
    public float Height { get; private set; }

    /// <summary>
    /// A box, in layout units, that holds every pixel the text may draw: the layout's box and each line
    /// from its top to its bottom, with half the size to spare on every side for glyphs that overhang.
    /// </summary>
    public Rect DrawnExtent { get; private set; }

    /// <summary>Lays the text out unless it already is, with these settings; true when it laid out again.</summary>
    public bool Set(Font font, string text, float size, Rect box, TextAnchor anchor = TextAnchor.UpperLeft,
        bool wrap = true, float lineSpacing = 1f, float letterSpacing = 0f)
    {
        if (ReferenceEquals(font, Font) && string.Equals(text, Text, StringComparison.Ordinal) && size == Size
            && box == Box && anchor == Anchor && wrap == Wrap && lineSpacing == LineSpacing && letterSpacing == LetterSpacing)
            return false;
        Font = font;
        Text = text;
        Size = size;
        Box = box;
        Anchor = anchor;
        Wrap = wrap;
        LineSpacing = lineSpacing;
        LetterSpacing = letterSpacing;
        Layout();
        return true;
    }

    /// <summary>Counts the times the text was laid out: a drawn frame that shows the same version (and the
    /// same <see cref="VisibleLength"/>) shows the same text.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's own data for drawing this text (its glyphs, looked up once), made on first draw.</summary>
    internal object? RendererHandle;

    void Layout()
    {
        Version++;
        lines.Clear();
        breaks.Clear();
        Width = Height = 0;
        DrawnExtent = Box;
        var font = Font!;
        if (Size <= 0 || Text.Length == 0) return;
        if (characterX.Length < Text.Length) characterX = new float[Text.Length];

        Break(font, font.Scale(Size));

        int ascent = font.Ascent(Size);
        float lineHeight = font.LineHeight(Size) * LineSpacing;
        Height = (breaks.Count - 1) * lineHeight + ascent - font.Descent(Size);
        var box = Box;
        float top = ((int)Anchor / 3) switch
        {
            0 => box.YMax,
            1 => box.Y + (box.Height + Height) / 2,
            _ => box.Y + Height,
        };
        int column = (int)Anchor % 3;
        for (int i = 0; i < breaks.Count; i++)
        {
            var (start, length, width) = breaks[i];
            float x = column switch
            {
                0 => box.X,
                1 => box.X + (box.Width - width) / 2,
                _ => box.XMax - width,
            };
            lines.Add(new TextLine(start, length, x, top - ascent - i * lineHeight, width));
            if (width > Width) Width = width;
        }
        float spare = Size / 2;
        float x0 = box.X, y0 = box.Y, x1 = box.XMax, y1 = box.YMax;
        foreach (var line in lines)
        {
            x0 = MathF.Min(x0, line.X - spare);
            x1 = MathF.Max(x1, line.X + line.Width + spare);
            y0 = MathF.Min(y0, line.Baseline + font.Descent(Size) - spare);
            y1 = MathF.Max(y1, line.Baseline + ascent + spare);
        }
        DrawnExtent = new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Fills <see cref="breaks"/> with the lines' ranges and widths.</summary>
    void Break(Font font, float scale)
    {
        var text = Text;
        float maxWidth = Box.Width;
        float gap = LetterSpacing * Size;
        int lineStart = 0, paragraphLines = 0;
        float x = 0;
        int previousGlyph = 0;
        // The last place this line may break.
        int breakAt = -1;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                EndLine(lineStart, i, font, scale);
                FillLastLine(paragraphLines, font, scale);
                paragraphLines = breaks.Count;
                i++;
                lineStart = i;
                x = 0;
                previousGlyph = 0;
                breakAt = -1;
                continue;
            }

            int codepoint = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(c, text[i + 1])
                : c;
            int units = codepoint > 0xFFFF ? 2 : 1;
            bool space = char.IsWhiteSpace(c);

            if (i > lineStart && IsBreakOpportunity(text, i)) breakAt = i;
            // A joiner takes no room and no gap, and the characters on either side of it kern as neighbours.
            if (c == WordJoiner)
            {
                i++;
                continue;
            }

            int glyph = font.GlyphFor(codepoint);
            float advance = font.Advance(glyph, scale) + (previousGlyph != 0 ? font.Kerning(previousGlyph, glyph, scale) : 0)
                + (x > 0 || previousGlyph != 0 ? gap : 0);
            if (Wrap && !space && i > lineStart && x + advance > maxWidth)
            {
                // Break at the last opportunity, or, when the line has none, before this character or as
                // little before it as the punctuation rules allow.
                int next = breakAt > lineStart ? breakAt : ForcedBreak(text, lineStart, i);
                if (next < 0)
                {
                    // Only a closing mark can go here: it hangs past the edge rather than begin a line.
                    x += advance;
                    previousGlyph = glyph;
                    i += units;
                    continue;
                }
                EndLine(lineStart, next, font, scale);
                lineStart = next;
                i = next;
                x = 0;
                previousGlyph = 0;
                breakAt = -1;
                continue;
            }

            x += advance;
            previousGlyph = glyph;
            i += units;
        }
        EndLine(lineStart, text.Length, font, scale);
        FillLastLine(paragraphLines, font, scale);
    }

    /// <summary>Whether a line may break before text[i] (i past the line's start) when it does not fit.</summary>
    static bool IsBreakOpportunity(string text, int i)
    {
        int codepoint = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
            ? char.ConvertToUtf32(text[i], text[i + 1])
            : text[i];
        return !char.IsWhiteSpace(text[i]) && (IsSpaceBefore(text, i) || IsIdeograph(codepoint) || IsIdeographBefore(text, i))
            && MayBreakBefore(text, i);
    }

    /// <summary>
    /// A paragraph's lines are <see cref="breaks"/> from <paramref name="first"/> on. When it has wrapped and its
    /// last line holds fewer than two characters besides punctuation, the break before that line moves back
    /// to the latest opportunity that gives it two, as long as the line still fits.
    /// </summary>
    void FillLastLine(int first, Font font, float scale)
    {
        if (!Wrap || breaks.Count - first < 2) return;
        var (start, length, _) = breaks[^1];
        int end = start + length;
        if (length == 0 || Letters(start, end) >= 2) return;
        var (aboveStart, aboveLength, _) = breaks[^2];
        for (int j = start - 1; j > aboveStart; j--)
        {
            if (!IsBreakOpportunity(Text, j) || Letters(j, end) < 2) continue;
            if (Measure(j, end, font, scale) > Box.Width) break;
            breaks.RemoveRange(breaks.Count - 2, 2);
            EndLine(aboveStart, j, font, scale);
            EndLine(j, end, font, scale);
            return;
        }
        // Nothing to hand down: both lines keep what they have, and their characters their places.
        Measure(aboveStart, aboveStart + aboveLength, font, scale);
        Measure(start, end, font, scale);
    }

    /// <summary>How many of text[start, end) are letters or digits (a character outside the basic plane counts once).</summary>
    int Letters(int start, int end)
    {
        int count = 0;
        for (int i = start; i < end; i++)
            if (char.IsLetterOrDigit(Text[i]) || char.IsHighSurrogate(Text[i])) count++;
        return count;
    }

    /// <summary>Records [start, end) as a line without its trailing spaces.</summary>
    void EndLine(int start, int end, Font font, float scale)
    {
        while (end > start && char.IsWhiteSpace(Text[end - 1])) end--;
        breaks.Add((start, end - start, Measure(start, end, font, scale)));
    }

    /// <summary>The width of [start, end), noting where each character starts.</summary>
    float Measure(int start, int end, Font font, float scale)
    {
        float width = 0;
        float gap = LetterSpacing * Size;
        int previousGlyph = 0;
        for (int i = start; i < end; i++)
        {
            int codepoint = Text[i];
            int at = i;
            if (char.IsHighSurrogate(Text[i]) && i + 1 < end) codepoint = char.ConvertToUtf32(Text[i], Text[++i]);
            if (codepoint == WordJoiner)
            {
                characterX[at] = width;
                continue;
            }
            int glyph = font.GlyphFor(codepoint);
            if (previousGlyph != 0) width += font.Kerning(previousGlyph, glyph, scale);
            if (width > 0 || previousGlyph != 0) width += gap;
            characterX[at] = width;
            if (i != at) characterX[i] = width;
            width += font.Advance(glyph, scale);
            previousGlyph = glyph;
        }
        return width;
    }

    /// <summary>Whether the punctuation rules let a line end before text[i] (i past the line's start), and a
    /// number's unit stays with it.</summary>
    static bool MayBreakBefore(string text, int i) =>
        PunctuationAllows(text, i) && !(char.IsAsciiDigit(text[i - 1]) && char.IsLetter(text[i]))
        && text[i] != WordJoiner && text[i - 1] != WordJoiner;

    /// <summary>Whether the punctuation rules alone let a line end before text[i].</summary>
    static bool PunctuationAllows(string text, int i)
    {
        char c = text[i], before = text[i - 1];
        if (char.IsLowSurrogate(c)) return false;
        if (ClosingMarks.Contains(c) || OpeningMarks.Contains(before)) return false;
        // "——" and "……" are one mark.
        return !(c == before && c is '—' or '…' or '⋯');
    }

    /// <summary>
    /// Where a line with no break opportunity breaks when text[at] does not fit: the latest place the
    /// punctuation rules allow that does not split a run of Latin letters or digits or a joined run; else
    /// before text[at] when the punctuation rules allow (a word longer than the line is cut, joined or not);
    /// else -1, and text[at] stays on the line.
    /// </summary>
    static int ForcedBreak(string text, int lineStart, int at)
    {
        for (int j = at; j > lineStart; j--)
            if (MayBreakBefore(text, j) && !(IsLatinLetterOrDigit(text[j - 1]) && IsLatinLetterOrDigit(text[j]))) return j;
        return PunctuationAllows(text, at) ? at : -1;
    }

    static bool IsLatinLetterOrDigit(char c) => c < 0x2E80 && char.IsLetterOrDigit(c);

    /// <summary>Marks no line begins with: closing brackets and quotes, and punctuation that follows a word.</summary>
    const string ClosingMarks = "，。、；：？！…‥⋯）》」』】〕〉〗〙〛”’｝］〞〟·・ー～,.;:?!)]}%％";

    /// <summary>Marks no line ends with: opening brackets and quotes.</summary>
    const string OpeningMarks = "（《「『【〔〈〖〘〚“‘｛［〝([{";

    static bool IsSpaceBefore(string text, int i) => char.IsWhiteSpace(text[i - 1]);

    static bool IsIdeographBefore(string text, int i) => IsIdeograph(text[i - 1]);

    /// <summary>CJK scripts and their punctuation, which break between any two characters.</summary>
    static bool IsIdeograph(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;
}
