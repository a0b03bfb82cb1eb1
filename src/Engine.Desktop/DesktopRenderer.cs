using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop;

/// <summary>
/// Draws the world's draw list with SpriteBatch straight into the window's back buffer, at the window's
/// own resolution: the 1920 x 1080 logical canvas stays the coordinate system, and one canvas-to-window
/// transform (scale and letterbox offset) takes every item to its pixels, clipped to the shown area.
/// Each frame follows its <see cref="FramePlan"/>: not drawn at all when it equals the last, only its small
/// changed areas drawn (a mark bobbing, a line typing) over a kept copy of the last picture, or drawn whole.
/// On request the same frame is drawn once more into a 1920 x 1080 target, the canvas screenshot.
/// </summary>
public sealed class DesktopRenderer : IWorldRenderer, IDisposable
{
    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly DrawList list = new();
    readonly TextureCache textures;
    readonly ItemDrawer items;
    readonly FrameComposer composer;
    readonly FrameCaptures captures;
    readonly FramePlan plan = new();
    readonly FrameFailures failures = new();
    float lastWindowScale;

    // The window's last picture, kept: the back buffer's content is lost once it is presented, so a frame
    // that changes only small areas draws them into this copy and shows the copy.
    RenderTarget2D? kept;

    public DesktopRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        Graphics.Backend = new MonoGameGraphics(device);
        textures = new TextureCache(device);
        items = new ItemDrawer(device, batch, textures);
        composer = new FrameComposer(device, items);
        captures = new FrameCaptures(device);
    }

    /// <summary>Where the canvas sits in the back buffer (letterboxed); the host sets it before each frame.</summary>
    public Letterbox Output { get; set; } = new(0, 0, DrawList.CanvasWidth, DrawList.CanvasHeight);

    /// <summary>When set, the next frame is also drawn into <see cref="Canvas"/> at the canvas's own size.</summary>
    public bool CaptureCanvas { get => captures.CaptureCanvas; set => captures.CaptureCanvas = value; }

    /// <summary>The last frame drawn at 1920 x 1080. Asking for it once makes every later frame draw this copy as
    /// well (a test reading the canvas between frames sees the last one drawn).</summary>
    public RenderTarget2D Canvas => captures.Canvas;

    /// <summary>Writes this frame's canvas (1920 x 1080) to a PNG file once it is drawn; for window tests.</summary>
    public void SaveCanvas(string path) => captures.SaveCanvas(path);

    /// <summary>Writes this frame's window picture, as shown and bars included, to a PNG file once it is drawn; for window tests.</summary>
    public void SaveWindow(string path) => captures.SaveWindow(path);

    /// <summary>Drawn over each frame when set: the frame-time readout.</summary>
    public FrameTimeReadout? Readout { get; set; }

    /// <summary>Whether the last <see cref="Render"/> drew the window's picture; when it did not, the host
    /// leaves the picture shown as it is rather than presenting.</summary>
    public bool Drew { get; private set; }

    /// <summary>Whether a copy of a picture is being made (reduced, or a vector picture drawn again) to be swapped in on a later frame.</summary>
    public bool PicturesPending => textures.PicturesPending;

    /// <summary>The bytes the pictures' GPU copies take; for the memory figures.</summary>
    public long PictureBytes => textures.Bytes;

    /// <summary>When set, the next frame is drawn even if nothing in it changed (a window screenshot).</summary>
    public bool ForceDraw { get; set; }

    /// <summary>Set by the host while the window is minimised or hidden: the frame is not drawn (a canvas
    /// copy asked for still is), and what the window needs once it shows again is drawn then.</summary>
    public bool Unseen { get; set; }

    /// <summary>How the last <see cref="Render"/> made the window's picture.</summary>
    public FrameDrawing LastDrawing { get; private set; }

    /// <summary>Target pixels the last frame drew items into: the shown area when it was drawn whole, the sum
    /// of the changed areas when only they were, none when the kept picture was shown again.</summary>
    public long LastRedrawnPixels { get; private set; }

    /// <summary>
    /// Draws the frame. A frame that fails halfway (a picture that cannot be made, a glyph the rasterizer
    /// refuses) is dropped whole: the batch is ended, the window's own target bound again and the next frame
    /// drawn whole, so one bad frame never leaves the window blank or the present refused.
    /// </summary>
    public void Render(World world)
    {
        (Drew, LastDrawing, LastRedrawnPixels) = (false, FrameDrawing.None, 0);
        try
        {
            RenderFrame(world);
            failures.Drawn();
        }
        catch (Exception e)
        {
            Recover();
            failures.Failed(e);
        }
        Graphics.Pool.EndFrame();
    }

    void RenderFrame(World world)
    {
        textures.FreeCollected();
        textures.UploadAhead(world, Output.Width / (float)DrawList.CanvasWidth);
        if (Unseen && !captures.Wanted) return; // nothing built either: the next frame seen compares with the last drawn
        list.Build(world);
        var cameraObject = world.GetService<Camera.CameraList>()?.First?.GameObject;
        var box = Output;
        var shown = new XnaRectangle(box.X, box.Y, box.Width, box.Height);
        var pp = device.PresentationParameters;
        if (kept is not null && (kept.Width != pp.BackBufferWidth || kept.Height != pp.BackBufferHeight))
        {
            kept.Dispose();
            kept = null;
            plan.Lost();
        }
        items.Use(shown);
        bool effects = PostProcessing.HasEffects(cameraObject);
        plan.Plan(list.Changes, new FrameFacts
        {
            Shown = new PixelRect(box.X, box.Y, box.Width, box.Height),
            CanvasToTarget = items.CanvasToTarget,
            Asked = ForceDraw || captures.Wanted,
            // Post effects may change with values the list does not hold, a vector picture drawn again is
            // swapped in on a later frame, and the readout counts time: each redraws every pixel.
            Ticking = Readout is not null || textures.PicturesPending,
            Effects = effects,
            EffectsChanged = effects,
        });
        ForceDraw = false;
        if (plan.Drawing == FrameDrawing.None) return;
        Drew = true;
        // The canvas copy first: switching targets may clear the back buffer, so it is drawn last.
        if (captures.CanvasWanted)
        {
            items.CanvasCopy = true;
            composer.Whole(list, cameraObject, captures.CanvasTarget(), new XnaRectangle(0, 0, DrawList.CanvasWidth, DrawList.CanvasHeight), bars: false, readout: null);
            items.CanvasCopy = false;
            captures.CanvasDrawn();
        }
        if (box.Width <= 0 || box.Height <= 0) return;
        float windowScale = box.Width / (float)DrawList.CanvasWidth;
        if (windowScale != lastWindowScale)
        {
            lastWindowScale = windowScale;
            textures.LetVectorPicturesShrink();
        }
        DrawWindow(cameraObject, shown);
        captures.WindowDrawn();
    }

    /// <summary>The window's picture, as the plan says: whole straight into the back buffer, or into the kept
    /// copy (whole or in areas) which is then shown.</summary>
    void DrawWindow(GameObject? cameraObject, XnaRectangle shown)
    {
        RenderTarget2D? target = null;
        if (plan.Target == FrameTarget.Kept || plan.ShowKept)
        {
            var pp = device.PresentationParameters;
            target = kept ??= new RenderTarget2D(device, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        if (plan.Drawing == FrameDrawing.Whole)
            composer.Whole(list, cameraObject, plan.Target == FrameTarget.Kept ? target : null, shown, bars: true, plan.Target == FrameTarget.Kept ? null : Readout);
        else if (plan.Drawing == FrameDrawing.Areas)
            composer.Areas(list, target, shown, plan.Areas);
        LastDrawing = plan.Drawing;
        LastRedrawnPixels = plan.RedrawnPixels;
        if (!plan.ShowKept) return;
        device.SetRenderTarget(null);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(kept, XnaVector2.Zero, XnaColor.White);
        batch.End();
    }

    void Recover()
    {
        try { batch.End(); }
        catch (Exception) { /* it was not begun */ }
        items.CanvasCopy = false;
        try { device.SetRenderTarget(null); }
        catch (Exception e) { Log.Exception(e); }
        // Nothing half drawn is shown, and the next frame starts from nothing kept.
        (Drew, LastDrawing, LastRedrawnPixels, ForceDraw) = (false, FrameDrawing.None, 0, false);
        plan.Lost();
    }

    public void Dispose()
    {
        batch.Dispose();
        kept?.Dispose();
        captures.Dispose();
        composer.Dispose();
    }
}
