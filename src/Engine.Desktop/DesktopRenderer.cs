using Microsoft.Xna.Framework.Graphics;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Engine.Desktop;

/// <summary>
/// Draws the world's draw list with SpriteBatch straight into the window's back buffer, at the window's
/// own resolution: the 1920 x 1080 logical canvas stays the coordinate system, and one canvas-to-window
/// transform (scale and letterbox offset) takes every item to its pixels, clipped to the shown area.
/// Each frame follows its <see cref="FramePlan"/>: not drawn at all when it equals the last, only its small
/// changed areas drawn (a mark bobbing, a line typing), or drawn whole. Where the driver can show parts of the
/// back buffer (<see cref="SubBufferCopy"/>) the areas are drawn straight into it and only they are shown;
/// elsewhere they go into a kept copy of the last picture, which is shown whole.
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
    readonly SubBufferCopy? parts;
    (int, int) lastSize;
    int disposalsSeen, swapsOwed;

    public DesktopRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        Graphics.Backend = new MonoGameGraphics(device);
        textures = new TextureCache(device);
        items = new ItemDrawer(device, batch, textures);
        composer = new FrameComposer(device, batch, items);
        captures = new FrameCaptures(device);
        parts = SubBufferCopy.ForCurrentContext();
        plan.PresentsParts = parts is not null;
        Log.Info("Window: frames shown {0}", parts is not null ? "by copying the parts drawn, no swap" : "by swapping, small changes drawn over a kept copy");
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

    /// <summary>Set by the host when the window asks to be drawn again (shown again, uncovered): the next
    /// frame is drawn whole, whatever the window held.</summary>
    public bool WindowAsked { get; set; }

    /// <summary>Whether frames are shown by copying their drawn parts to the screen, no swap; on where the
    /// driver offers it, and can be turned off (as a driver without it would be).</summary>
    public bool PresentsParts { get => plan.PresentsParts; set => plan.PresentsParts = value && parts is not null; }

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
        if (composer.DropKept(always: PresentsParts)) plan.Lost();
        items.Use(shown);
        bool effects = PostProcessing.HasEffects(cameraObject);
        var pp = device.PresentationParameters;
        if ((pp.BackBufferWidth, pp.BackBufferHeight) != lastSize && PresentsParts)
        {
            // The driver learns a new window size from a swap: one before drawing (showing what is shown
            // already) makes the frame drawn at the new size; the back buffer holds nothing after it.
            device.Present();
            plan.Lost();
        }
        lastSize = (pp.BackBufferWidth, pp.BackBufferHeight);
        plan.Plan(list.Changes, new FrameFacts
        {
            Window = new PixelRect(0, 0, pp.BackBufferWidth, pp.BackBufferHeight),
            Shown = new PixelRect(box.X, box.Y, box.Width, box.Height),
            CanvasToTarget = items.CanvasToTarget,
            Asked = ForceDraw || captures.Wanted,
            WindowAsked = WindowAsked,
            // A vector picture drawn again is swapped in on a later frame, and the readout counts time: each
            // redraws every pixel. Post effects may change with values the list does not hold: they tell them.
            Ticking = Readout is not null || textures.PicturesPending,
            Effects = effects,
            EffectSettings = effects ? PostProcessing.SettingsOf(cameraObject) : null,
        });
        (WindowAsked, ForceDraw) = (false, false);
        if (plan.Drawing == FrameDrawing.None) return;
        Drew = true;
        // The canvas copy first: switching targets may clear the back buffer, so it is drawn last.
        if (captures.CanvasWanted)
        {
            composer.CanvasCopy(list, cameraObject, captures.CanvasTarget());
            captures.CanvasDrawn();
        }
        if (box.Width <= 0 || box.Height <= 0) return;
        items.ShownAt(box.Width / (float)DrawList.CanvasWidth);
        DrawWindow(cameraObject, shown);
        captures.WindowDrawn();
    }

    /// <summary>The window's picture, as the plan says: whole straight into the back buffer, or into the kept
    /// copy (whole or in areas) which is then shown, or areas straight into the back buffer that keeps its pixels.</summary>
    void DrawWindow(GameObject? cameraObject, XnaRectangle shown)
    {
        var target = plan.Target == FrameTarget.Kept ? composer.Kept : null;
        if (plan.Drawing == FrameDrawing.Whole)
            composer.Whole(list, cameraObject, target, shown, bars: true, target is null ? Readout : null);
        else if (plan.Drawing == FrameDrawing.Areas)
            composer.Areas(list, target, shown, plan.Areas);
        (LastDrawing, LastRedrawnPixels) = (plan.Drawing, plan.RedrawnPixels);
        if (plan.ShowKept) composer.ShowKept();
        else device.SetRenderTarget(null); // the canvas copy may be bound still, where nothing was drawn after it
    }

    /// <summary>
    /// Shows the frame just drawn by copying its parts to the screen, when frames are shown so; false when the host
    /// is to present it (a swap). After GPU objects were disposed, the next frame drawn and the one after it are
    /// swapped instead, so that MonoGame deletes them (<see cref="DisposedOnSwap"/>): the back buffer holds the whole
    /// picture, and the frame after each swap is drawn whole. No frame is drawn for that alone: the blur's pictures
    /// go a moment after a still frame, and drawing for them would bring them back, again and again.
    /// </summary>
    public bool PresentParts()
    {
        if (!Drew || !PresentsParts) return false;
        int disposals = DisposedOnSwap.Count;
        if (disposals != disposalsSeen) (disposalsSeen, swapsOwed) = (disposals, 2);
        if (swapsOwed == 0) return parts!.Show(plan.Presented, device.PresentationParameters.BackBufferHeight);
        swapsOwed--;
        plan.Lost();
        if (swapsOwed > 0) ForceDraw = true;
        return false;
    }

    /// <summary>Whether GPU objects disposed of still wait for the swaps that delete them.</summary>
    public bool DeletionsPending => swapsOwed > 0 || PresentsParts && DisposedOnSwap.Count != disposalsSeen;

    void Recover()
    {
        try { batch.End(); }
        catch (Exception) { /* it was not begun */ }
        try { device.SetRenderTarget(null); }
        catch (Exception e) { Log.Exception(e); }
        // Nothing half drawn is shown, and the next frame starts from nothing kept.
        (Drew, LastDrawing, LastRedrawnPixels, ForceDraw) = (false, FrameDrawing.None, 0, false);
        plan.Lost();
    }

    public void Dispose()
    {
        foreach (var owned in new IDisposable[] { batch, captures, composer }) owned.Dispose();
    }
}
