using System.Numerics;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop;

/// <summary>
/// Draws the world's draw list with SpriteBatch straight into the window's back buffer, at the window's
/// own resolution: the 1920 x 1080 logical canvas stays the coordinate system, and one canvas-to-window
/// transform (scale and letterbox offset) takes every item to its pixels, clipped to the shown area.
/// Text is rasterised at the size it has on screen, each glyph at the place the engine's layout gave it.
/// Pictures are drawn from their GPU copies, which a <see cref="TextureCache"/> keeps for the size they are
/// shown at. With post effects on the camera the world is drawn at window resolution into their picture first.
/// A frame in which only small areas changed (a mark bobbing, a line typing) redraws just those, scissored,
/// over a kept copy of the last picture; a frame equal to the last is not drawn at all. On request the same
/// frame is drawn once more into a 1920 x 1080 target, the canvas screenshot.
/// </summary>
public sealed class DesktopRenderer : IWorldRenderer, IDisposable
{
    /// <summary>Canvas units (y up) to canvas pixels (y down).</summary>
    static readonly Matrix3x2 CanvasToPixels = new(1, 0, 0, -1, 0, DrawList.CanvasHeight);

    static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly DrawList list = new();
    readonly TextureCache textures;
    GpuRenderTexture? worldPicture;
    GpuTargetArea? shownArea;
    RenderTarget2D? canvas;

    // The frame being drawn: where it goes and how canvas units map there.
    Matrix3x2 canvasToTarget;
    XnaRectangle shown;
    float scale = 1;
    bool drawingCanvasCopy;
    float lastWindowScale;

    /// <summary>Where the canvas sits in the back buffer (letterboxed); the host sets it before each frame.</summary>
    public Letterbox Output { get; set; } = new(0, 0, DrawList.CanvasWidth, DrawList.CanvasHeight);

    /// <summary>When set, the next frame is also drawn into <see cref="Canvas"/> at the canvas's own size.</summary>
    public bool CaptureCanvas { get; set; }

    /// <summary>
    /// The last frame drawn at 1920 x 1080. Asking for it once makes every later frame draw this copy as
    /// well (a test reading the canvas between frames sees the last one drawn).
    /// </summary>
    public RenderTarget2D Canvas
    {
        get
        {
            keepCanvas = true;
            return canvas ??= NewCanvas();
        }
    }

    bool keepCanvas;

    RenderTarget2D NewCanvas() =>
        new(device, DrawList.CanvasWidth, DrawList.CanvasHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    readonly List<string> canvasShots = new();

    /// <summary>Writes this frame's canvas (1920 x 1080) to a PNG file once it is drawn; for window tests.</summary>
    public void SaveCanvas(string path)
    {
        canvasShots.Add(path);
        CaptureCanvas = true;
    }

    readonly List<string> windowShots = new();

    /// <summary>Writes this frame's window picture, as shown and bars included, to a PNG file once it is drawn; for window tests.</summary>
    public void SaveWindow(string path) => windowShots.Add(path);

    /// <summary>Drawn over each frame when set: the frame-time readout.</summary>
    public FrameTimeReadout? Readout { get; set; }

    public DesktopRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        Graphics.Backend = new MonoGameGraphics(device);
        textures = new TextureCache(device);
        NativeMemory.MapLargeBlocks();
    }

    /// <summary>Whether the last <see cref="Render"/> drew the window's picture; when it did not, the host
    /// leaves the picture shown as it is rather than presenting.</summary>
    public bool Drew { get; private set; }

    /// <summary>Whether a copy of a picture is being made (reduced, or a vector picture drawn again) to be swapped in on a later frame.</summary>
    public bool PicturesPending => textures.PicturesPending;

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

    Letterbox lastOutput;
    bool lastEffects;

    // The window's last picture, kept: the back buffer's content is lost once it is presented, so a frame
    // that changes only small areas draws them into this copy and shows the copy.
    RenderTarget2D? kept;
    bool keptCurrent;
    readonly List<XnaRectangle> redrawAreas = new(DrawList.MaxChangedAreas);

    /// <summary>Redrawing changed areas instead of the whole frame pays while they cover at most this share of it.</summary>
    const float AreasAtMost = 0.25f;
    /// <summary>Pixels added around each changed area, for filtering and rounding at its edges.</summary>
    const int AreaMargin = 2;

    readonly FrameFailures failures = new();

    /// <summary>
    /// Draws the frame. A frame that fails halfway (a picture that cannot be made, a glyph the rasterizer
    /// refuses) is dropped whole: the batch is ended, the window's own target bound again and the next frame
    /// drawn whole, so one bad frame never leaves the window blank or the present refused.
    /// </summary>
    public void Render(World world)
    {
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
    }

    void Recover()
    {
        try { batch.End(); }
        catch (Exception) { /* it was not begun */ }
        drawingCanvasCopy = false;
        PostProcessing.PixelsPerCanvasUnit = 1f;
        try { device.SetRenderTarget(null); }
        catch (Exception e) { Log.Exception(e); }
        // Nothing half drawn is shown, and the next frame starts from nothing kept.
        Drew = false;
        LastDrawing = FrameDrawing.None;
        LastRedrawnPixels = 0;
        keptCurrent = false;
        lastOutput = default;
        Graphics.Pool.EndFrame();
    }

    void RenderFrame(World world)
    {
        textures.FreeCollected();
        textures.UploadAhead(world);
        if (Unseen && !CaptureCanvas && !keepCanvas && windowShots.Count == 0)
        {
            // Nothing is built either: the next frame seen compares with the last one drawn.
            Drew = false;
            LastDrawing = FrameDrawing.None;
            LastRedrawnPixels = 0;
            Graphics.Pool.EndFrame();
            return;
        }
        list.Build(world);
        var cameraObject = world.GetService<Camera.CameraList>()?.First?.GameObject;
        // A frame that draws what the last one drew is not drawn again. Post effects may change with values
        // the list does not hold, a vector picture drawn again is swapped in on a later frame, and the
        // readout counts time: with any of these every frame is drawn whole (and so while a test reads the canvas).
        var output = Output;
        // An effect switched off leaves its picture on screen until the frame is drawn without it.
        bool effects = PostProcessing.HasEffects(cameraObject);
        bool outputChanged = !output.Equals(lastOutput);
        bool everyPixel = outputChanged || Readout is not null || textures.PicturesPending || effects || effects != lastEffects;
        bool draw = list.Changed || ForceDraw || windowShots.Count > 0 || CaptureCanvas || keepCanvas || everyPixel;
        lastEffects = effects;
        ForceDraw = false;
        lastOutput = output;
        Drew = draw;
        LastDrawing = FrameDrawing.None;
        LastRedrawnPixels = 0;
        if (!draw)
        {
            Graphics.Pool.EndFrame();
            return;
        }
        // The canvas copy first: switching targets may clear the back buffer, so it is drawn last.
        if (CaptureCanvas || keepCanvas)
        {
            CaptureCanvas = false;
            canvas ??= NewCanvas();
            drawingCanvasCopy = true;
            DrawFrame(cameraObject, canvas, new XnaRectangle(0, 0, DrawList.CanvasWidth, DrawList.CanvasHeight), drawReadout: false);
            drawingCanvasCopy = false;
            foreach (var path in canvasShots) Screenshot.Save(canvas, path);
            canvasShots.Clear();
        }
        var box = Output;
        if (box.Width > 0 && box.Height > 0)
        {
            float windowScale = box.Width / (float)DrawList.CanvasWidth;
            if (windowScale != lastWindowScale)
            {
                lastWindowScale = windowScale;
                textures.LetVectorPicturesShrink();
            }
            DrawWindow(cameraObject, new XnaRectangle(box.X, box.Y, box.Width, box.Height), everyPixel);
            foreach (var path in windowShots) Screenshot.SaveBackBuffer(device, path);
            windowShots.Clear();
        }
        Graphics.Pool.EndFrame();
    }

    /// <summary>
    /// The window's picture. Small changed areas are redrawn alone, into the kept copy, which is then shown;
    /// nothing changed (the window asked to be drawn again): the kept copy is shown again. Otherwise the
    /// whole frame, straight into the back buffer (or into the kept copy, when areas are to be drawn over it).
    /// </summary>
    void DrawWindow(GameObject? cameraObject, XnaRectangle area, bool everyPixel)
    {
        var pp = device.PresentationParameters;
        if (kept is not null && (kept.Width != pp.BackBufferWidth || kept.Height != pp.BackBufferHeight))
        {
            kept.Dispose();
            kept = null;
            keptCurrent = false;
        }
        scale = area.Width / (float)DrawList.CanvasWidth;
        Use(area);
        bool areas = !everyPixel && list.Changed && list.ChangeBounded && AreasToRedraw(area);
        if (everyPixel || list.Changed && !areas || !list.Changed && !keptCurrent)
        {
            // Whole: straight into the back buffer, which the kept copy then no longer matches.
            keptCurrent = false;
            DrawFrame(cameraObject, null, area, drawReadout: true);
            LastDrawing = FrameDrawing.Whole;
            LastRedrawnPixels = (long)area.Width * area.Height;
            return;
        }
        kept ??= new RenderTarget2D(device, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        if (areas && !keptCurrent)
        {
            // The first small change after a whole frame: the kept copy starts out whole.
            DrawFrame(cameraObject, kept, area, drawReadout: false);
            keptCurrent = true;
            LastDrawing = FrameDrawing.Whole;
            LastRedrawnPixels = (long)area.Width * area.Height;
        }
        else if (areas) DrawAreas(kept, area);
        else LastDrawing = FrameDrawing.Shown;
        device.SetRenderTarget(null);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(kept, XnaVector2.Zero, XnaColor.White);
        batch.End();
    }

    void DrawAreas(RenderTarget2D? target, XnaRectangle area)
    {
        device.SetRenderTarget(target);
        Use(area);
        foreach (var r in redrawAreas)
        {
            Fill(ToXna(list.Background), r);
            DrawItems(0, list.Count, drawReadout: false, r);
            LastRedrawnPixels += (long)r.Width * r.Height;
        }
        LastDrawing = FrameDrawing.Areas;
    }

    /// <summary>The changed areas as target pixels inside <paramref name="area"/>; false when they cover too much of it to pay.</summary>
    bool AreasToRedraw(XnaRectangle area)
    {
        redrawAreas.Clear();
        long pixels = 0;
        foreach (var changed in list.ChangedAreas)
        {
            var r = ScissorFor(changed);
            r.Inflate(AreaMargin, AreaMargin);
            r = XnaRectangle.Intersect(r, area);
            if (r.Width <= 0 || r.Height <= 0) continue;
            redrawAreas.Add(r);
            pixels += (long)r.Width * r.Height;
        }
        return pixels <= AreasAtMost * area.Width * area.Height;
    }

    /// <summary>Draws the frame into a target (null: the back buffer), the canvas filling <paramref name="area"/>
    /// and the rest of a window's target black.</summary>
    void DrawFrame(GameObject? cameraObject, RenderTarget2D? target, XnaRectangle area, bool drawReadout)
    {
        scale = area.Width / (float)DrawList.CanvasWidth;
        int worldItems = 0;
        bool window = target is null || target == kept;
        if (PostProcessing.HasEffects(cameraObject))
        {
            // The world goes into the effects' picture at this frame's resolution, is reworked (blurred), and
            // is laid into the shown area under the UI.
            var items = list.Items;
            while (worldItems < items.Length && items[worldItems].Space == DrawSpace.World) worldItems++;
            if (worldPicture is null || worldPicture.Width != area.Width || worldPicture.Height != area.Height)
            {
                worldPicture?.Target.Dispose();
                worldPicture = new GpuRenderTexture(device, area.Width, area.Height);
            }
            device.SetRenderTarget(worldPicture.Target);
            device.Clear(ToXna(list.Background));
            Use(new XnaRectangle(0, 0, area.Width, area.Height));
            DrawItems(0, worldItems, drawReadout: false);
            // The effects' last pass writes straight into the shown area (enlarging a reduced picture
            // there), so nothing is copied after them.
            device.SetRenderTarget(target);
            if (window) device.Clear(XnaColor.Black); // the bars
            if (shownArea is null || shownArea.Target != target || shownArea.Area != area) shownArea = new GpuTargetArea(target, area);
            PostProcessing.PixelsPerCanvasUnit = scale;
            PostProcessing.Run(cameraObject, worldPicture, shownArea);
            PostProcessing.PixelsPerCanvasUnit = 1f;
            device.SetRenderTarget(target);
            Use(area);
        }
        else
        {
            device.SetRenderTarget(target);
            // The background is a clear; the bars around the shown area, if any, are then filled black.
            device.Clear(ToXna(list.Background));
            if (window)
            {
                int w = device.Viewport.Width, h = device.Viewport.Height;
                Fill(XnaColor.Black, new XnaRectangle(0, 0, w, area.Y), new XnaRectangle(0, area.Bottom, w, h - area.Bottom),
                    new XnaRectangle(0, area.Y, area.X, area.Height), new XnaRectangle(area.Right, area.Y, w - area.Right, area.Height));
            }
            Use(area);
        }
        DrawItems(worldItems, list.Count, drawReadout);
    }

    /// <summary>Fills rectangles of the bound target with a colour, replacing what is there (a clear of the
    /// whole target would not stop at them).</summary>
    void Fill(XnaColor color, params ReadOnlySpan<XnaRectangle> rectangles)
    {
        var white = UploadedWhite();
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var r in rectangles)
            if (r.Width > 0 && r.Height > 0) batch.Draw(white, r, color);
        batch.End();
    }

    Texture2D UploadedWhite() => textures.GpuCopy(Texture.White, 1, rescale: true);

    /// <summary>Makes <paramref name="area"/> (target pixels) the canvas's place for the items to come.</summary>
    void Use(XnaRectangle area)
    {
        shown = area;
        canvasToTarget = CanvasToPixels * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(area.X, area.Y);
    }

    /// <param name="within">Only this part of the shown area is drawn (target pixels), and only the items reaching into it.</param>
    void DrawItems(int from, int to, bool drawReadout, XnaRectangle? within = null)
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
                var reach = ScissorFor(DrawList.AreaOf(item, item.Text?.DrawnExtent ?? default, worldToCanvas));
                reach.Inflate(AreaMargin, AreaMargin);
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
            if (item.Text is { } text) DrawText(text, toTarget, item.Color, item.ShadowColor, item.ShadowOffset);
            else DrawQuad(item, toTarget);
        }
        if (drawReadout && Readout is not null)
        {
            if (clipping)
            {
                batch.End();
                BeginBatch(bounds);
            }
            Readout.Draw(batch, new XnaVector2(shown.X, shown.Y));
        }
        batch.End();
    }

    /// <summary>Every item is clipped to the shown area at least, so nothing spills onto the bars.</summary>
    void BeginBatch(XnaRectangle scissor)
    {
        device.ScissorRectangle = scissor;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, Scissored);
    }

    /// <summary>A canvas box (y up) as target pixels, rounded outwards.</summary>
    XnaRectangle ScissorFor(Rect clip)
    {
        var a = Vector2.Transform(new Vector2(clip.X, clip.YMax), canvasToTarget);
        var b = Vector2.Transform(new Vector2(clip.XMax, clip.Y), canvasToTarget);
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) + 0.001f), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) + 0.001f);
        int x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) - 0.001f), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) - 0.001f);
        return new XnaRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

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
        var gpu = textures.GpuCopy(texture, shownScale, rescale: !drawingCanvasCopy);
        float kx = gpu.Width / (float)texture.Width, ky = gpu.Height / (float)texture.Height;
        var texels = new XnaRectangle((int)MathF.Round(source.X * kx), (int)MathF.Round(source.Y * ky),
            Math.Max(1, (int)MathF.Round(source.Width * kx)), Math.Max(1, (int)MathF.Round(source.Height * ky)));
        // Texel (u, v), v down, lands on local (x + u * bounds.W / texels.W, yMax - v * bounds.H / texels.H).
        Place(toTarget, new Vector2(bounds.X, bounds.YMax), bounds.Width / texels.Width, bounds.Height / texels.Height,
            out var position, out float rotation, out var scale2);
        batch.Draw(gpu, position, texels, Premultiplied(item.Color), rotation, XnaVector2.Zero, scale2, SpriteEffects.None, 0);
    }

    void DrawText(TextLayout text, in Matrix3x2 toTarget, Color color, Color shadowColor, Vector2 shadowOffset)
    {
        if (text.Font is not { } font || text.Lines.Length == 0) return;
        if (shadowColor.A > 0) DrawLines(text, font, toTarget, Premultiplied(shadowColor), shadowOffset);
        DrawLines(text, font, toTarget, Premultiplied(color), Vector2.Zero);
    }

    void DrawLines(TextLayout text, Font font, in Matrix3x2 toTarget, XnaColor tint, Vector2 offset)
    {
        float sx = new Vector2(toTarget.M11, toTarget.M12).Length(), sy = new Vector2(toTarget.M21, toTarget.M22).Length();
        bool upright = toTarget.M12 == 0 && toTarget.M21 == 0 && toTarget.M11 > 0 && toTarget.M22 < 0 && MathF.Abs(sx - sy) < 0.001f * sx;
        if (!upright)
        {
            DrawTransformedLines(text, font, toTarget, tint, offset);
            return;
        }
        // Glyphs rasterised at the size they have on screen (in quarter pixels, so a window of any size
        // keeps a handful of glyph caches), each placed where the layout put it, scaled.
        float size = MathF.Round(text.Size * sx * 4) / 4;
        if (size <= 0) return;
        var (sprite, raster, k) = Glyphs(font, size);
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
            int end = line.Start + visible;
            for (int i = line.Start; i < end; i++)
            {
                char c = value[i];
                if (char.IsWhiteSpace(c) || char.IsLowSurrogate(c)) continue;
                int units = char.IsHighSurrogate(c) && i + 1 < value.Length ? 2 : 1;
                var position = new XnaVector2(MathF.Round(origin.X + characterX[i] * sx), top);
                sprite.DrawText(batch, new StringSegment(value, i, units), position, tint, 0f, XnaVector2.Zero, glyphScale);
            }
        }
    }

    /// <summary>
    /// Rotated or skewed text at the layout's size, turned and scaled by SpriteBatch: whole lines, or glyph by
    /// glyph where the layout placed them when the text is letter-spaced.
    /// </summary>
    void DrawTransformedLines(TextLayout text, Font font, in Matrix3x2 toTarget, XnaColor tint, Vector2 offset)
    {
        var (sprite, raster, k) = Glyphs(font, text.Size);
        float ascent = font.Ascent(raster) * k;
        var characterX = text.CharacterX;
        var value = text.Text;
        foreach (ref readonly var line in text.Lines)
        {
            int visible = text.VisibleCount(line);
            if (visible == 0) continue;
            // The rasterizer puts the line's top at the given point, its baseline one ascent below.
            if (text.LetterSpacing == 0)
            {
                Place(toTarget, new Vector2(line.X + offset.X, line.Baseline + ascent + offset.Y), k, k, out var position, out float rotation, out var lineScale);
                sprite.DrawText(batch, new StringSegment(value, line.Start, visible), position, tint, rotation, XnaVector2.Zero, lineScale);
                continue;
            }
            int end = line.Start + visible;
            for (int i = line.Start; i < end; i++)
            {
                char c = value[i];
                if (char.IsWhiteSpace(c) || char.IsLowSurrogate(c)) continue;
                int units = char.IsHighSurrogate(c) && i + 1 < value.Length ? 2 : 1;
                Place(toTarget, new Vector2(line.X + characterX[i] + offset.X, line.Baseline + ascent + offset.Y), k, k, out var position, out float rotation, out var glyphScale);
                sprite.DrawText(batch, new StringSegment(value, i, units), position, tint, rotation, XnaVector2.Zero, glyphScale);
            }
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
        // v's share across the turned x axis: along (-sin, cos) of the rotation, which is u turned a quarter.
        float sy = sx > 0 ? Vector2.Dot(v, new Vector2(-u.Y, u.X)) / sx : v.Length();
        position = new XnaVector2(p.X, p.Y);
        scale = new XnaVector2(sx, sy);
    }

    /// <summary>
    /// The rasterizer's glyphs never come larger than this many pixels high: each must fit the glyph atlas
    /// (1024 pixels square), and text larger on screen (a window spanning several monitors) is drawn from
    /// these, enlarged.
    /// </summary>
    internal const float MaxGlyphPixels = 480;

    /// <summary>The glyphs for text of <paramref name="size"/>: rasterised at that size, or at the largest the
    /// atlas holds and enlarged by <c>k</c>.</summary>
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

    static XnaColor ToXna(Color c) => new(c.R, c.G, c.B, c.A);

    static XnaColor Premultiplied(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    public void Dispose()
    {
        batch.Dispose();
        kept?.Dispose();
        canvas?.Dispose();
        worldPicture?.Target.Dispose();
    }
}

/// <summary>How a frame made the window's picture.</summary>
public enum FrameDrawing
{
    /// <summary>Not drawn: nothing changed, or the window is not seen.</summary>
    None,
    /// <summary>The kept picture shown again, nothing redrawn (the window asked to be drawn again).</summary>
    Shown,
    /// <summary>Only the changed areas redrawn, over the kept picture.</summary>
    Areas,
    /// <summary>Every item drawn.</summary>
    Whole,
}
