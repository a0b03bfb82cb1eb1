namespace Engine.UI;

public enum FitMode
{
    /// <summary>The rect keeps the size its layout gives it.</summary>
    Unconstrained,
    /// <summary>The rect takes the text's preferred size on this axis.</summary>
    PreferredSize,
}

/// <summary>
/// Sizes its rect to the text on the same object, every frame, keeping the anchors: a label or a speech
/// bubble's text that grows with what it says. With only the vertical axis fitted, the text wraps at
/// the rect's width and the rect grows downward or upward as its pivot says.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    protected internal override void Start() => Fit();

    protected internal override void Update() => Fit();

    /// <summary>Applies the fit now, for code that measures the rect in the same frame it set the text.</summary>
    public void Fit()
    {
        if (RectTransform is not { } rt || GetComponent<Text>() is not { } text) return;
        if (HorizontalFit == FitMode.PreferredSize) Resize(rt, RectAxis.Horizontal, text.PreferredWidth);
        if (VerticalFit == FitMode.PreferredSize) Resize(rt, RectAxis.Vertical, text.PreferredHeight);
    }

    static void Resize(RectTransform rt, RectAxis axis, float size)
    {
        float now = axis == RectAxis.Horizontal ? rt.Rect.Width : rt.Rect.Height;
        if (now != size) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
