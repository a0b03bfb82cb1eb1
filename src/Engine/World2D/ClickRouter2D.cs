using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Routes pointer clicks to the 2D world in frame step 1, after the UI's event system: a press and a
/// release over the same handler make a click, sent to the nearest enabled click handler from the topmost
/// collider under the pointer up through its parents. A UI element under the pointer blocks the world,
/// at the press and at the release alike. The collider's object must be under the main camera's view
/// (without a camera the world is seen as by a camera at the origin with the default size).
/// </summary>
public sealed class ClickRouter2D : IFrameRunner
{
    readonly World world;
    readonly EventSystem eventSystem;
    readonly Colliders2D colliders;
    readonly List<BoxCollider2D> hits = new();
    readonly PointerEventData data = new();
    bool pressed;

    ClickRouter2D(World world, Colliders2D colliders)
    {
        this.world = world;
        this.colliders = colliders;
        // The event system joins the frame first, so the UI has seen each event before we do.
        eventSystem = EventSystem.Get(world);
    }

    internal static void Join(World world, Colliders2D colliders)
    {
        var router = new ClickRouter2D(world, colliders);
        world.SetService(router);
        world.AddRunner(FramePhase.Input, router);
    }

    public void Tick()
    {
        foreach (var e in Input.Events)
        {
            if (e.Button != 0) continue;
            if (e.Kind == InputEventKind.ButtonDown) Press(e.Position);
            else if (e.Kind == InputEventKind.ButtonUp) Release(e.Position);
        }
    }

    void Press(Vector2 position)
    {
        var collider = TopmostAt(position);
        pressed = true;
        data.Button = 0;
        data.Position = data.PressPosition = position;
        data.RawPointerPress = collider?.GameObject;
        data.PointerPress = ExecuteEvents.GetEventHandler<IPointerClickHandler>(collider?.GameObject);
        data.PointerPressRaycast = new RaycastResult { GameObject = collider?.GameObject, ScreenPosition = position };
        data.EligibleForClick = data.PointerPress is not null;
    }

    void Release(Vector2 position)
    {
        if (!pressed) return;
        pressed = false;
        data.Position = position;
        var collider = TopmostAt(position);
        data.PointerCurrentRaycast = new RaycastResult { GameObject = collider?.GameObject, ScreenPosition = position };
        var over = ExecuteEvents.GetEventHandler<IPointerClickHandler>(collider?.GameObject);
        if (data.EligibleForClick && over is not null && over == data.PointerPress)
            ExecuteEvents.Execute(over, data, ExecuteEvents.PointerClickHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
    }

    /// <summary>The topmost enabled collider under a screen point, unless UI lies over it there.</summary>
    BoxCollider2D? TopmostAt(Vector2 screen)
    {
        if (eventSystem.IsPointerOverUI(screen)) return null;
        var camera = world.GetService<Camera.CameraList>()?.First;
        Vector2 point = camera is not null
            ? AsVector2(camera.ScreenToWorldPoint(new Vector3(screen, 0)))
            : (screen - new Vector2(Camera.ScreenWidth, Camera.ScreenHeight) / 2f) / DrawList.PixelsPerUnit;
        colliders.OverlapPointAll(point, hits);
        var top = hits.Count > 0 ? hits[0] : null;
        hits.Clear();
        return top;
    }

    static Vector2 AsVector2(Vector3 v) => new(v.X, v.Y);
}
