namespace Engine.UI;

/// <summary>A control that reports a click: a press and a release on it while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent OnClick = new();

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
