namespace Engine.UI;

/// <summary>
/// An on/off switch. A click flips it; <see cref="OnValueChanged"/> is raised only when the value really
/// changes. Its <see cref="Graphic"/> (the check mark) shows while it is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>The value the template stores; read and set it through <see cref="IsOn"/>.</summary>
    [SerializeField] bool isOn;
    public Graphic? Graphic;
    public readonly UIEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        ShowMark();
    }

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowMark();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowMark()
    {
        if (Graphic is not null) Graphic.Enabled = isOn;
    }
}
