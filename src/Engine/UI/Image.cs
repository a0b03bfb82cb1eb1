namespace Engine.UI;

/// <summary>A picture stretched over its rect, or a plain colour when it has no sprite.</summary>
public class Image : Graphic, IDrawable
{
    public Sprite? Sprite;

    public virtual void Draw(DrawList list)
    {
        var state = UIHierarchy.StateOf(this);
        if (!state.Visible || RectTransform is not { } rt) return;
        list.AddQuad(DrawSpace.Canvas, state.SortingOrder, rt.WorldMatrix, rt.Rect, Sprite?.Texture, default, DrawColor(state));
    }
}
