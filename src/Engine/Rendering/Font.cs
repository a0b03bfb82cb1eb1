using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine;

/// <summary>
/// A TrueType face and its metrics. Sizes are em sizes in the units the text is laid out in. Metrics are
/// rounded the way the window's glyph rasterizer rounds them (whole pixels per advance and per kerning
/// pair, ascent to nearest), so a line laid out here is exactly as wide as the line the window draws.
/// </summary>
public sealed unsafe class Font : Asset
{
    /// <summary>Where the bundled game font lives, relative to the program.</summary>
    public const string BundledPath = "assets/Fonts/GameFont.ttf";

    static Font? bundled;
    static bool bundledTried;

    readonly stbtt_fontinfo info;
    readonly int ascent, descent, lineGap;

    /// <summary>The font file's bytes, for the backend's rasterizer.</summary>
    public byte[] Data { get; }

    /// <summary>The backend's rasterizer for this face, made on first draw.</summary>
    internal object? RendererHandle;

    Font(byte[] data, stbtt_fontinfo info)
    {
        Data = data;
        this.info = info;
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a;
        descent = d;
        lineGap = g;
    }

    /// <summary>Reads a .ttf or .otf face. Collections (.ttc) are not read: extract one face first.</summary>
    public static Font FromBytes(byte[] data)
    {
        // The rasterizer trusts the file's table directory and reads past the end of a file cut short (a
        // damaged font on the player's system), which ends the process: every table must lie inside the file.
        if (!TablesInside(data)) throw new InvalidDataException("Not a TrueType or OpenType font, or one cut short.");
        var info = CreateFont(data, 0) ?? throw new InvalidDataException("Not a TrueType or OpenType font.");
        return new Font(data, info);
    }

    public static Font FromFile(string path) => FromBytes(File.ReadAllBytes(path));

    /// <summary>Whether the face's table directory fits the data and every table it names lies inside it.</summary>
    static bool TablesInside(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (12 + 16L * tables > data.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) return false;
        }
        return true;
    }

    /// <summary>The game's bundled font, read once; null when it is missing or unreadable.</summary>
    public static Font? Bundled
    {
        get
        {
            if (bundledTried) return bundled;
            bundledTried = true;
            try
            {
                bundled = FromFile(Path.Combine(AppContext.BaseDirectory, BundledPath));
                bundled.Address = Path.ChangeExtension(BundledPath["assets/".Length..], null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error("The game font {0} could not be read: {1}", BundledPath, e.Message);
            }
            return bundled;
        }
    }

    public bool HasGlyph(int codepoint) => stbtt_FindGlyphIndex(info, codepoint) != 0;

    /// <summary>Font units to layout units at this em size.</summary>
    public float Scale(float size) => stbtt_ScaleForMappingEmToPixels(info, size);

    /// <summary>
    /// The rasterizer's size for this em size: rasterizers that size by ascent-to-descent height get the
    /// same scale as the layout when asked for this.
    /// </summary>
    public float PixelHeight(float size) => (ascent - descent) * Scale(size);

    /// <summary>Baseline to the top of the line box.</summary>
    public int Ascent(float size) => (int)(ascent * Scale(size) + 0.5f);

    /// <summary>Baseline to the bottom of the line box; negative.</summary>
    public int Descent(float size) => (int)(descent * Scale(size) - 0.5f);

    /// <summary>Baseline to baseline.</summary>
    public int LineHeight(float size) => (int)((ascent - descent + lineGap) * Scale(size) + 0.5f);

    /// <summary>The glyph drawn for a codepoint: a space stands in for characters the face lacks.</summary>
    internal int GlyphFor(int codepoint)
    {
        int glyph = stbtt_FindGlyphIndex(info, codepoint);
        return glyph != 0 ? glyph : stbtt_FindGlyphIndex(info, ' ');
    }

    internal int Advance(int glyph, float scale)
    {
        int advance, bearing;
        stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
        return (int)(advance * scale + 0.5f);
    }

    /// <summary>
    /// Where a character's ink begins and ends, from where the layout starts it, in layout units at this em
    /// size; null for a character that draws nothing (a space). A full-width mark such as "《" inks only part
    /// of its advance.
    /// </summary>
    internal (float Left, float Right)? Ink(int codepoint, float size)
    {
        int x0, y0, x1, y1;
        if (stbtt_GetGlyphBox(info, GlyphFor(codepoint), &x0, &y0, &x1, &y1) == 0 || x1 <= x0) return null;
        float scale = Scale(size);
        return (x0 * scale, x1 * scale);
    }

    internal int Kerning(int previousGlyph, int glyph, float scale) =>
        (int)(stbtt_GetGlyphKernAdvance(info, previousGlyph, glyph) * scale);
}
