using System.Numerics;

namespace Engine.UI;

/// <summary>How an image covers its rect.</summary>
public enum ImageType
{
    /// <summary>The whole picture stretched over the rect (or fitted into it, keeping its shape).</summary>
    Simple,
    /// <summary>Nine parts: the corners keep their size, the edges stretch along one axis, the middle along both.</summary>
    Sliced,
    /// <summary>Drawn from the left edge up to <see cref="Image.FillAmount"/> of the width: a progress bar.</summary>
    Filled,
}

/// <summary>
/// A picture over its rect, or a plain colour when it has no sprite. Simple images stretch, or keep the
/// sprite's shape centred in the rect with <see cref="PreserveAspect"/>; sliced images keep their
/// borders (<see cref="Border"/>, else the sprite's own) at their pixel size in canvas units, shrunk
/// together when the rect is smaller than two borders; filled images show the left part of the picture.
/// </summary>
public class Image : Graphic, IDrawable
{
    public Sprite? Sprite;
    public ImageType Type;
    /// <summary>Simple and filled: fit the sprite into the rect keeping its width to height.</summary>
    public bool PreserveAspect;
    /// <summary>Sliced: left, bottom, right, top borders in sprite pixels; all zero takes the sprite's <see cref="Sprite.Border"/>.</summary>
    public Vector4 Border;

    [SerializeField] float fillAmount = 1f;

    /// <summary>Filled: 0 to 1; values outside are clamped, and a ratio that is not a number (0 of 0) counts as 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The borders sliced drawing keeps: <see cref="Border"/>, or the sprite's.</summary>
    public Vector4 ActiveBorder => Border != Vector4.Zero ? Border : Sprite?.Border ?? Vector4.Zero;

    public virtual void Draw(DrawList list)
    {
        var state = UIHierarchy.StateOf(this);
        if (!state.Visible || RectTransform is not { } rt) return;
        var rect = rt.Rect;
        var color = DrawColor(state);
        var matrix = rt.WorldMatrix;
        var texture = Sprite?.Texture;
        float width = texture?.Width ?? 1, height = texture?.Height ?? 1;
        if (Type == ImageType.Sliced && texture is not null && ActiveBorder is var border && border != Vector4.Zero)
        {
            DrawSliced(list, state, matrix, rect, texture, border, color);
            return;
        }
        if (PreserveAspect && texture is not null) rect = Fit(rect, width / height);
        var source = new Rect(0, 0, width, height);
        if (Type == ImageType.Filled)
        {
            float fill = FillAmount;
            if (fill <= 0f) return;
            rect.Width *= fill;
            source.Width *= fill;
        }
        state.ApplyClip(ref list.AddQuad(DrawSpace.Canvas, state.SortingOrder, matrix, rect, texture, texture is null ? default : source, color));
    }

    /// <summary>The largest box of this width to height centred in the rect.</summary>
    static Rect Fit(Rect rect, float aspect)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || aspect <= 0) return rect;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    void DrawSliced(DrawList list, in UIState state, in Matrix3x2 matrix, Rect rect, Texture texture, Vector4 border, Color color)
    {
        float w = texture.Width, h = texture.Height;
        // Borders in sprite pixels, clamped into the picture.
        float left = Math.Clamp(border.X, 0, w), right = Math.Clamp(border.Z, 0, w - left);
        float bottom = Math.Clamp(border.Y, 0, h), top = Math.Clamp(border.W, 0, h - bottom);
        // On screen, the same sizes in canvas units, shrunk together when the rect is too small for both.
        float shrinkX = left + right > rect.Width && left + right > 0 ? Math.Max(rect.Width, 0) / (left + right) : 1;
        float shrinkY = bottom + top > rect.Height && bottom + top > 0 ? Math.Max(rect.Height, 0) / (bottom + top) : 1;
        Span<float> xs = [rect.X, rect.X + left * shrinkX, rect.XMax - right * shrinkX, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom * shrinkY, rect.YMax - top * shrinkY, rect.YMax];
        // Source columns left to right; rows run from the top of the picture, so the bottom row is last.
        Span<float> us = [0, left, w - right, w];
        Span<float> vs = [h, h - bottom, top, 0];
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                var bounds = new Rect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                var source = new Rect(us[column], vs[row + 1], us[column + 1] - us[column], vs[row] - vs[row + 1]);
                if (bounds.Width <= 0 || bounds.Height <= 0 || source.Width <= 0 || source.Height <= 0) continue;
                state.ApplyClip(ref list.AddQuad(DrawSpace.Canvas, state.SortingOrder, matrix, bounds, texture, source, color));
            }
        }
    }
}
