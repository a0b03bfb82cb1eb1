using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop;

/// <summary>
/// Draws a frame's items with SpriteBatch into the bound target, the canvas filling the area last given to
/// <see cref="Use"/>: pictures from their GPU copies at the size they are shown, text through the
/// <see cref="TextDrawer"/>, every item clipped to the shown area at least and to its mask's box where it has one.
/// </summary>
sealed class ItemDrawer
{
    /// <summary>Canvas units (y up) to canvas pixels (y down).</summary>
    static readonly Matrix3x2 CanvasToPixels = new(1, 0, 0, -1, 0, DrawList.CanvasHeight);

    static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly TextureCache textures;
    readonly TextDrawer text;
    Matrix3x2 canvasToTarget;
    XnaRectangle shown;
    float windowScale;

    public ItemDrawer(GraphicsDevice device, SpriteBatch batch, TextureCache textures)
    {
        this.device = device;
        this.batch = batch;
        this.textures = textures;
        text = new TextDrawer(batch);
    }

    /// <summary>Drawing the 1920 x 1080 canvas copy: pictures are drawn from the copies the window keeps, not made again for it.</summary>
    public bool CanvasCopy { get; set; }

    /// <summary>Canvas units to the target's pixels for the area last given to <see cref="Use"/>.</summary>
    public Matrix3x2 CanvasToTarget => canvasToTarget;

    /// <summary>The window shows the canvas at this scale: at a new one, vector pictures drawn larger for the
    /// old may be drawn again smaller.</summary>
    public void ShownAt(float scale)
    {
        if (scale == windowScale) return;
        windowScale = scale;
        textures.LetVectorPicturesShrink();
    }

    /// <summary>Makes <paramref name="area"/> (target pixels) the canvas's place for the items to come.</summary>
    public void Use(XnaRectangle area)
    {
        shown = area;
        canvasToTarget = CanvasToPixels * Matrix3x2.CreateScale(area.Width / (float)DrawList.CanvasWidth) * Matrix3x2.CreateTranslation(area.X, area.Y);
    }

    /// <summary>Draws items <paramref name="from"/> to <paramref name="to"/> of the list, then the readout if given.</summary>
    /// <param name="within">Only this part of the shown area is drawn (target pixels), and only the items reaching into it.</param>
    public void Draw(DrawList list, int from, int to, FrameTimeReadout? readout = null, XnaRectangle? within = null)
    {
        bool clipping = false;
        Rect clip = default;
        var bounds = within is { } part ? Intersect(shown, part) : shown;
        BeginBatch(bounds);
        var worldToCanvas = list.WorldToCanvas;
        var worldToTarget = worldToCanvas * canvasToTarget;
        var items = list.Items;
        for (int i = from; i < to; i++)
        {
            ref readonly var item = ref items[i];
            if (within is not null)
            {
                var reach = ScissorFor(FrameChanges.AreaOf(item, item.Text?.DrawnExtent ?? default, worldToCanvas));
                reach.Inflate(FramePlan.AreaMargin, FramePlan.AreaMargin);
                if (!reach.Intersects(bounds)) continue;
            }
            if (item.Clipped != clipping || item.Clipped && item.Clip != clip)
            {
                // A mask's box changes the scissor, which a batch cannot do halfway.
                batch.End();
                clipping = item.Clipped;
                clip = item.Clip;
                BeginBatch(clipping ? Intersect(bounds, ScissorFor(clip)) : bounds);
            }
            var toTarget = item.Transform * (item.Space == DrawSpace.World ? worldToTarget : canvasToTarget);
            if (item.Text is { } laidOut) text.Draw(laidOut, toTarget, item.Color, item.ShadowColor, item.ShadowOffset);
            else DrawQuad(item, toTarget);
        }
        if (readout is not null)
        {
            if (clipping)
            {
                batch.End();
                BeginBatch(bounds);
            }
            readout.Draw(batch, new XnaVector2(shown.X, shown.Y));
        }
        batch.End();
    }

    /// <summary>Fills rectangles of the bound target with a colour, replacing what is there (a clear of the
    /// whole target would not stop at them).</summary>
    public void Fill(XnaColor color, params ReadOnlySpan<XnaRectangle> rectangles)
    {
        // A window of the canvas's shape has bars of no size: no batch at all then, since even an empty one
        // switches the blend and sampler states back and forth around the frame's items.
        bool any = false;
        foreach (var r in rectangles) any |= r.Width > 0 && r.Height > 0;
        if (!any) return;
        var white = textures.GpuCopy(Texture.White, 1, rescale: true);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var r in rectangles)
            if (r.Width > 0 && r.Height > 0) batch.Draw(white, r, color);
        batch.End();
    }

    /// <summary>Every item is clipped to the shown area at least, so nothing spills onto the bars.</summary>
    void BeginBatch(XnaRectangle scissor)
    {
        device.ScissorRectangle = scissor;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, Scissored);
    }

    /// <summary>A canvas box (y up) as target pixels, rounded outwards.</summary>
    XnaRectangle ScissorFor(Rect clip) => ToXna(PixelRect.Covering(clip, canvasToTarget));

    public static XnaRectangle ToXna(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    static XnaRectangle Intersect(XnaRectangle a, XnaRectangle b)
    {
        var r = XnaRectangle.Intersect(a, b);
        return r.Width > 0 && r.Height > 0 ? r : new XnaRectangle(a.X, a.Y, 0, 0);
    }

    void DrawQuad(in DrawItem item, in Matrix3x2 toTarget)
    {
        var texture = item.Texture!;
        var source = item.Source;
        var bounds = item.Bounds;
        // Target pixels per texel of the declared picture, along its x axis: how large it is shown.
        float shownScale = new Vector2(toTarget.M11, toTarget.M12).Length() * bounds.Width / source.Width;
        var gpu = textures.GpuCopy(texture, shownScale, rescale: !CanvasCopy);
        float kx = gpu.Width / (float)texture.Width, ky = gpu.Height / (float)texture.Height;
        var texels = new XnaRectangle((int)MathF.Round(source.X * kx), (int)MathF.Round(source.Y * ky),
            Math.Max(1, (int)MathF.Round(source.Width * kx)), Math.Max(1, (int)MathF.Round(source.Height * ky)));
        // Texel (u, v), v down, lands on local (x + u * bounds.W / texels.W, yMax - v * bounds.H / texels.H).
        Place(toTarget, new Vector2(bounds.X, bounds.YMax), bounds.Width / texels.Width, bounds.Height / texels.Height,
            out var position, out float rotation, out var scale);
        batch.Draw(gpu, position, texels, Premultiplied(item.Color), rotation, XnaVector2.Zero, scale, SpriteEffects.None, 0);
    }

    /// <summary>
    /// SpriteBatch form of "local point, then local units per source pixel, through the transform": the
    /// target position of the source's top-left, and the rotation and scale of its axes. Skew, which
    /// SpriteBatch cannot show, is dropped.
    /// </summary>
    public static void Place(in Matrix3x2 toTarget, Vector2 topLeft, float unitsPerPixelX, float unitsPerPixelY,
        out XnaVector2 position, out float rotation, out XnaVector2 scale)
    {
        var p = Vector2.Transform(topLeft, toTarget);
        var u = new Vector2(toTarget.M11, toTarget.M12) * unitsPerPixelX;   // along source x
        var v = new Vector2(-toTarget.M21, -toTarget.M22) * unitsPerPixelY; // along source y (down)
        rotation = MathF.Atan2(u.Y, u.X);
        float sx = u.Length();
        // v's share across the turned x axis: along (-sin, cos) of the rotation, which is u turned a quarter.
        float sy = sx > 0 ? Vector2.Dot(v, new Vector2(-u.Y, u.X)) / sx : v.Length();
        position = new XnaVector2(p.X, p.Y);
        scale = new XnaVector2(sx, sy);
    }

    public static XnaColor ToXna(Color c) => new(c.R, c.G, c.B, c.A);

    public static XnaColor Premultiplied(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
}
