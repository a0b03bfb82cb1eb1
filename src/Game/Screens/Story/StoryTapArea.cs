using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Screens;

/// <summary>
/// The story panel's tap area over the whole screen: a tap anywhere moves the story on, except on a scene
/// object that answers clicks, which the tap reaches instead. So the room's objects can still be clicked
/// while a line is told, as the levels expect. A tap inside the box on show always moves the story: the
/// player sees the box, not the flyer lying behind it.
/// </summary>
public sealed class StoryTapArea : Image
{
    readonly List<BoxCollider2D> hits = new();
    UIStoryPanel? panel;

    public override bool Raycast(Vector2 point)
    {
        if (!base.Raycast(point)) return false;
        if (InShownBox(point)) return true;
        if (World.Current is not { } world) return true;
        var camera = Camera.Main;
        Vector2 at = camera is not null
            ? AsVector2(camera.ScreenToWorldPoint(new Vector3(point, 0)))
            : (point - new Vector2(Camera.ScreenWidth, Camera.ScreenHeight) / 2f) / DrawList.PixelsPerUnit;
        Colliders2D.Of(world).OverlapPointAll(at, hits);
        // The world gives a click to the topmost collider under the pointer, so that one decides.
        bool sceneTakesIt = hits.Count > 0 && ExecuteEvents.GetEventHandler<IPointerClickHandler>(hits[0].GameObject) is not null;
        hits.Clear();
        return !sceneTakesIt;
    }

    // A hidden box lies far off to the right, so only the one on show can hold the point.
    bool InShownBox(Vector2 point)
    {
        panel ??= GameObject.GetComponentInParent<UIStoryPanel>();
        return panel?.currDialog?.RectTransform is { } box && box.ContainsWorldPoint(point);
    }

    static Vector2 AsVector2(Vector3 v) => new(v.X, v.Y);
}
