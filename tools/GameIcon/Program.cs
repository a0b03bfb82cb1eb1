using SkiaSharp;
using Svg.Skia;

namespace GameIcon;

/// <summary>
/// Writes the game's icon from its own art: the focus puzzle's lens ring (assets/UI/Focus/LensRing.svg), drawn with the same SVG renderer the game uses.
/// <list type="bullet">
/// <item>src/Game/Icon.ico: 16 to 256 pixels, PNG entries; the Windows executable's icon.</item>
/// <item>src/Game/Icon.bmp: 128 pixels, 32-bit with alpha; embedded in the game, the window's icon.</item>
/// </list>
/// Usage: GameIcon (run it again after changing the ring).
/// </summary>
public static class Program
{
    public const string Source = "assets/UI/Focus/LensRing.svg";
    static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    const int WindowIconSize = 128;

    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine("usage: GameIcon");
            return 2;
        }
        var root = FindRepoRoot(Directory.GetCurrentDirectory());
        var svg = File.ReadAllBytes(Path.Combine(root, Source));
        var files = new Dictionary<string, byte[]>
        {
            ["src/Game/Icon.ico"] = Ico(IcoSizes.Select(size => (size, Png(Draw(svg, size)))).ToList()),
            ["src/Game/Icon.bmp"] = Bmp(Draw(svg, WindowIconSize)),
        };
        foreach (var (name, bytes) in files)
        {
            File.WriteAllBytes(Path.Combine(root, name), bytes);
            Console.WriteLine($"{name}: {bytes.Length} bytes");
        }
        return 0;
    }

    /// <summary>The ring at <paramref name="size"/> pixels square, straight (not premultiplied) alpha.</summary>
    static SKBitmap Draw(byte[] svgBytes, int size)
    {
        using var svg = new SKSvg();
        using (var stream = new MemoryStream(svgBytes, writable: false)) svg.Load(stream);
        var picture = svg.Picture ?? throw new InvalidDataException($"{Source} draws nothing");
        var bounds = picture.CullRect;
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Unpremul));
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // The ring with its knurled edge (radius 186 of 190) fills the square.
        float scale = size / (bounds.Width * 186f / 190f);
        canvas.Translate(size / 2f, size / 2f);
        canvas.Scale(scale);
        canvas.Translate(-bounds.MidX, -bounds.MidY);
        canvas.DrawPicture(picture);
        canvas.Flush();
        using var image = surface.Snapshot();
        image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        return bitmap;
    }

    static byte[] Png(SKBitmap bitmap)
    {
        using (bitmap)
        using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
            return data.ToArray();
    }

    /// <summary>An icon file whose entries are PNG pictures (read by Windows Vista and later).</summary>
    static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> entries)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)entries.Count);
        int offset = 6 + 16 * entries.Count;
        foreach (var (size, png) in entries)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in entries) w.Write(png);
        return stream.ToArray();
    }

    /// <summary>A 32-bit bitmap with an alpha mask (version 4 header, bottom-up rows), as SDL loads a window icon.</summary>
    static byte[] Bmp(SKBitmap bitmap)
    {
        using (bitmap)
        {
            int width = bitmap.Width, height = bitmap.Height, pixelBytes = width * height * 4;
            const int fileHeader = 14, infoHeader = 108;
            using var stream = new MemoryStream();
            using var w = new BinaryWriter(stream);
            w.Write((byte)'B');
            w.Write((byte)'M');
            w.Write(fileHeader + infoHeader + pixelBytes);
            w.Write(0);
            w.Write(fileHeader + infoHeader);
            w.Write(infoHeader);
            w.Write(width);
            w.Write(height); // positive: the last row first
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(3); // bit fields
            w.Write(pixelBytes);
            w.Write(2835); // 72 dpi
            w.Write(2835);
            w.Write(0);
            w.Write(0);
            w.Write(0x00FF0000u); // red
            w.Write(0x0000FF00u); // green
            w.Write(0x000000FFu); // blue
            w.Write(0xFF000000u); // alpha
            w.Write(0x73524742u); // "sRGB"
            w.Write(new byte[36 + 12]); // end points and gamma, unused with sRGB
            var pixels = bitmap.Bytes; // B G R A, top row first
            for (int y = height - 1; y >= 0; y--) w.Write(pixels, y * width * 4, width * 4);
            return stream.ToArray();
        }
    }

    /// <summary>The repository root: the nearest folder at or above <paramref name="start"/> holding Game.slnx.</summary>
    static string FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("run this inside the game's repository (no Game.slnx found above here)");
    }
}
