using Engine;
using Engine.UI;

namespace Game.Services;

/// <summary>An image drawn from its left edge up to <see cref="FillAmount"/> of its width: a progress bar.</summary>
public class FilledImage : Image
{
    float fillAmount = 1f;

    /// <summary>0 to 1; values outside are clamped, and a ratio that is not a number (0 of 0) counts as 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public override void Draw(DrawList list)
    {
        var state = UIHierarchy.StateOf(this);
        if (!state.Visible || RectTransform is not { } rt || fillAmount <= 0f)
            return;
        var rect = rt.Rect;
        var bounds = new Rect(rect.X, rect.Y, rect.Width * fillAmount, rect.Height);
        var texture = Sprite?.Texture ?? Texture.White;
        var source = new Rect(0, 0, texture.Width * fillAmount, texture.Height);
        list.AddQuad(DrawSpace.Canvas, state.SortingOrder, rt.WorldMatrix, bounds, texture, source, DrawColor(state));
    }
}
