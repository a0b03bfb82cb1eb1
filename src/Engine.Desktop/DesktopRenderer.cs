using System.Numerics;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop;

/// <summary>
/// Draws the world's draw list with SpriteBatch into a 1920 x 1080 target (the logical canvas), which the
/// host then scales into the window with bars. Textures are uploaded on first draw with premultiplied
/// alpha, and everything is blended premultiplied. Text goes through FontStashSharp at the positions the
/// engine's layout chose.
/// </summary>
public sealed class DesktopRenderer : IWorldRenderer, IDisposable
{
    /// <summary>Canvas units (y up) to target pixels (y down).</summary>
    static readonly Matrix3x2 CanvasToTarget = new(1, 0, 0, -1, 0, DrawList.CanvasHeight);

    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly DrawList list = new();
    GpuRenderTexture? worldPicture;

    public RenderTarget2D Canvas { get; }

    /// <summary>Drawn over each frame when set: the frame-time readout.</summary>
    public FrameTimeReadout? Readout { get; set; }

    public DesktopRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        Canvas = new RenderTarget2D(device, DrawList.CanvasWidth, DrawList.CanvasHeight, false, SurfaceFormat.Color, DepthFormat.None);
        Graphics.Backend = new MonoGameGraphics(device);
    }

    public void Render(World world)
    {
        list.Build(world);
        // With post effects on the camera the world is drawn off-screen first, reworked (blurred), and
        // laid under the UI; the canvas is bound once either way.
        var cameraObject = world.GetService<Camera.CameraList>()?.First?.GameObject;
        int worldItems = 0;
        if (PostProcessing.HasEffects(cameraObject))
        {
            var items = list.Items;
            while (worldItems < items.Length && items[worldItems].Space == DrawSpace.World) worldItems++;
            worldPicture ??= new GpuRenderTexture(device, DrawList.CanvasWidth, DrawList.CanvasHeight);
            device.SetRenderTarget(worldPicture.Target);
            device.Clear(ToXna(list.Background));
            DrawItems(0, worldItems, drawReadout: false);
            var reworked = (GpuRenderTexture)RenderTexture.GetTemporary(DrawList.CanvasWidth, DrawList.CanvasHeight);
            PostProcessing.Run(cameraObject, worldPicture, reworked);
            device.SetRenderTarget(Canvas);
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            batch.Draw(reworked.Target, XnaVector2.Zero, XnaColor.White);
            batch.End();
            RenderTexture.ReleaseTemporary(reworked);
        }
        else
        {
            device.SetRenderTarget(Canvas);
            device.Clear(ToXna(list.Background));
        }
        DrawItems(worldItems, list.Count, drawReadout: true);
        device.SetRenderTarget(null);
        Graphics.Pool.EndFrame();
    }

    static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    void DrawItems(int from, int to, bool drawReadout)
    {
        bool clipping = false;
        Rect clip = default;
        BeginBatch(false);
        var worldToTarget = list.WorldToCanvas * CanvasToTarget;
        var items = list.Items;
        for (int i = from; i < to; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Clipped != clipping || item.Clipped && item.Clip != clip)
            {
                // A mask's box changes the scissor, which a batch cannot do halfway.
                batch.End();
                clipping = item.Clipped;
                clip = item.Clip;
                if (clipping) device.ScissorRectangle = ScissorFor(clip);
                BeginBatch(clipping);
            }
            var toTarget = item.Transform * (item.Space == DrawSpace.World ? worldToTarget : CanvasToTarget);
            if (item.Text is { } text) DrawText(text, toTarget, item.Color, item.ShadowColor, item.ShadowOffset);
            else DrawQuad(item, toTarget);
        }
        if (clipping)
        {
            batch.End();
            BeginBatch(false);
        }
        if (drawReadout) Readout?.Draw(batch);
        batch.End();
    }

    void BeginBatch(bool scissored) =>
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            scissored ? Scissored : RasterizerState.CullNone);

    /// <summary>A canvas box (y up) as target pixels, rounded outwards.</summary>
    static XnaRectangle ScissorFor(Rect clip)
    {
        var a = Vector2.Transform(new Vector2(clip.X, clip.YMax), CanvasToTarget);
        var b = Vector2.Transform(new Vector2(clip.XMax, clip.Y), CanvasToTarget);
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        int x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        return new XnaRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Shows the canvas in the window, scaled to fit, with black bars.</summary>
    public void Present(Letterbox box)
    {
        device.Clear(XnaColor.Black);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(Canvas, new XnaRectangle(box.X, box.Y, box.Width, box.Height), XnaColor.White);
        batch.End();
    }

    void DrawQuad(in DrawItem item, in Matrix3x2 toTarget)
    {
        var texture = Upload(item.Texture!);
        var source = item.Source;
        var bounds = item.Bounds;
        // Texel (u, v), v down, lands on local (x + u * bounds.W / source.W, yMax - v * bounds.H / source.H).
        Place(toTarget, new Vector2(bounds.X, bounds.YMax), bounds.Width / source.Width, bounds.Height / source.Height,
            out var position, out float rotation, out var scale);
        batch.Draw(texture, position, new XnaRectangle((int)source.X, (int)source.Y, (int)source.Width, (int)source.Height),
            Premultiplied(item.Color), rotation, XnaVector2.Zero, scale, SpriteEffects.None, 0);
    }

    void DrawText(TextLayout text, in Matrix3x2 toTarget, Color color, Color shadowColor, Vector2 shadowOffset)
    {
        if (text.Font is not { } font || text.Lines.Length == 0) return;
        if (shadowColor.A > 0) DrawLines(text, font, toTarget, Premultiplied(shadowColor), shadowOffset);
        DrawLines(text, font, toTarget, Premultiplied(color), Vector2.Zero);
    }

    void DrawLines(TextLayout text, Font font, in Matrix3x2 toTarget, XnaColor tint, Vector2 offset)
    {
        var sprite = FontFor(font).GetFont(font.PixelHeight(text.Size));
        int ascent = font.Ascent(text.Size);
        foreach (ref readonly var line in text.Lines)
        {
            int visible = text.VisibleCount(line);
            if (visible == 0) continue;
            // The rasterizer puts the line's top at the given point, its baseline one ascent below.
            Place(toTarget, new Vector2(line.X + offset.X, line.Baseline + ascent + offset.Y), 1, 1, out var position, out float rotation, out var scale);
            if (rotation == 0 && scale == XnaVector2.One)
                position = new XnaVector2(MathF.Round(position.X), MathF.Round(position.Y)); // crisp glyphs
            sprite.DrawText(batch, new StringSegment(text.Text, line.Start, visible), position, tint, rotation, XnaVector2.Zero, scale);
        }
    }

    /// <summary>
    /// SpriteBatch form of "local point, then local units per source pixel, through the transform": the
    /// target position of the source's top-left, and the rotation and scale of its axes. Skew, which
    /// SpriteBatch cannot show, is dropped.
    /// </summary>
    static void Place(in Matrix3x2 toTarget, Vector2 topLeft, float unitsPerPixelX, float unitsPerPixelY,
        out XnaVector2 position, out float rotation, out XnaVector2 scale)
    {
        var p = Vector2.Transform(topLeft, toTarget);
        var u = new Vector2(toTarget.M11, toTarget.M12) * unitsPerPixelX;   // along source x
        var v = new Vector2(-toTarget.M21, -toTarget.M22) * unitsPerPixelY; // along source y (down)
        rotation = MathF.Atan2(u.Y, u.X);
        float sx = u.Length();
        float sy = Vector2.Dot(v, new Vector2(-MathF.Sin(rotation), MathF.Cos(rotation)));
        position = new XnaVector2(p.X, p.Y);
        scale = new XnaVector2(sx, sy);
    }

    Texture2D Upload(Texture texture)
    {
        if (texture.RendererHandle is Texture2D uploaded) return uploaded;
        var pixels = texture.Pixels;
        var premultiplied = new byte[pixels.Length];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3];
            premultiplied[i] = (byte)((pixels[i] * a + 127) / 255);
            premultiplied[i + 1] = (byte)((pixels[i + 1] * a + 127) / 255);
            premultiplied[i + 2] = (byte)((pixels[i + 2] * a + 127) / 255);
            premultiplied[i + 3] = (byte)a;
        }
        var made = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        made.SetData(premultiplied);
        texture.RendererHandle = made;
        return made;
    }

    internal static FontSystem FontFor(Font font)
    {
        if (font.RendererHandle is FontSystem system) return system;
        system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
        system.AddFont(font.Data);
        font.RendererHandle = system;
        return system;
    }

    static XnaColor ToXna(Color c) => new(c.R, c.G, c.B, c.A);

    static XnaColor Premultiplied(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    public void Dispose()
    {
        batch.Dispose();
        Canvas.Dispose();
        worldPicture?.Target.Dispose();
    }
}
