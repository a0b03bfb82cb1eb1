using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer input into UI events: enter and exit, down, up, click (a press and a release
/// on the same object), potential drag, begin drag, drag, end drag and drop. One per world; it runs in
/// frame step 1 as an input runner, handling the frame's input events in the order they happened.
/// <para>
/// The 2D world routes pointer clicks to its colliders after this, and a UI hit blocks them: ask
/// <see cref="PressConsumedThisFrame"/> (a primary press this frame landed on UI) or
/// <see cref="IsPointerOverUI(Vector2)"/> for a given point. A router that reads the flag must be added as
/// an input runner after this one; calling <see cref="Get"/> before adding it ensures that.
/// </para>
/// </summary>
public sealed class EventSystem : IFrameRunner
{
    readonly World world;
    readonly List<RaycastResult> hits = new(16);
    readonly List<GameObject> exitScratch = new(8);
    bool pressed;

    /// <summary>Pointer movement, in canvas units, before a press becomes a drag.</summary>
    public float PixelDragThreshold = 10f;

    /// <summary>The pointer as handlers see it.</summary>
    public PointerEventData Pointer { get; } = new();

    /// <summary>A primary press in this frame's input hit a UI element.</summary>
    public bool PressConsumedThisFrame { get; private set; }

    /// <summary>The pointer's last position has a UI element under it.</summary>
    public bool IsPointerOverUI() => Pointer.PointerCurrentRaycast.IsValid;

    EventSystem(World world) => this.world = world;

    /// <summary>The event system of the current world, made on first use.</summary>
    public static EventSystem? Current => World.Current is { } w ? Get(w) : null;

    public static EventSystem Get(World world) => world.GetOrAddService(() =>
    {
        var system = new EventSystem(world);
        world.AddRunner(FramePhase.Input, system);
        return system;
    });

    /// <summary>True when a UI element that takes input lies under the canvas point.</summary>
    public bool IsPointerOverUI(Vector2 position)
    {
        hits.Clear();
        UIHierarchy.Raycast(world, position, hits);
        bool any = hits.Count > 0;
        hits.Clear();
        return any;
    }

    /// <summary>Every UI element under the canvas point that takes input, topmost first.</summary>
    public void RaycastAll(Vector2 position, List<RaycastResult> results) => UIHierarchy.Raycast(world, position, results);

    void IFrameRunner.Tick()
    {
        PressConsumedThisFrame = false;
        foreach (var e in Input.Events) Process(e);
    }

    /// <summary>Handles one input event of the frame, in the order they happened.</summary>
    void Process(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                Move(e.Position);
                break;
            case InputEventKind.ButtonDown when e.Button == 0:
                Move(e.Position);
                Press();
                break;
            case InputEventKind.ButtonUp when e.Button == 0:
                Move(e.Position);
                Release();
                break;
        }
    }

    void Move(Vector2 position)
    {
        var data = Pointer;
        data.Delta = position - data.Position;
        data.Position = position;
        hits.Clear();
        UIHierarchy.Raycast(world, position, hits);
        data.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        hits.Clear();
        EnterAndExit(data.PointerCurrentRaycast.GameObject);
        if (pressed && data.Delta != Vector2.Zero) Drag();
    }

    void Press()
    {
        var data = Pointer;
        // A press while one is still held: that one's release was lost (let go outside the window, say). Its
        // gesture ends here, with neither a click nor a drop, so that what it dragged is let go of.
        if (pressed) Abandon();
        var hit = data.PointerCurrentRaycast.IsValid ? data.PointerCurrentRaycast.GameObject : null;
        if (hit is not null) PressConsumedThisFrame = true;
        data.Button = 0;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        var pressTarget = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        data.PointerPress = pressTarget;
        data.RawPointerPress = hit;

        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        pressed = true;
    }

    void Release()
    {
        if (!pressed) return;
        pressed = false;
        var data = Pointer;
        var over = data.PointerCurrentRaycast.IsValid ? data.PointerCurrentRaycast.GameObject : null;

        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && data.PointerPress == clickTarget && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    void Abandon()
    {
        var data = Pointer;
        pressed = false;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    void Drag()
    {
        var data = Pointer;
        if (!EngineObject.IsAlive(data.PointerDrag)) return;
        if (!data.Dragging)
        {
            float threshold = PixelDragThreshold;
            if (data.UseDragThreshold && Vector2.DistanceSquared(data.PressPosition, data.Position) < threshold * threshold) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        // A drag taken by another object than the pressed one (a list dragged from its button) cancels the click.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Sends exit to what the pointer left and enter to what it came over, up to their common parent.</summary>
    void EnterAndExit(GameObject? newEnter)
    {
        var data = Pointer;
        if (newEnter is null || !EngineObject.IsAlive(data.PointerEnter))
        {
            exitScratch.AddRange(data.Hovered);
            data.Hovered.Clear();
            foreach (var h in exitScratch) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            exitScratch.Clear();
            data.PointerEnter = null;
            if (newEnter is null) return;
        }
        if (data.PointerEnter == newEnter) return;

        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (Transform? t = data.PointerEnter!.Transform; t is not null && t != common; t = t.Parent)
            {
                data.Hovered.Remove(t.GameObject);
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
            }
        }
        data.PointerEnter = newEnter;
        for (Transform? t = newEnter.Transform; t is not null && t != common; t = t.Parent)
        {
            data.Hovered.Add(t.GameObject);
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
        }
    }

    static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return null;
        for (Transform? ta = a!.Transform; ta is not null; ta = ta.Parent)
            for (Transform? tb = b!.Transform; tb is not null; tb = tb.Parent)
                if (ta == tb) return ta;
        return null;
    }
}
