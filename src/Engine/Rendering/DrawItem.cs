using System.Numerics;

namespace Engine;

/// <summary>Which coordinates a draw item's transform maps into.</summary>
public enum DrawSpace : byte
{
    /// <summary>World units (100 canvas units each), seen through the camera. Drawn first.</summary>
    World,

    /// <summary>Logical-canvas units (1920 x 1080, y up, origin lower left). Drawn over the world.</summary>
    Canvas,
}

/// <summary>
/// One quad or one text run of a frame. <see cref="Transform"/> maps the item's local units into its
/// <see cref="Space"/>; local y is up. A quad covers <see cref="Bounds"/> in local units and shows
/// <see cref="Source"/> (texture pixels, origin top left) of <see cref="Texture"/>; a text run draws the
/// lines of <see cref="Text"/>, which were laid out in the same local units.
/// </summary>
public struct DrawItem
{
    public DrawSpace Space;
    public int SortingOrder;
    public Matrix3x2 Transform;
    /// <summary>Straight-alpha tint; the texture's colours are multiplied by it.</summary>
    public Color Color;
    public Texture? Texture;
    public Rect Source;
    public Rect Bounds;
    public TextLayout? Text;
    /// <summary>When <see cref="Clipped"/>, only the part inside this canvas-space box is drawn (a rect mask).</summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>Text only: a copy drawn first in this straight-alpha colour, moved by <see cref="ShadowOffset"/>
    /// local units; none when its alpha is 0.</summary>
    public Color ShadowColor;
    public Vector2 ShadowOffset;

    public readonly bool IsText => Text != null;
}
