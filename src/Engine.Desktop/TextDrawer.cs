using System.Numerics;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop;

/// <summary>
/// Draws laid-out text with the glyph rasterizer. Upright text is rasterised at the size it has on screen and
/// each glyph put on whole pixels where the layout placed it; turned or skewed text is rasterised at the
/// layout's size and turned and scaled by SpriteBatch, by whole lines when it is not letter-spaced. Upright
/// text keeps its glyphs (atlas, box, place in the quad) from its first draw until it is laid out again or
/// shown at another size, so a steady frame puts each glyph down with one batch draw and no lookups.
/// </summary>
sealed class TextDrawer(SpriteBatch batch)
{
    readonly GlyphProbe probe = new(batch.GraphicsDevice);

    /// <summary>
    /// The rasterizer's glyphs never come larger than this many pixels high: each must fit the glyph atlas
    /// (1024 pixels square), and text larger on screen (a window spanning several monitors) is drawn from
    /// these, enlarged.
    /// </summary>
    internal const float MaxGlyphPixels = 480;

    public void Draw(TextLayout text, in Matrix3x2 toTarget, Color color, Color shadowColor, Vector2 shadowOffset)
    {
        if (text.Font is not { } font || text.Lines.Length == 0) return;
        if (shadowColor.A > 0) DrawLines(text, font, toTarget, ItemDrawer.Premultiplied(shadowColor), shadowOffset);
        DrawLines(text, font, toTarget, ItemDrawer.Premultiplied(color), Vector2.Zero);
    }

    void DrawLines(TextLayout text, Font font, in Matrix3x2 toTarget, XnaColor tint, Vector2 offset)
    {
        float sx = new Vector2(toTarget.M11, toTarget.M12).Length(), sy = new Vector2(toTarget.M21, toTarget.M22).Length();
        bool upright = toTarget.M12 == 0 && toTarget.M21 == 0 && toTarget.M11 > 0 && toTarget.M22 < 0 && MathF.Abs(sx - sy) < 0.001f * sx;
        // Upright: in target pixels, in quarter pixels so that a window of any size keeps a handful of glyph
        // caches. Otherwise in the layout's units, which SpriteBatch then turns and scales.
        float size = upright ? MathF.Round(text.Size * sx * 4) / 4 : text.Size;
        if (size <= 0) return;
        var (sprite, raster, k) = Glyphs(font, size);
        // The rasterizer puts a line's top at the given point, its baseline one ascent below.
        float ascent = raster == size ? font.Ascent(size) : font.Ascent(raster) * k;
        var glyphScale = new XnaVector2(k, k);
        var characterX = text.CharacterX;
        var value = text.Text;
        // At the rasterizer's own size a glyph lands where it would be drawn on its own, moved by whole pixels.
        var kept = upright && k == 1 ? KeptGlyphs(text, sprite) : null;
        foreach (ref readonly var line in text.Lines)
        {
            int visible = text.VisibleCount(line);
            if (visible == 0) continue;
            var origin = Vector2.Transform(new Vector2(line.X + offset.X, line.Baseline + offset.Y), toTarget);
            float top = MathF.Round(origin.Y) - ascent;
            if (!upright && text.LetterSpacing == 0)
            {
                ItemDrawer.Place(toTarget, new Vector2(line.X + offset.X, line.Baseline + ascent + offset.Y), k, k, out var at, out float turn, out var lineScale);
                sprite.DrawText(batch, new StringSegment(value, line.Start, visible), at, tint, turn, XnaVector2.Zero, lineScale);
                continue;
            }
            int end = line.Start + visible;
            if (kept is not null)
            {
                for (int i = line.Start; i < end; i++)
                {
                    if (kept.Textures[i] is not { } atlas) continue;
                    var at = new XnaVector2(MathF.Round(origin.X + characterX[i] * sx), top) + kept.Offsets[i];
                    batch.Draw(atlas, at, kept.Sources[i], tint, 0, XnaVector2.Zero, XnaVector2.One, SpriteEffects.None, 0);
                }
                continue;
            }
            for (int i = line.Start; i < end; i++)
            {
                char c = value[i];
                if (char.IsWhiteSpace(c) || char.IsLowSurrogate(c)) continue;
                int units = char.IsHighSurrogate(c) && i + 1 < value.Length ? 2 : 1;
                XnaVector2 position, scale = glyphScale;
                float rotation = 0;
                if (upright) position = new XnaVector2(MathF.Round(origin.X + characterX[i] * sx), top);
                else ItemDrawer.Place(toTarget, new Vector2(line.X + characterX[i] + offset.X, line.Baseline + ascent + offset.Y), k, k, out position, out rotation, out scale);
                sprite.DrawText(batch, new StringSegment(value, i, units), position, tint, rotation, XnaVector2.Zero, scale);
            }
        }
    }

    /// <summary>
    /// Each character's glyph as the rasterizer draws it on its own at the origin (none for spaces, the second
    /// half of a pair and glyphs without pixels), kept on the layout; looked up again only when the text was
    /// laid out again or is drawn with another font size. Null when the rasterizer drew a glyph some other
    /// way than straight and unscaled: such text is drawn glyph by glyph through the rasterizer.
    /// </summary>
    TextGlyphs? KeptGlyphs(TextLayout text, SpriteFontBase sprite)
    {
        var kept = text.RendererHandle as TextGlyphs;
        if (kept is not null && kept.Version == text.Version && ReferenceEquals(kept.Sprite, sprite))
            return kept.Usable ? kept : null;
        var value = text.Text;
        kept ??= new TextGlyphs();
        if (kept.Textures.Length < value.Length)
        {
            kept.Textures = new Texture2D?[value.Length];
            kept.Sources = new XnaRectangle[value.Length];
            kept.Offsets = new XnaVector2[value.Length];
        }
        // Marked as this text's only once every glyph was looked up: a glyph the rasterizer refuses fails
        // this frame, and the next one asks again instead of drawing the text short.
        kept.Sprite = null;
        text.RendererHandle = kept;
        kept.Usable = true;
        for (int i = 0; i < value.Length; i++)
        {
            kept.Textures[i] = null;
            char c = value[i];
            if (char.IsWhiteSpace(c) || char.IsLowSurrogate(c)) continue;
            int units = char.IsHighSurrogate(c) && i + 1 < value.Length ? 2 : 1;
            probe.Clear();
            sprite.DrawText(probe, new StringSegment(value, i, units), XnaVector2.Zero, XnaColor.White);
            if (probe.Draws == 0) continue;
            kept.Usable = probe.Draws == 1 && probe.Rotation == 0 && probe.Scale == XnaVector2.One;
            if (!kept.Usable) break;
            kept.Textures[i] = probe.Texture;
            kept.Sources[i] = probe.Source;
            kept.Offsets[i] = probe.At;
        }
        kept.Version = text.Version;
        kept.Sprite = sprite;
        return kept.Usable ? kept : null;
    }

    sealed class TextGlyphs
    {
        public int Version;
        public SpriteFontBase? Sprite;
        public bool Usable;
        public Texture2D?[] Textures = [];
        public XnaRectangle[] Sources = [];
        /// <summary>Where the glyph's quad starts from the point the rasterizer was given (the line's top left).</summary>
        public XnaVector2[] Offsets = [];
    }

    /// <summary>Takes down what the rasterizer would draw instead of drawing it.</summary>
    sealed class GlyphProbe(GraphicsDevice device) : IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice => device;
        public int Draws;
        public Texture2D? Texture;
        public XnaRectangle Source;
        public XnaVector2 At, Scale;
        public float Rotation;

        public void Clear() => Draws = 0;

        public void Draw(Texture2D texture, XnaVector2 pos, XnaRectangle? src, XnaColor color, float rotation, XnaVector2 scale, float depth)
        {
            Draws++;
            Texture = texture;
            Source = src ?? texture.Bounds;
            At = pos;
            Scale = scale;
            Rotation = rotation;
        }
    }

    /// <summary>The glyphs for text of <paramref name="size"/>: rasterised at that size, or at the largest the
    /// atlas holds and enlarged by <c>K</c>.</summary>
    static (SpriteFontBase Sprite, float Raster, float K) Glyphs(Font font, float size)
    {
        float pixels = font.PixelHeight(size);
        float raster = pixels <= MaxGlyphPixels ? size : size * MaxGlyphPixels / pixels;
        return (FontFor(font).GetFont(font.PixelHeight(raster)), raster, size / raster);
    }

    internal static FontSystem FontFor(Font font)
    {
        if (font.RendererHandle is FontSystem system) return system;
        system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
        system.AddFont(font.Data);
        font.RendererHandle = system;
        return system;
    }
}
