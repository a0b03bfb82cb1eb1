using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Engine.Desktop;

/// <summary>
/// Puts a frame together in a target: the whole frame (the world, reworked by the camera's post effects when
/// it has any, then the UI over it, the bars around the shown area black), or only some rectangles of it
/// drawn again over what the target holds.
/// </summary>
sealed class FrameComposer(GraphicsDevice device, SpriteBatch batch, ItemDrawer items) : IDisposable
{
    GpuRenderTexture? worldPicture;
    GpuTargetArea? shownArea;

    // The window's last picture, kept where a swap leaves the back buffer undefined: a frame that changes
    // only small areas draws them into this copy and shows the copy.
    RenderTarget2D? kept;

    /// <summary>The kept copy of the window's picture, made at the back buffer's size.</summary>
    public RenderTarget2D Kept
    {
        get
        {
            var pp = device.PresentationParameters;
            return kept ??= new RenderTarget2D(device, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
    }

    /// <summary>Lets the kept copy go when it is not the back buffer's size (or not wanted); true when it did.</summary>
    public bool DropKept(bool always = false)
    {
        var pp = device.PresentationParameters;
        if (kept is null || !always && kept.Width == pp.BackBufferWidth && kept.Height == pp.BackBufferHeight) return false;
        DisposedOnSwap.Dispose(kept);
        kept = null;
        return true;
    }

    /// <summary>Draws the kept copy into the back buffer, whole.</summary>
    public void ShowKept()
    {
        device.SetRenderTarget(null);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(Kept, Microsoft.Xna.Framework.Vector2.Zero, XnaColor.White);
        batch.End();
    }

    /// <summary>Draws the frame into a target (null: the back buffer), the canvas filling <paramref name="area"/>;
    /// a window's target (<paramref name="bars"/>) has the rest of it black.</summary>
    public void Whole(DrawList list, GameObject? cameraObject, RenderTarget2D? target, XnaRectangle area, bool bars, FrameTimeReadout? readout)
    {
        int worldItems = 0;
        if (PostProcessing.HasEffects(cameraObject))
        {
            // The world goes into the effects' picture at this frame's resolution, is reworked (blurred), and
            // is laid into the shown area under the UI.
            var all = list.Items;
            while (worldItems < all.Length && all[worldItems].Space == DrawSpace.World) worldItems++;
            if (worldPicture is null || worldPicture.Width != area.Width || worldPicture.Height != area.Height)
            {
                DisposedOnSwap.Dispose(worldPicture?.Target);
                worldPicture = new GpuRenderTexture(device, area.Width, area.Height);
            }
            device.SetRenderTarget(worldPicture.Target);
            device.Clear(ItemDrawer.ToXna(list.Background));
            items.Use(new XnaRectangle(0, 0, area.Width, area.Height));
            items.Draw(list, 0, worldItems);
            // The effects' last pass writes straight into the shown area (enlarging a reduced picture
            // there), so nothing is copied after them.
            device.SetRenderTarget(target);
            if (bars) device.Clear(XnaColor.Black);
            if (shownArea is null || shownArea.Target != target || shownArea.Area != area) shownArea = new GpuTargetArea(target, area);
            PostProcessing.PixelsPerCanvasUnit = area.Width / (float)DrawList.CanvasWidth;
            try { PostProcessing.Run(cameraObject, worldPicture, shownArea); }
            finally { PostProcessing.PixelsPerCanvasUnit = 1f; }
            device.SetRenderTarget(target);
        }
        else
        {
            device.SetRenderTarget(target);
            // The background is a clear; the bars around the shown area, if any, are then filled black.
            device.Clear(ItemDrawer.ToXna(list.Background));
            if (bars)
            {
                int w = device.Viewport.Width, h = device.Viewport.Height;
                items.Fill(XnaColor.Black, new XnaRectangle(0, 0, w, area.Y), new XnaRectangle(0, area.Bottom, w, h - area.Bottom),
                    new XnaRectangle(0, area.Y, area.X, area.Height), new XnaRectangle(area.Right, area.Y, w - area.Right, area.Height));
            }
        }
        items.Use(area);
        items.Draw(list, worldItems, list.Count, readout);
    }

    /// <summary>Draws the frame once more into the canvas copy, at the canvas's own size, from the pictures the window keeps.</summary>
    public void CanvasCopy(DrawList list, GameObject? cameraObject, RenderTarget2D canvas)
    {
        items.CanvasCopy = true;
        try { Whole(list, cameraObject, canvas, new XnaRectangle(0, 0, DrawList.CanvasWidth, DrawList.CanvasHeight), bars: false, readout: null); }
        finally { items.CanvasCopy = false; }
    }

    /// <summary>Draws the rectangles again over what the target holds: the background, then every item reaching into each.</summary>
    public void Areas(DrawList list, RenderTarget2D? target, XnaRectangle area, IReadOnlyList<PixelRect> rectangles)
    {
        device.SetRenderTarget(target);
        items.Use(area);
        var background = ItemDrawer.ToXna(list.Background);
        // By index: a foreach over the interface would box its enumerator, garbage every frame drawn in areas.
        for (int i = 0; i < rectangles.Count; i++)
        {
            var part = ItemDrawer.ToXna(rectangles[i]);
            items.Fill(background, part);
            items.Draw(list, 0, list.Count, within: part);
        }
    }

    public void Dispose()
    {
        worldPicture?.Target.Dispose();
        kept?.Dispose();
    }
}
