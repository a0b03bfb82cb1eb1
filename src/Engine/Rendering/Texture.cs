namespace Engine;

/// <summary>
/// Pixels a renderer can draw: straight-alpha RGBA, four bytes a pixel, rows from the top. The window
/// backend uploads a texture the first time it is drawn (premultiplying the alpha then), keeps the uploaded
/// copy in <see cref="RendererHandle"/> and takes the pixels with it: from then on the texture holds only its
/// size. Headless runs never upload anything, so their textures keep their pixels.
/// </summary>
public sealed class Texture
{
    byte[]? pixels;

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, until a renderer has taken them for its copy.</summary>
    /// <exception cref="InvalidOperationException">A renderer has taken them.</exception>
    public byte[] Pixels => pixels ?? throw new InvalidOperationException($"This {Width}x{Height} texture's pixels went to the renderer's copy.");

    /// <summary>The backend's uploaded copy, made on first draw.</summary>
    internal object? RendererHandle;

    /// <summary>The SVG file a vector picture was drawn from, so the window can draw it again at the size it
    /// is shown; null for pixel pictures. <see cref="Width"/> and <see cref="Height"/> stay its declared size.</summary>
    internal byte[]? VectorSource { get; init; }

    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
    }

    /// <summary>Hands the pixels to a renderer, which may change them; the texture keeps none afterwards.</summary>
    /// <exception cref="InvalidOperationException">They were taken already.</exception>
    internal byte[] TakePixels()
    {
        var taken = Pixels;
        pixels = null;
        return taken;
    }

    /// <summary>One white pixel: solid-colour quads are drawn with it, tinted.</summary>
    public static Texture White { get; } = new(1, 1, [255, 255, 255, 255]);
}
