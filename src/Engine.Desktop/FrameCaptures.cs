using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>
/// The pictures tests and the command line ask of a frame: the canvas drawn once more at 1920 x 1080 (kept on
/// every frame once someone has read it), and PNG files of the canvas or of the window as shown.
/// </summary>
sealed class FrameCaptures(GraphicsDevice device) : IDisposable
{
    RenderTarget2D? canvas;
    bool keepCanvas;
    readonly List<string> canvasShots = new(), windowShots = new();

    /// <summary>When set, the next frame is also drawn into <see cref="Canvas"/>.</summary>
    public bool CaptureCanvas { get; set; }

    /// <summary>The last frame drawn at 1920 x 1080. Asking for it once makes every later frame draw this copy
    /// as well (a test reading the canvas between frames sees the last one drawn).</summary>
    public RenderTarget2D Canvas
    {
        get
        {
            keepCanvas = true;
            return canvas ??= NewCanvas();
        }
    }

    /// <summary>Whether this frame is to be drawn into the canvas copy.</summary>
    public bool CanvasWanted => CaptureCanvas || keepCanvas;

    /// <summary>Whether this frame is wanted in some picture, so it must be drawn even if unchanged.</summary>
    public bool Wanted => CanvasWanted || windowShots.Count > 0;

    RenderTarget2D NewCanvas() =>
        new(device, DrawList.CanvasWidth, DrawList.CanvasHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    public void SaveCanvas(string path)
    {
        canvasShots.Add(path);
        CaptureCanvas = true;
    }

    public void SaveWindow(string path) => windowShots.Add(path);

    /// <summary>The canvas copy to draw this frame into; the request is then met.</summary>
    public RenderTarget2D CanvasTarget()
    {
        CaptureCanvas = false;
        return canvas ??= NewCanvas();
    }

    /// <summary>The canvas copy is drawn: the files asked of it are written.</summary>
    public void CanvasDrawn()
    {
        foreach (var path in canvasShots) Screenshot.Save(canvas!, path);
        canvasShots.Clear();
    }

    /// <summary>The window's picture is drawn: the files asked of it are written.</summary>
    public void WindowDrawn()
    {
        foreach (var path in windowShots) Screenshot.SaveBackBuffer(device, path);
        windowShots.Clear();
    }

    public void Dispose() => canvas?.Dispose();
}
