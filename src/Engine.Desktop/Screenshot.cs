using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;

namespace Engine.Desktop;

/// <summary>Writes the logical canvas (1920 x 1080, as last drawn) to a PNG file.</summary>
public static class Screenshot
{
    public static void Save(RenderTarget2D canvas, string path)
    {
        var pixels = new byte[canvas.Width * canvas.Height * 4];
        canvas.GetData(pixels);
        // The screen has no alpha: whatever was blended into the canvas is what the player saw.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        using var file = File.Create(path);
        new ImageWriter().WritePng(pixels, canvas.Width, canvas.Height, ColorComponents.RedGreenBlueAlpha, file);
    }
}
