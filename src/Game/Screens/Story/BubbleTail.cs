using System.Numerics;
using Engine;

namespace Game.Screens;

/// <summary>
/// The bubble's tail: it hangs from the corner of its parent that sits on the anchor point (the parent's
/// pivot), mirrored so that it always points away from the bubble, towards the object.
/// </summary>
public sealed class BubbleTail : Component
{
    protected override void Update()
    {
        if (RectTransform is not { } rt || Transform.Parent is not RectTransform parent) return;
        var corner = new Vector2(parent.Pivot.X > 0.5f ? 1 : 0, parent.Pivot.Y > 0.5f ? 1 : 0);
        if (rt.AnchorMin != corner) rt.AnchorMin = corner;
        if (rt.AnchorMax != corner) rt.AnchorMax = corner;
        var scale = new Vector3(corner.X == 1 ? -1 : 1, corner.Y == 1 ? -1 : 1, 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }
}
