using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>A button whose face presses in (fills its anchors) while held; clicks reach <see cref="onClick"/>.</summary>
public class CommonButton : Component, IPointerDownHandler, IPointerUpHandler
{
    // Set by the template loader, which leaves readonly fields alone.
#pragma warning disable IDE0044
    [SerializeField] Button? btn = null;
    [SerializeField] RectTransform? clickerTrans = null;
#pragma warning restore IDE0044
    // The button's label, for a template that wants to reach it; the button itself leaves it alone.
    public Text? mLabel;

    Vector2 offsetMin, offsetMax;

    public UIEvent onClick { get; } = new();

    protected override void Start()
    {
        if (clickerTrans != null)
        {
            offsetMin = clickerTrans.OffsetMin;
            offsetMax = clickerTrans.OffsetMax;
        }
        btn?.OnClick.AddListener(() => onClick.Invoke());
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (clickerTrans == null) return;
        clickerTrans.OffsetMin = Vector2.Zero;
        clickerTrans.OffsetMax = Vector2.Zero;
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (clickerTrans == null) return;
        clickerTrans.OffsetMin = offsetMin;
        clickerTrans.OffsetMax = offsetMax;
    }
}
