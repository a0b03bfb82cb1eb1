using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop;

/// <summary>
/// A render texture on the GPU: a half-float colour target without depth buffer that keeps its pixels when
/// bound again. Half floats keep the sum of many weighted taps from drifting the way 8-bit targets round.
/// </summary>
public sealed class GpuRenderTexture : RenderTexture
{
    public GpuRenderTexture(GraphicsDevice device, int width, int height) : base(width, height) =>
        Target = new RenderTarget2D(device, width, height, false, SurfaceFormat.HalfVector4, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    public RenderTarget2D Target { get; }
}

/// <summary>
/// Post-processing passes on the GPU with SpriteBatch: each pass binds its target, and each draw is a
/// stretched, tinted quad with the pass's blend and the source's filter, edges clamped.
/// </summary>
public sealed class MonoGameGraphics : IGraphicsBackend
{
    // Premultiplied colours add as they are (MonoGame's own additive state weights by source alpha).
    private static readonly BlendState Add = new()
    {
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private BlendMode blend;
    private TextureFilter? batchFilter;
    private bool inPass;

    public MonoGameGraphics(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
    }

    public RenderTexture CreateRenderTexture(int width, int height) => new GpuRenderTexture(device, width, height);

    public void DestroyRenderTexture(RenderTexture texture) => ((GpuRenderTexture)texture).Target.Dispose();

    public void Begin(RenderTexture target, BlendMode blend, bool clear)
    {
        if (inPass) throw new InvalidOperationException("A pass is already open.");
        inPass = true;
        this.blend = blend;
        batchFilter = null;
        device.SetRenderTarget(((GpuRenderTexture)target).Target);
        if (clear) device.Clear(XnaColor.Transparent);
    }

    public void Draw(RenderTexture source, Rect sourceTexels, Rect destination, System.Numerics.Vector4 tint)
    {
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
    }
}
