using System.Numerics;

namespace Engine;

/// <summary>
/// A picture loaded from PNG or SVG: its <see cref="Engine.Texture"/> (RGBA, straight alpha from a PNG, which
/// the drawing backend premultiplies when it uploads it, premultiplied from an SVG), how many pixels make one
/// world unit, and the point it is placed by.
/// </summary>
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture texture) => Texture = texture;

    public Texture Texture { get; }

    public int Width => Texture.Width;
    public int Height => Texture.Height;

    public float PixelsPerUnit { get; set; } = DefaultPixelsPerUnit;

    /// <summary>The point the sprite is placed and rotated by, 0..1 from the lower left; the centre by default.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Borders a sliced image keeps unstretched: left, bottom, right, top, in pixels; none by default.</summary>
    public Vector4 Border { get; set; }

    /// <summary>Size in world units.</summary>
    public Vector2 BoundsSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
}
