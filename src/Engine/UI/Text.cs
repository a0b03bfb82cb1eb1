using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A block of text laid out in its rect: font, size, colour, alignment and wrapping. Lines break at
/// "\n" and "\r\n". The layout is redone only when the text, a setting or the rect changes, so game code
/// may set <see cref="Value"/> freely. <see cref="PreferredWidth"/> and <see cref="PreferredHeight"/>
/// give the size the text needs, for rects that fit their content.
/// </summary>
public class Text : Graphic, IDrawable
{
    public string Value = "";
    /// <summary>The face to draw with; the game's bundled font when not set.</summary>
    public Font? Font;
    public float FontSize = 32;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Lines wrap at the rect's width; off, they run on past it.</summary>
    public bool Wrap = true;
    public float LineSpacing = 1f;
    /// <summary>Extra space between neighbouring characters, in em: 0.1 adds a tenth of <see cref="FontSize"/>.</summary>
    public float LetterSpacing;
    /// <summary>A shadow drawn under the text, for text over pictures; none while its alpha is 0.</summary>
    public Color ShadowColor = Color.Clear;
    /// <summary>Where the shadow sits from the text, in canvas units (y up: negative is below).</summary>
    public Vector2 ShadowOffset = new(2, -2);

    readonly TextLayout layout = new();
    readonly TextLayout measure = new();

    /// <summary>The face in use: <see cref="Font"/> or the bundled one; null when neither can be read.</summary>
    public Font? ActiveFont => Font ?? Font.Bundled;

    /// <summary>The text laid out in the rect as it stands now.</summary>
    public TextLayout Layout
    {
        get
        {
            if (ActiveFont is { } font && RectTransform is { } rt)
                layout.Set(font, Value ?? "", FontSize, rt.Rect, Alignment, Wrap, LineSpacing, LetterSpacing);
            return layout;
        }
    }

    /// <summary>The width of the longest line, with no wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (ActiveFont is not { } font) return 0;
            measure.Set(font, Value ?? "", FontSize, new Rect(0, 0, float.MaxValue, 0), TextAnchor.UpperLeft, false, LineSpacing, LetterSpacing);
            return measure.Width;
        }
    }

    /// <summary>The height of all lines, wrapped at the rect's current width when wrapping is on.</summary>
    public float PreferredHeight
    {
        get
        {
            if (ActiveFont is not { } font || RectTransform is not { } rt) return 0;
            measure.Set(font, Value ?? "", FontSize, new Rect(0, 0, Wrap ? rt.Rect.Width : float.MaxValue, 0), TextAnchor.UpperLeft, Wrap, LineSpacing, LetterSpacing);
            return measure.Height;
        }
    }

    public virtual void Draw(DrawList list)
    {
        var state = UIHierarchy.StateOf(this);
        if (!state.Visible || RectTransform is not { } rt) return;
        var text = Layout;
        if (text.Lines.Length == 0) return;
        text.VisibleLength = VisibleLength;
        ref var item = ref list.AddText(DrawSpace.Canvas, state.SortingOrder, rt.WorldMatrix, text, DrawColor(state));
        state.ApplyClip(ref item);
        if (ShadowColor.A > 0)
        {
            var shadow = ShadowColor;
            shadow.A *= Color.A * StateTint.A * state.Alpha;
            item.ShadowColor = shadow;
            item.ShadowOffset = ShadowOffset;
        }
    }

    /// <summary>How many characters of <see cref="Value"/> are drawn; all of them unless a typewriter reveals it.</summary>
    protected virtual int VisibleLength => int.MaxValue;
}
