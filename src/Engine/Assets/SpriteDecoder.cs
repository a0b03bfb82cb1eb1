using SkiaSharp;
using StbImageSharp;
using Svg.Skia;

namespace Engine;

/// <summary>Turns PNG and SVG files into premultiplied RGBA sprites.</summary>
static class SpriteDecoder
{
    public static Sprite Decode(string path, byte[] bytes) =>
        path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? FromSvg(path, bytes) : FromPng(bytes);

    static Sprite FromPng(byte[] bytes)
    {
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        var pixels = image.Data;
        // PNG stores straight alpha; the renderer blends premultiplied.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3];
            if (a == 255)
                continue;
            pixels[i] = (byte)((pixels[i] * a + 127) / 255);
            pixels[i + 1] = (byte)((pixels[i + 1] * a + 127) / 255);
            pixels[i + 2] = (byte)((pixels[i + 2] * a + 127) / 255);
        }
        return new Sprite(image.Width, image.Height, pixels);
    }

    /// <summary>Rasterises at the size the file declares (its width and height, or its view box).</summary>
    static Sprite FromSvg(string path, byte[] bytes)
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

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, info.RowBytes)
                    ?? throw new InvalidOperationException($"cannot make a {width}x{height} drawing surface for {path}");
                surface.Canvas.Clear(SKColors.Transparent);
                surface.Canvas.Translate(-bounds.Left, -bounds.Top);
                surface.Canvas.DrawPicture(picture);
                surface.Canvas.Flush();
            }
        }
        return new Sprite(width, height, pixels);
    }
}
