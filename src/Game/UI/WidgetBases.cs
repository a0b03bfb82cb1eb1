namespace Game.UI;

/// <summary>Base of list items with their own data; declared for panels that need it.</summary>
public class BaseItemWidget : UIWidget
{
    protected object? baseData { get; private set; }

    public void SetData(object? data)
    {
        baseData = data;
        OnSetData(data);
    }

    protected virtual void OnSetData(object? data) { }
    // For screens that redraw on demand; none of the game's screens needs it yet.
    public virtual void RefreshUI() { }
}

/// <summary>Base of header widgets.</summary>
public class UIHeaderWidget : UIWidget { }
