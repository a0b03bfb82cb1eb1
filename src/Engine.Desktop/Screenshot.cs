using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;

namespace Engine.Desktop;

/// <summary>Writes a drawn picture to a PNG file: the logical canvas (1920 x 1080), or the window as shown.</summary>
public static class Screenshot
{
    public static void Save(RenderTarget2D canvas, string path)
    {
        var pixels = new byte[canvas.Width * canvas.Height * 4];
        canvas.GetData(pixels);
        Write(pixels, canvas.Width, canvas.Height, path);
    }

    /// <summary>The back buffer as drawn this frame (before it is shown), letterbox bars included.</summary>
    public static void SaveBackBuffer(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        var pixels = new byte[pp.BackBufferWidth * pp.BackBufferHeight * 4];
        device.GetBackBufferData(pixels);
        Write(pixels, pp.BackBufferWidth, pp.BackBufferHeight, path);
    }

    static void Write(byte[] pixels, int width, int height, string path)
    {
        // The screen has no alpha: whatever was blended into the canvas is what the player saw.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            using var file = File.Create(path);
            new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Taken in the middle of drawing: a full disk or a bad path is told, and the frame goes on.
            Log.Error("Could not write the screenshot {0}: {1}", path, e.Message);
        }
    }
}
