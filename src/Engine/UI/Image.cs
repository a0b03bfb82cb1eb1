namespace Engine.UI;

/// <summary>A picture stretched over its rect, or a plain colour when it has no sprite.</summary>
public class Image : Graphic
{
    public Sprite? Sprite;
}
