using System.Numerics;

namespace Engine;

/// <summary>
/// A picture in memory: premultiplied RGBA bytes, rows from the top. The drawing backend uploads it once and
/// keeps its texture in <see cref="Texture"/>.
/// </summary>
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} needs {width * height * 4} bytes, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied RGBA, 4 bytes a pixel, top row first.</summary>
    public byte[] Pixels { get; }

    public float PixelsPerUnit { get; set; } = DefaultPixelsPerUnit;

    /// <summary>The point the sprite is placed and rotated by, 0..1 from the lower left; the centre by default.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size in world units.</summary>
    public Vector2 BoundsSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>The backend's texture for this sprite, made on first draw.</summary>
    public object? Texture { get; set; }
}
