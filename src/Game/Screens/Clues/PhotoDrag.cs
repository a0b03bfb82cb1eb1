using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Screens;

/// <summary>
/// A photo on the table the player can drag: once a press on it moves on, the photo follows the pointer,
/// held where it was taken, above the other photos. The puzzle panel takes a drag let go on one of its frames
/// (see <see cref="UILevel8Panel.OnDrop"/>); however the drag ends, the photo then goes back to its place on the
/// table, where it lies hidden once it has gone into a frame.
/// </summary>
public sealed class PhotoDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    Vector2 home, grip;
    int homeIndex;
    Image? photo;

    public void OnBeginDrag(PointerEventData data)
    {
        var rect = RectTransform!;
        home = rect.AnchoredPosition;
        homeIndex = Transform.GetSiblingIndex();
        grip = new Vector2(Transform.Position.X, Transform.Position.Y) - data.PressPosition;
        Transform.SetAsLastSibling();
        // The pointer must see through the photo it carries, to the frame it is let go on.
        photo = GetComponent<Image>();
        if (photo != null) photo.RaycastTarget = false;
        Follow(data);
    }

    public void OnDrag(PointerEventData data) => Follow(data);

    public void OnEndDrag(PointerEventData data)
    {
        RectTransform!.AnchoredPosition = home;
        Transform.SetSiblingIndex(homeIndex);
        if (photo != null) photo.RaycastTarget = true;
    }

    void Follow(PointerEventData data)
    {
        var at = data.Position + grip;
        Transform.Position = new Vector3(at, Transform.Position.Z);
    }
}
