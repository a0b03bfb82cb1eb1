namespace Engine.UI;

/// <summary>
/// Clips everything below it to its rect: its children draw only inside it and the pointer hits them only
/// there. Masks nest (a child inside two masks shows where both overlap). The mask's own graphics are not
/// clipped. A rotated mask clips to the box around its rect.
/// </summary>
public sealed class RectMask2D : Component
{
    /// <summary>The canvas-space box it clips to.</summary>
    public Rect CanvasRect
    {
        get
        {
            if (RectTransform is not { } rt) return default;
            Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
            rt.GetWorldCorners(c);
            var min = System.Numerics.Vector2.Min(System.Numerics.Vector2.Min(c[0], c[1]), System.Numerics.Vector2.Min(c[2], c[3]));
            var max = System.Numerics.Vector2.Max(System.Numerics.Vector2.Max(c[0], c[1]), System.Numerics.Vector2.Max(c[2], c[3]));
            return Rect.MinMax(min, max);
        }
    }
}
