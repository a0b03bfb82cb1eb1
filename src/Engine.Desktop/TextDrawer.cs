using System.Numerics;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop;

/// <summary>
/// Draws laid-out text with the glyph rasterizer. Upright text is rasterised at the size it has on screen and
/// each glyph put on whole pixels where the layout placed it; turned or skewed text is rasterised at the
/// layout's size and turned and scaled by SpriteBatch, by whole lines when it is not letter-spaced.
/// </summary>
sealed class TextDrawer(SpriteBatch batch)
{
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
