using System.Diagnostics;
using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop;

/// <summary>
/// The optional frame-time readout in the shown canvas's top-left corner, in window pixels: the mean time between frames over
/// the last half second, in milliseconds. Refreshing it reuses one buffer, so it adds no garbage.
/// </summary>
public sealed class FrameTimeReadout
{
    const float Size = 28;

    readonly StringBuilder text = new(32);
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Font font;
    long windowStart;
    int frames;

    public FrameTimeReadout(Font font) => this.font = font;

    internal void Draw(SpriteBatch batch, XnaVector2 corner)
    {
        frames++;
        long now = clock.ElapsedTicks;
        double seconds = (now - windowStart) / (double)Stopwatch.Frequency;
        if (seconds >= 0.5)
        {
            text.Clear().Append(Math.Round(seconds * 1000 / frames, 2)).Append(" ms");
            windowStart = now;
            frames = 0;
        }
        if (text.Length == 0) return;
        var sprite = TextDrawer.FontFor(font).GetFont(font.PixelHeight(Size));
        sprite.DrawText(batch, text, corner + new XnaVector2(12, 8), XnaColor.Yellow);
    }
}
