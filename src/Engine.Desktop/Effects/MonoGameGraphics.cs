using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop;

/// <summary>
/// A render texture on the GPU: an 8-bit colour target without depth buffer that keeps its pixels when bound
/// again. The blur's taps carry weights in 255ths that sum to exactly one, so its sums hold their level in
/// 8 bits, and a software rasteriser blends 8-bit targets far faster than half floats.
/// </summary>
public sealed class GpuRenderTexture : RenderTexture
{
    public GpuRenderTexture(GraphicsDevice device, int width, int height) : base(width, height) =>
        Target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    public RenderTarget2D Target { get; }
}

/// <summary>
/// A part of a drawing target (the window's back buffer when <see cref="Target"/> is null) that post
/// effects write their last pass into, so the world's reworked picture lands straight where it is shown
/// instead of being copied there afterwards. It can only be written, never read.
/// </summary>
public sealed class GpuTargetArea : RenderTexture
{
    public GpuTargetArea(RenderTarget2D? target, XnaRectangle area) : base(area.Width, area.Height)
    {
        Target = target;
        Area = area;
    }

    public RenderTarget2D? Target { get; }
    public XnaRectangle Area { get; }
}

/// <summary>
/// Post-processing passes on the GPU with SpriteBatch: each pass binds its target, and each draw is a
/// stretched, tinted quad with the pass's blend and the source's filter, edges clamped.
/// </summary>
public sealed class MonoGameGraphics : IGraphicsBackend
{
    // Premultiplied colours add as they are (MonoGame's own additive state weights by source alpha).
    static readonly BlendState Add = new()
    {
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };

    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly Texture2D blank;
    Viewport? restoreViewport;
    BlendMode blend;
    TextureFilter? batchFilter;
    bool inPass;

    public MonoGameGraphics(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        blank = new Texture2D(device, 1, 1);
        blank.SetData(new[] { XnaColor.White });
    }

    public RenderTexture CreateRenderTexture(int width, int height) => new GpuRenderTexture(device, width, height);

    public void DestroyRenderTexture(RenderTexture texture) => DisposedOnSwap.Dispose(((GpuRenderTexture)texture).Target);

    public void Begin(RenderTexture target, BlendMode blend, bool clear)
    {
        if (inPass) throw new InvalidOperationException("A pass is already open.");
        inPass = true;
        this.blend = blend;
        batchFilter = null;
        if (target is GpuTargetArea area)
        {
            // Only the area: the viewport puts the pass's pixel (0, 0) at its corner and clips to it.
            device.SetRenderTarget(area.Target);
            restoreViewport = device.Viewport;
            device.Viewport = new Viewport(area.Area);
            if (clear)
            {
                batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
                batch.Draw(blank, new XnaRectangle(0, 0, area.Width, area.Height), XnaColor.Transparent);
                batch.End();
            }
            return;
        }
        device.SetRenderTarget(((GpuRenderTexture)target).Target);
        if (clear) device.Clear(XnaColor.Transparent);
    }

    public void Draw(RenderTexture source, Rect sourceTexels, Rect destination, System.Numerics.Vector4 tint)
    {
        if (source is GpuTargetArea) throw new InvalidOperationException("The shown picture can be drawn into, not read.");
        if (batchFilter != source.Filter)
        {
            if (batchFilter is not null) batch.End();
            batchFilter = source.Filter;
            batch.Begin(SpriteSortMode.Deferred, blend == BlendMode.Additive ? Add : BlendState.Opaque,
                source.Filter == TextureFilter.Point ? SamplerState.PointClamp : SamplerState.LinearClamp,
                DepthStencilState.None, RasterizerState.CullNone);
        }
        var src = new XnaRectangle((int)MathF.Round(sourceTexels.X), (int)MathF.Round(sourceTexels.Y),
            (int)MathF.Round(sourceTexels.Width), (int)MathF.Round(sourceTexels.Height));
        var scale = new XnaVector2(destination.Width / src.Width, destination.Height / src.Height);
        batch.Draw(((GpuRenderTexture)source).Target, new XnaVector2(destination.X, destination.Y), src,
            new XnaColor(tint.X, tint.Y, tint.Z, tint.W), 0f, XnaVector2.Zero, scale, SpriteEffects.None, 0f);
    }

    public void End()
    {
        if (batchFilter is not null) batch.End();
        batchFilter = null;
        inPass = false;
        if (restoreViewport is { } viewport) device.Viewport = viewport;
        restoreViewport = null;
    }
}
