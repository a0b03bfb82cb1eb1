/*
 * Lists the SVG files under assets, passes each one's text to SvgRules.Problems and its address to
 * Engine.Assets.LoadNow, and keeps the outcome as an Entry. Sheet.Draw then turns the entries into
 * one PNG, and a second pass over the folders times the loads. A bad picture is reported and
 * counted but does not stop the run, so the sheet is still drawn. The exit code is 2 for wrong
 * arguments, 1 when there are no pictures or some failed, and 0 otherwise.
 */
using System.Diagnostics;
using ContactSheet;
using SkiaSharp;

// Renders every SVG under assets/ into one PNG sheet, each picture with its address under it, and fails
// on a picture that does not load or that breaks the art rules.
var repo = FindRepository();
var output = Path.Combine(repo, "docs", "art", "contact-sheet.png");
for (var i = 0; i < args.Length; i++)
{
    // The increment consumes the file name too. An "--out" with nothing after it falls through to
    // the usage message. A relative name is resolved against the working folder, not the
    // repository.
    if (args[i] == "--out" && i + 1 < args.Length) output = Path.GetFullPath(args[++i]);
    else
    {
        Console.Error.WriteLine("usage: ContactSheet [--out FILE.png]");
        return 2;
    }
}

var assets = Path.Combine(repo, "assets");
Engine.Assets.Root = assets;
// Forward slashes and ordinal order keep addresses and cell positions independent of the
// platform's separator, culture and enumeration order.
var files = Directory.EnumerateFiles(assets, "*.svg", SearchOption.AllDirectories)
    .Select(f => Path.GetRelativePath(assets, f).Replace('\\', '/'))
    .Order(StringComparer.Ordinal)
    .ToList();
if (files.Count == 0)
{
    Console.Error.WriteLine($"no SVG under {assets}");
    return 1;
}

var entries = new List<Entry>();
var failures = 0;
foreach (var file in files)
{
    var address = file[..^".svg".Length];
    var problems = SvgRules.Problems(File.ReadAllText(Path.Combine(assets, file)));
    Engine.Texture? texture = null;
    // A load that throws becomes one more problem of this picture. Its texture stays null and the
    // loop goes on, so one run reports all the pictures.
    try
    {
        texture = Engine.Assets.LoadNow<Engine.Sprite>(address).Texture;
    }
    catch (Exception e)
    {
        problems.Add($"does not load: {e.Message}");
    }
    foreach (var problem in problems)
        Console.Error.WriteLine($"{file}: {problem}");
    if (problems.Count > 0)
        failures++;
    entries.Add(new Entry(address, texture, problems.Count > 0));
}

Sheet.Draw(entries, Path.Combine(assets, "Fonts", "GameFont.ttf"), output);

// Load times per folder, warm: the loader forgets what it read, and each folder's pictures are read and
// rasterised again, one after another and then all at once (as a level template loads its pictures).
long total = 0;
foreach (var folder in files.GroupBy(f => Path.GetDirectoryName(f)!.Replace('\\', '/')))
{
    // Pictures that failed above are left out, because nothing here catches an exception and a
    // second failure would end the run before the summary.
    var loadable = folder.Select(f => f[..^".svg".Length]).Where(a => entries.Any(e => e.Address == a && e.Texture != null)).ToList();
    // Counts the folder's files whether or not they loaded, so the size and picture count printed
    // below can cover more than the timed loads.
    var bytes = folder.Sum(f => new FileInfo(Path.Combine(assets, f)).Length);
    total += bytes;
    Engine.Assets.Root = assets;
    var clock = Stopwatch.StartNew();
    foreach (var address in loadable)
        Engine.Assets.LoadNow<Engine.Sprite>(address);
    var oneByOne = clock.Elapsed.TotalMilliseconds;
    // The root is assigned again so that the parallel pass does not find the pictures the first
    // pass loaded. The clock restarts afterwards, which keeps the reset out of the measurement.
    Engine.Assets.Root = assets;
    clock.Restart();
    Parallel.ForEach(loadable, address => Engine.Assets.LoadNow<Engine.Sprite>(address));
    var together = clock.Elapsed.TotalMilliseconds;
    Console.WriteLine($"{folder.Key}: {folder.Count()} pictures, {bytes / 1024.0:0.0} KB, loaded in {oneByOne:0} ms one by one, {together:0} ms together");
}
Console.WriteLine($"{entries.Count} pictures, {total / 1024.0:0.0} KB of SVG; sheet written to {output}");
if (failures > 0)
{
    Console.Error.WriteLine($"{failures} of {entries.Count} pictures break the rules or do not load");
    return 1;
}
return 0;

static string FindRepository()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
            return dir.FullName;
    throw new DirectoryNotFoundException("run it inside the checkout: no Game.slnx above the working folder");
}

/// <summary>
/// Texture is null only when the load threw. Failed is also true for a picture that loads but
/// breaks a rule, so both can be set.
/// </summary>
record Entry(string Address, Engine.Texture? Texture, bool Failed);

static class Sheet
{
    const int Columns = 6;
    /// <summary>
    /// The cell's width includes the gap to its right: the picture box is 400 - 16 = 384 wide.
    /// </summary>
    const int CellWidth = 400;
    const int PictureHeight = 250;
    /// <summary>
    /// Leaves 60 below the picture for the two text lines, whose baselines are at 24 and 46.
    /// </summary>
    const int CellHeight = 310;
    const int Margin = 16;

    // The game's night and paper colours; a soft check shows what is transparent.
    static readonly SKColor Night = new(0x0F, 0x18, 0x20);
    static readonly SKColor Paper = new(0xE8, 0xE2, 0xD5);
    static readonly SKColor Alarm = new(0xC8, 0x55, 0x3D);
    static readonly SKColor CheckA = new(0x6E, 0x76, 0x7C);
    static readonly SKColor CheckB = new(0x80, 0x88, 0x8E);

    public static void Draw(List<Entry> entries, string fontPath, string output)
    {
        // Division rounded up: 13 entries give (13 + 5) / 6 = 3 rows, the last holding one
        // picture.
        var rows = (entries.Count + Columns - 1) / Columns;
        var info = new SKImageInfo(Columns * CellWidth + Margin, rows * CellHeight + Margin, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(Night);
        using var typeface = File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : SKTypeface.Default;
        using var font = new SKFont(typeface, 18);
        using var small = new SKFont(typeface, 15);
        using var namePaint = new SKPaint { Color = Paper, IsAntialias = true };
        using var failPaint = new SKPaint { Color = Alarm, IsAntialias = true, StrokeWidth = 6, Style = SKPaintStyle.Stroke };
        using var checkA = new SKPaint { Color = CheckA };
        using var checkB = new SKPaint { Color = CheckB };
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);

        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            // Entry 7 is in column 1 of row 1, so its corner is at x = 16 + 400 = 416, y = 16 +
            // 310 = 326.
            float x = Margin + i % Columns * CellWidth, y = Margin + i / Columns * CellHeight;
            var box = new SKRect(x, y, x + CellWidth - Margin, y + PictureHeight);
            // Squares of 16, cut at the box's edge: 250 is not a multiple of 16, so the bottom row
            // is only 10 high.
            for (var cy = box.Top; cy < box.Bottom; cy += 16)
                for (var cx = box.Left; cx < box.Right; cx += 16)
                    canvas.DrawRect(new SKRect(cx, cy, Math.Min(cx + 16, box.Right), Math.Min(cy + 16, box.Bottom)),
                        ((int)((cx - box.Left) / 16) + (int)((cy - box.Top) / 16)) % 2 == 0 ? checkA : checkB);
            if (entry.Texture is { } texture)
            {
                using var image = ToImage(texture);
                // The smaller ratio fits the whole picture without distortion, enlarging small
                // ones: 200 x 100 gets min(1.92, 2.5) = 1.92 and is drawn 384 x 192, centred.
                var scale = Math.Min(box.Width / texture.Width, box.Height / texture.Height);
                var w = texture.Width * scale;
                var h = texture.Height * scale;
                var target = SKRect.Create(box.MidX - w / 2, box.MidY - h / 2, w, h);
                canvas.DrawImage(image, target, sampling);
            }
            // Drawn after the picture so that the mark stays visible over it.
            if (entry.Failed)
            {
                canvas.DrawRect(box, failPaint);
                canvas.DrawLine(box.Left, box.Top, box.Right, box.Bottom, failPaint);
            }
            // An address without a folder gives -1: the name then starts at 0, and Math.Max below
            // keeps the folder part empty instead of out of range.
            var slash = entry.Address.LastIndexOf('/');
            canvas.DrawText(entry.Address[(slash + 1)..], x, y + PictureHeight + 24, SKTextAlign.Left, font, namePaint);
            var size = entry.Texture is { } t ? $"  {t.Width} x {t.Height}" : "";
            canvas.DrawText(entry.Address[..Math.Max(slash, 0)] + size, x, y + PictureHeight + 46, SKTextAlign.Left, small, namePaint);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        using var snapshot = surface.Snapshot();
        using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(output);
        png.SaveTo(stream);
    }

    /// <summary>The texture's pixels (straight or premultiplied, as the texture says) as an image Skia can scale.</summary>
    static SKImage ToImage(Engine.Texture texture)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, texture.PremultipliedAlpha ? SKAlphaType.Premul : SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // Copied as one block, so the texture's rows must be unpadded, four bytes a pixel in RGBA
        // order, and fill no more than the bitmap.
        System.Runtime.InteropServices.Marshal.Copy(texture.Pixels, 0, bitmap.GetPixels(), texture.Pixels.Length);
        return SKImage.FromBitmap(bitmap);
    }
}
