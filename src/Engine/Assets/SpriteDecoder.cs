using SkiaSharp;
using StbImageSharp;
using Svg.Skia;

namespace Engine;

/// <summary>Turns PNG and SVG files into sprites with straight-alpha RGBA textures.</summary>
static class SpriteDecoder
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
    /// Rasterises at the size the file declares (its width and height, or its view box). The texture keeps
    /// the file, so the window can draw it again sharper when it is shown larger.
    /// </summary>
    static Texture FromSvg(string path, byte[] bytes)
    {
        var pixels = RasterizeSvg(bytes, 1f, out int width, out int height, path);
        Unpremultiply(pixels);
        return new Texture(width, height, pixels) { VectorSource = bytes };
    }

    /// <summary>
    /// The SVG drawn at a scale of its declared size, premultiplied RGBA. Safe on any thread. At 1 the size
    /// is checked against the caps; larger scales are the caller's to bound.
    /// </summary>
    internal static byte[] RasterizeSvg(byte[] bytes, float scale, out int width, out int height, string path = "SVG")
    {
        using var svg = new SKSvg();
        using (var stream = new MemoryStream(bytes, writable: false))
            svg.Load(stream);
        var picture = svg.Picture ?? throw new InvalidDataException("the SVG draws nothing");
        var bounds = picture.CullRect;
        width = (int)Math.Ceiling(bounds.Width);
        height = (int)Math.Ceiling(bounds.Height);
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"the SVG has no size ({bounds.Width}x{bounds.Height})");
        CheckSize(width, height);
        if (scale != 1f)
        {
            width = Math.Max(1, (int)MathF.Round(width * scale));
            height = Math.Max(1, (int)MathF.Round(height * scale));
        }

        // Skia draws premultiplied, straight into the texture's bytes.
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

    static void CheckSize(long width, long height)
    {
        if (width > MaxSide || height > MaxSide || width * height > MaxPixels)
            throw new InvalidDataException($"the picture is {width}x{height} pixels, larger than this game loads (at most {MaxSide} pixels a side and {MaxPixels} in all)");
    }

    /// <summary>
    /// Back to straight alpha, which textures hold. Art is mostly opaque or empty, so those pixels are
    /// skipped; this is many times faster than Skia's own converting read-back on a wide background.
    /// </summary>
    static void Unpremultiply(byte[] pixels)
    {
        for (var i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3];
            if (a is 255 or 0)
                continue;
            var half = a / 2;
            pixels[i] = (byte)((pixels[i] * 255 + half) / a);
            pixels[i + 1] = (byte)((pixels[i + 1] * 255 + half) / a);
            pixels[i + 2] = (byte)((pixels[i + 2] * 255 + half) / a);
        }
    }
}
