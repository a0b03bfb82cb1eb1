using Engine;
using Engine.UI;

namespace Game.Screens;

/// <summary>
/// Marks a photo on the table as one the player can drag, so that a press on it that moves on is followed as
/// a drag; the puzzle panel takes a drag let go on one of its slots as a tap on the photo. The photo itself
/// stays where it lies.
/// </summary>
public sealed class PhotoDrag : Component, IDragHandler
{
    public void OnDrag(PointerEventData data) { }
}
