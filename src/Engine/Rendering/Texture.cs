namespace Engine;

/// <summary>
/// Pixels a renderer can draw: RGBA, four bytes a pixel, rows from the top; straight alpha unless
/// <see cref="PremultipliedAlpha"/> says the colours are already multiplied by it (vector pictures, which are
/// drawn that way). The window backend uploads a texture the first time it is drawn (premultiplying straight
/// pixels then), keeps the uploaded copy in <see cref="RendererHandle"/> and takes the pixels with it: from then
/// on the texture holds only its size. Headless runs never upload anything, so their textures keep their pixels.
/// A texture may know its size before its pixels: they are then read on the thread pool, and whoever asks for
/// them first (the window drawing it, say) waits for that read or does it at once.
/// </summary>
public sealed class Texture
{
    byte[]? pixels;
    Lazy<byte[]>? later;

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colours are multiplied by their alpha already.</summary>
    public bool PremultipliedAlpha { get; }

    /// <summary>The pixels, until a renderer has taken them for its copy; a texture whose pixels come later
    /// waits for them here.</summary>
    /// <exception cref="InvalidOperationException">A renderer has taken them.</exception>
    public byte[] Pixels
    {
        get
        {
            if (pixels is null && later is { } coming)
            {
                pixels = Checked(coming.Value);
                later = null;
            }
            return pixels ?? throw new InvalidOperationException($"This {Width}x{Height} texture's pixels went to the renderer's copy.");
        }
    }

    /// <summary>The pixels are here (or taken): asking for them does not wait.</summary>
    public bool PixelsReady => later is not { IsValueCreated: false };

    /// <summary>The backend's uploaded copy, made on first draw.</summary>
    internal object? RendererHandle;

    /// <summary>The SVG file a vector picture was drawn from, so the window can draw it again at the size it
    /// is shown; null for pixel pictures. <see cref="Width"/> and <see cref="Height"/> stay its declared size.</summary>
    internal byte[]? VectorSource { get; init; }

    public Texture(int width, int height, byte[] rgba, bool premultipliedAlpha = false)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
        PremultipliedAlpha = premultipliedAlpha;
    }

    /// <summary>A texture whose pixels <paramref name="read"/> makes on the thread pool, started at once.</summary>
    internal Texture(int width, int height, Func<byte[]> read, bool premultipliedAlpha)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        PremultipliedAlpha = premultipliedAlpha;
        var coming = new Lazy<byte[]>(read, LazyThreadSafetyMode.ExecutionAndPublication);
        later = coming;
        // A failed read shows up where the pixels are asked for; here it is only started.
        ThreadPool.UnsafeQueueUserWorkItem(static c => { try { _ = c.Value; } catch { } }, coming, preferLocal: false);
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
    }

    byte[] Checked(byte[] rgba) =>
        rgba.Length == Width * Height * 4 ? rgba
            : throw new InvalidOperationException($"Expected {Width * Height * 4} bytes of RGBA for a {Width}x{Height} texture, got {rgba.Length}.");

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
