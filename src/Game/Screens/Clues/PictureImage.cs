using Engine;
using Engine.UI;

namespace Game.Screens;

/// <summary>
/// An image that shows only its picture: nothing at all while it has none, where a plain image would draw a
/// block of its colour. For places a picture arrives in later: a clue still loading, an empty photo slot.
/// </summary>
public class PictureImage : Image
{
    public override void Draw(DrawList list)
    {
        if (Sprite != null) base.Draw(list);
    }
}
