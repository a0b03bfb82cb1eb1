namespace Engine;

/// <summary>
/// Pixels a renderer can draw: straight-alpha RGBA, four bytes a pixel, rows from the top. The window
/// backend uploads a texture the first time it is drawn (premultiplying the alpha then) and keeps the
/// uploaded copy in <see cref="RendererHandle"/>; headless runs never upload anything.
/// </summary>
public sealed class Texture
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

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
        Pixels = rgba;
    }

    /// <summary>One white pixel: solid-colour quads are drawn with it, tinted.</summary>
    public static Texture White { get; } = new(1, 1, [255, 255, 255, 255]);
}
