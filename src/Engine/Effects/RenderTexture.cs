namespace Engine;

public enum TextureFilter : byte { Point, Bilinear }

/// <summary>How a pass combines what it draws with what the target holds (colours are premultiplied).</summary>
public enum BlendMode : byte
{
    /// <summary>Replaces the target's pixels.</summary>
    Opaque,
    /// <summary>Adds to the target's pixels: weighted taps sum up this way.</summary>
    Additive,
}

/// <summary>
/// An off-screen picture without depth buffer that post-processing reads and writes. Pixels are addressed
/// from the top left. Temporaries come from <see cref="GetTemporary"/> and go back with <see cref="ReleaseTemporary"/>.
/// </summary>
public abstract class RenderTexture
{
    protected RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs at least one pixel, not {width}x{height}.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>How the picture is sampled when it is drawn somewhere else.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    internal bool InPool;

    /// <summary>A pooled target of this size; depth buffers are not supported, so depth must be 0.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, TextureFilter filter = TextureFilter.Bilinear)
    {
        if (depth != 0) throw new NotSupportedException("Render textures have no depth buffer.");
        return Graphics.Pool.Get(width, height, filter);
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null) Graphics.Pool.Release(texture);
    }
}
