using SkiaSharp;
using StbImageSharp;
using Svg.Skia;

namespace Engine;

/// <summary>
/// Turns PNG files into sprites with straight-alpha RGBA textures, SVG files into premultiplied ones. Public for
/// the window, which draws vector pictures again at the size they are shown (<see cref="RasterizeSvg"/>).
/// </summary>
public static class SpriteDecoder
{
    /// <summary>The widest or tallest picture we load; the widest background is 3840 pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels a picture may have (64 MB of texture); a wide background has about 4 million.</summary>
    public const long MaxPixels = 16L << 20;

    public static Sprite Decode(string path, byte[] bytes) =>
        new(path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? FromSvg(path, bytes) : FromPng(bytes));

    static Texture FromPng(byte[] bytes)
    {
        // The header says how large the picture is; refuse an outsized one before decoding a byte of it.
        using (var header = new MemoryStream(bytes, writable: false))
        {
            var info = ImageInfo.FromStream(header) ?? throw new InvalidDataException("not a picture this game reads (PNG)");
            CheckSize(info.Width, info.Height);
        }
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return new Texture(image.Width, image.Height, image.Data);
    }

    /// <summary>
    /// Rasterises at the size the file declares (its width and height, or its view box), premultiplied as Skia
    /// draws. The sprite is ready once its size is known: a picture kept in the <see cref="PictureCache"/> is read
    /// from there on the thread pool, its size read from the file's root element alone; any other one is parsed
    /// here (so a broken file is a load error) and drawn on the thread pool, then kept. The texture keeps the
    /// file, so the window can draw it again sharper when it is shown larger.
    /// </summary>
    static Texture FromSvg(string path, byte[] bytes)
    {
        var key = PictureCache.Folder is null ? null : PictureCache.KeyOf(bytes);
        var declared = key is null ? null : DeclaredSize(bytes);
        var slot = key is not null && declared is { } size ? PictureCache.SlotOf(key, size.Width, size.Height) : null;
        if (slot is { Found: true })
        {
            return new Texture(slot.Width, slot.Height, () => Pixels(slot, slot.Width, slot.Height, path, () =>
            {
                // Its entry was damaged after all: drawn from the file, which must draw at the size it declares.
                var pixels = DrawSvg(bytes, 1f, out int w, out int h, path);
                return (w, h) == (slot.Width, slot.Height) ? pixels : throw new InvalidDataException($"drawn at {w}x{h}, declared {slot.Width}x{slot.Height}");
            }), premultipliedAlpha: true)
            {
                VectorSource = bytes,
            };
        }

        var svg = Parse(bytes, path, out var picture, out int width, out int height);
        if (key is not null && (slot is null || slot.Width != width || slot.Height != height)) slot = PictureCache.SlotOf(key, width, height);
        return new Texture(width, height, () =>
        {
            try
            {
                return Pixels(slot, width, height, path, () => Draw(picture, 1f, width, height, path));
            }
            finally
            {
                svg.Dispose();
            }
        }, premultipliedAlpha: true)
        {
            VectorSource = bytes,
        };
    }

    /// <summary>The picture's pixels from the cache or drawn; a picture that cannot be drawn is logged and left clear.</summary>
    static byte[] Pixels(PictureCache.Slot? slot, int width, int height, string path, Func<byte[]> draw)
    {
        try
        {
            return PictureCache.GetOrDraw(slot, draw, path);
        }
        catch (Exception ex)
        {
            Log.Error("Could not draw the picture {0}: {1}", path, ex.Message);
            return new byte[width * height * 4];
        }
    }

    /// <summary>
    /// The SVG drawn at a scale of its declared size, premultiplied RGBA. Safe on any thread. At 1 the size is
    /// checked against the caps and the picture comes from the <see cref="PictureCache"/> when that has a folder;
    /// the sharper copies a large window asks for are drawn in the background and not kept, as they would take
    /// the disk many times over.
    /// </summary>
    public static byte[] RasterizeSvg(byte[] bytes, float scale, out int width, out int height, string path = "SVG")
    {
        if (scale != 1f || PictureCache.Folder is null) return DrawSvg(bytes, scale, out width, out height, path);
        using var svg = Parse(bytes, path, out var picture, out width, out height);
        int w = width, h = height;
        return PictureCache.GetOrDraw(bytes, w, h, () => Draw(picture, 1f, w, h, path), path);
    }

    /// <summary>The SVG parsed and drawn at a scale of its declared size, never from the cache.</summary>
    internal static byte[] DrawSvg(byte[] bytes, float scale, out int width, out int height, string path = "SVG")
    {
        using var svg = Parse(bytes, path, out var picture, out width, out height);
        if (scale != 1f)
        {
            width = Math.Max(1, (int)MathF.Round(width * scale));
            height = Math.Max(1, (int)MathF.Round(height * scale));
        }
        return Draw(picture, scale, width, height, path);
    }

    /// <summary>
    /// The size an SVG declares, read from its root element alone, as drawing it gives: its width and height in
    /// whole pixels, or, with neither, its view box's. Null when it says it some other way (in other units, in
    /// percent, in fractions of a pixel, only one of the two) or is not an SVG: then only a parse tells. Checked
    /// against the caps.
    /// </summary>
    internal static (int Width, int Height)? DeclaredSize(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var xml = System.Xml.XmlReader.Create(stream, new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore, XmlResolver = null });
            if (xml.MoveToContent() != System.Xml.XmlNodeType.Element || xml.LocalName != "svg") return null;
            string? width = xml.GetAttribute("width"), height = xml.GetAttribute("height");
            (double W, double H)? size = (width, height) switch
            {
                (null, null) => ViewBoxSize(xml.GetAttribute("viewBox")),
                (not null, not null) when Pixels(width) is { } w && Pixels(height) is { } h => (w, h),
                _ => null,
            };
            if (size is not { } s || !(s.W > 0) || !(s.H > 0) || s.W > int.MaxValue || s.H > int.MaxValue
                || s.W != Math.Floor(s.W) || s.H != Math.Floor(s.H)) return null;
            var declared = ((int)s.W, (int)s.H);
            CheckSize(declared.Item1, declared.Item2);
            return declared;
        }
        catch (System.Xml.XmlException)
        {
            return null;
        }
    }

    static double? Pixels(string length)
    {
        var number = length.Trim();
        if (number.EndsWith("px", StringComparison.Ordinal)) number = number[..^2];
        return double.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    static (double, double)? ViewBoxSize(string? viewBox)
    {
        var parts = viewBox?.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        return parts is { Length: 4 } && Pixels(parts[2]) is { } w && Pixels(parts[3]) is { } h ? (w, h) : null;
    }

    /// <summary>The parsed SVG (to dispose once drawn), its picture and its declared size, checked against the caps.</summary>
    static SKSvg Parse(byte[] bytes, string path, out SKPicture picture, out int width, out int height)
    {
        var svg = new SKSvg();
        try
        {
            using (var stream = new MemoryStream(bytes, writable: false))
                svg.Load(stream);
            picture = svg.Picture ?? throw new InvalidDataException("the SVG draws nothing");
            var bounds = picture.CullRect;
            width = (int)Math.Ceiling(bounds.Width);
            height = (int)Math.Ceiling(bounds.Height);
            if (width <= 0 || height <= 0)
                throw new InvalidDataException($"the SVG has no size ({bounds.Width}x{bounds.Height})");
            CheckSize(width, height);
            return svg;
        }
        catch
        {
            svg.Dispose();
            throw;
        }
    }

    /// <summary>Skia draws premultiplied, straight into the texture's bytes.</summary>
    static byte[] Draw(SKPicture picture, float scale, int width, int height, string path)
    {
        var bounds = picture.CullRect;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, info.RowBytes)
                    ?? throw new InvalidOperationException($"cannot make a {width}x{height} drawing surface for {path}");
                surface.Canvas.Clear(SKColors.Transparent);
                if (scale != 1f) surface.Canvas.Scale(scale);
                surface.Canvas.Translate(-bounds.Left, -bounds.Top);
                surface.Canvas.DrawPicture(picture);
                surface.Canvas.Flush();
            }
        }
        return pixels;
    }

    /// <summary>A small picture with the kinds of shapes and paints the game's art uses, never kept.</summary>
    static readonly byte[] WarmUpPicture = System.Text.Encoding.UTF8.GetBytes(
        "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"16\" height=\"16\">" +
        "<defs><linearGradient id=\"l\"><stop offset=\"0\" stop-color=\"#123\"/><stop offset=\"1\" stop-color=\"#def\" stop-opacity=\"0.5\"/></linearGradient>" +
        "<radialGradient id=\"r\"><stop offset=\"0\" stop-color=\"#fff\"/><stop offset=\"1\" stop-color=\"#000\"/></radialGradient>" +
        "<clipPath id=\"c\"><rect width=\"12\" height=\"12\"/></clipPath><mask id=\"m\"><circle cx=\"8\" cy=\"8\" r=\"6\" fill=\"#fff\"/></mask>" +
        "<path id=\"p\" d=\"M1 1 L15 3 C10 8 6 12 2 15 Z\"/></defs>" +
        "<g opacity=\"0.8\" transform=\"translate(0.5 0.5)\" clip-path=\"url(#c)\"><rect width=\"16\" height=\"16\" rx=\"2\" fill=\"url(#l)\"/>" +
        "<ellipse cx=\"8\" cy=\"8\" rx=\"5\" ry=\"3\" fill=\"url(#r)\" mask=\"url(#m)\"/>" +
        "<use xlink:href=\"#p\" fill=\"none\" stroke=\"#456\" stroke-width=\"1.5\"/></g></svg>");

    /// <summary>Parses and draws <see cref="WarmUpPicture"/>, so that the drawing library is loaded and ready.</summary>
    internal static void WarmUp()
    {
        using var svg = Parse(WarmUpPicture, "the warm-up picture", out var picture, out int width, out int height);
        Draw(picture, 1f, width, height, "the warm-up picture");
    }

    static void CheckSize(long width, long height)
    {
        if (width > MaxSide || height > MaxSide || width * height > MaxPixels)
            throw new InvalidDataException($"the picture is {width}x{height} pixels, larger than this game loads (at most {MaxSide} pixels a side and {MaxPixels} in all)");
    }
}
