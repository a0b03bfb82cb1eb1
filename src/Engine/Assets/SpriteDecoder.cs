using SkiaSharp;
using StbImageSharp;
using Svg.Skia;

namespace Engine;

/// <summary>Turns PNG and SVG files into sprites with straight-alpha RGBA textures.</summary>
static class SpriteDecoder
{
    public static Sprite Decode(string path, byte[] bytes) =>
        new(path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? FromSvg(path, bytes) : FromPng(bytes));

    static Texture FromPng(byte[] bytes)
    {
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return new Texture(image.Width, image.Height, image.Data);
    }

    /// <summary>Rasterises at the size the file declares (its width and height, or its view box).</summary>
    static Texture FromSvg(string path, byte[] bytes)
    {
        using var svg = new SKSvg();
        using (var stream = new MemoryStream(bytes, writable: false))
            svg.Load(stream);
        var picture = svg.Picture ?? throw new InvalidDataException("the SVG draws nothing");
        var bounds = picture.CullRect;
        var width = (int)Math.Ceiling(bounds.Width);
        var height = (int)Math.Ceiling(bounds.Height);
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"the SVG has no size ({bounds.Width}x{bounds.Height})");

        // Skia draws premultiplied; the texture wants straight alpha, which Skia converts to on read-back.
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"cannot make a {width}x{height} drawing surface for {path}");
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Translate(-bounds.Left, -bounds.Top);
        surface.Canvas.DrawPicture(picture);
        surface.Canvas.Flush();

        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[straight.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                if (!surface.ReadPixels(straight, (IntPtr)p, straight.RowBytes, 0, 0))
                    throw new InvalidOperationException($"cannot read back the rasterised {path}");
            }
        }
        return new Texture(width, height, pixels);
    }
}
