using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Screens;

/// <summary>
/// Sizes its rect around a text child every frame: as wide as the text's longest line up to
/// <see cref="maxWidth"/> (longer lines wrap), as high as the wrapped lines, plus <see cref="padding"/> on
/// each side. The text child stretches over the rect, inset by the padding. A speech bubble grows with its remark.
/// </summary>
public sealed class FitAroundText : Component
{
    public Text? text;
    public float maxWidth = 640;
    public Vector2 padding = new(28, 20);

    // What the rect was last fitted to; measuring a text lays it out, so an unchanged one is not measured again.
    string? fittedText;
    float fittedSize;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        if (RectTransform is not { } rt || text == null || text.RectTransform is not { } inner) return;
        if (ReferenceEquals(fittedText, text.Value) && fittedSize == text.FontSize) return;
        fittedText = text.Value;
        fittedSize = text.FontSize;
        if (inner.OffsetMin != padding) inner.OffsetMin = padding;
        if (inner.OffsetMax != -padding) inner.OffsetMax = -padding;
        float width = MathF.Ceiling(MathF.Min(text.PreferredWidth, maxWidth)) + 2 * padding.X;
        if (rt.Size.X != width) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        float height = MathF.Ceiling(text.PreferredHeight) + 2 * padding.Y;
        if (rt.Size.Y != height) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
    }
}
