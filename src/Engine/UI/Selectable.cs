namespace Engine.UI;

/// <summary>How a control shows its state on its target graphic.</summary>
public enum SelectionTransition { None, ColorTint }

/// <summary>The tints of a control's states, multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// The base of controls: whether it takes input (<see cref="Interactable"/>, and every group above it
/// interactable) and its pointer state shown as a tint of its target graphic.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool Interactable = true;
    /// <summary>The graphic that shows the state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic;
    public SelectionTransition Transition = SelectionTransition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }

    protected internal override void Awake()
    {
        if (TargetGraphic is null) TargetGraphic = GetComponent<Graphic>();
    }

    /// <summary>Switched on, on an active object, interactable, and no group above forbids it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UIHierarchy.StateOf(this).Interactable;

    protected internal override void Update() => ShowState();

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        ShowState();
    }

    /// <summary>Puts the current state's tint on the target graphic.</summary>
    protected void ShowState()
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is not { } g) return;
        g.StateTint = !IsInteractable() ? Colors.Disabled
            : IsPointerDown ? Colors.Pressed
            : IsPointerInside ? Colors.Highlighted
            : Colors.Normal;
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        ShowState();
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        IsPointerDown = false;
        ShowState();
    }

    public virtual void OnPointerEnter(PointerEventData data)
    {
        IsPointerInside = true;
        ShowState();
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        IsPointerInside = false;
        ShowState();
    }
}
