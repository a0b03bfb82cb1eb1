/*
 * Loads sprites from files written to a temporary asset root and checks their pixels, sizes and
 * load errors. The constructor sets the static root to this test's own folder before anything is
 * loaded. Small pictures are compared byte by byte, PNG as straight alpha and SVG as
 * premultiplied. Oversized PNGs are assembled by PngHeader with the help of BigEndian and Crc32,
 * so a tiny file can claim a huge size and the loader has to refuse it from the header.
 */
using SkiaSharp;

namespace Engine.Tests.Assets;

public sealed class SpriteLoadingTests : IDisposable
{
    readonly TempFolder folder = new();

    public SpriteLoadingTests() => Engine.Assets.Root = folder.Path;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void APngLoadsWithStraightAlpha()
    {
        // Unpremultiplied, so the half-transparent red is stored as 255, 0, 0, 128; premultiplied
        // it would come back as 128, 0, 0, 128.
        using (var bitmap = new SKBitmap(new SKImageInfo(2, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
        {
            bitmap.SetPixel(0, 0, new SKColor(255, 0, 0, 128));
            bitmap.SetPixel(1, 0, new SKColor(10, 20, 30, 255));
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            folder.Write("Games/Level1/Dot.png", png.ToArray());
        }

        var sprite = Engine.Assets.LoadNow<Sprite>("Games/Level1/Dot");

        Assert.Equal((2, 1), (sprite.Width, sprite.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 128, 10, 20, 30, 255 }, sprite.Texture.Pixels);
        // The bounds are in world units at 100 pixels to the unit: 2 x 1 pixels give 0.02 x 0.01.
        Assert.Equal(new System.Numerics.Vector2(0.02f, 0.01f), sprite.BoundsSize);
        Assert.Equal("Dot", sprite.Name);
    }

    [Fact]
    public void AnSvgIsRasterisedAtItsOwnSizePremultiplied()
    {
        folder.Write("UI/Knob.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20">
              <rect x="0" y="0" width="20" height="20" fill="#ff0000"/>
              <rect x="20" y="0" width="20" height="20" fill="#0000ff" fill-opacity="0.5"/>
            </svg>
            """);

        var sprite = Engine.Assets.LoadNow<Sprite>("UI/Knob");

        Assert.Equal((40, 20), (sprite.Width, sprite.Height));
        Assert.True(sprite.Texture.PremultipliedAlpha);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(sprite, 5, 10));
        var blue = Pixel(sprite, 30, 10);
        // Half of 255 is 127.5, so rounding either way is accepted.
        Assert.InRange(blue[3], 127, 128);
        // Premultiplied, full blue at half alpha has blue equal to alpha; straight alpha would
        // leave it at 255.
        Assert.Equal(blue[3], blue[2]);
    }

    [Fact]
    public void ABrokenPictureIsALoadErrorNamingTheFile()
    {
        folder.Write("UI/Broken.png", "not a png");

        var error = Assert.Throws<AssetException>(() => Engine.Assets.LoadNow<Sprite>("UI/Broken"));
        // The asset was asked for without an extension, but the message has to name the actual
        // file.
        Assert.Contains("UI/Broken.png", error.Message);
    }

    // A picture that says it is huge in a few bytes: an SVG's declared size, or a PNG header (whose pixel data
    // would decompress to gigabytes) with one row of data.
    public static TheoryData<string, byte[]> OutsizedPictures => new()
    {
        { "UI/Huge.svg", System.Text.Encoding.UTF8.GetBytes("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20000\" height=\"20000\"><rect width=\"1\" height=\"1\"/></svg>") },
        { "UI/Wide.svg", System.Text.Encoding.UTF8.GetBytes("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"9000\" height=\"10\"><rect width=\"1\" height=\"1\"/></svg>") },
        { "UI/Huge.png", PngHeader(16000, 16000) },
        { "UI/Square.png", PngHeader(5000, 5000) },
    };

    /// <summary>
    /// The rows fail in different ways: 9000 x 10 is only 90,000 pixels, so a limit on area alone
    /// would let it through, while 5000 x 5000 would take 100 MB as RGBA.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutsizedPictures))]
    public void AnOutsizedPictureIsALoadErrorSayingHowLarge(string file, byte[] bytes)
    {
        folder.Write(file, bytes);
        // Counts managed allocations of this thread only; memory taken by native code does not
        // show here.
        long before = GC.GetAllocatedBytesForCurrentThread();

        // Dropping the extension turns UI/Huge.svg into UI/Huge, the form in which assets are
        // asked for.
        var error = Assert.Throws<AssetException>(() => Engine.Assets.LoadNow<Sprite>(Path.ChangeExtension(file, null)));

        Assert.Contains(file, error.Message);
        Assert.Contains("larger than this game loads", error.Message);
        // At most 16 MB, far below the decoded size of the huge pictures, so the refusal has to
        // come before a pixel buffer is allocated.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 << 20);
    }

    /// <summary>
    /// The lower bound on the size limit: 3840 x 1080, about 4.1 million pixels, must stay loadable
    /// if the limit is tightened.
    /// </summary>
    [Fact]
    public void TheWidestBackgroundStillLoads()
    {
        folder.Write("Games/Level9/BG.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"3840\" height=\"1080\"><rect width=\"3840\" height=\"1080\" fill=\"#102030\"/></svg>");

        Assert.Equal((3840, 1080), Engine.Assets.LoadNow<Sprite>("Games/Level9/BG") is var s ? (s.Width, s.Height) : default);
    }

    static byte[] PngHeader(int width, int height)
    {
        var png = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
        void Chunk(string type, byte[] data)
        {
            // The length counts the data alone, while the checksum below covers the type and the
            // data.
            png.AddRange(BigEndian(data.Length));
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.AddRange(body);
            png.AddRange(BigEndian((int)Crc32(body)));
        }
        // 8-bit grey; then a compressed stream of one filter byte and zeros, far short of the whole picture.
        Chunk("IHDR", [.. BigEndian(width), .. BigEndian(height), 8, 0, 0, 0, 0]);
        using (var z = new MemoryStream())
        {
            // Disposed before ToArray, because the compressor writes its last block and trailer
            // only on closing. The row is one filter byte plus one grey byte per pixel, 5001 bytes
            // for a width of 5000.
            using (var deflate = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal))
                deflate.Write(new byte[width + 1]);
            Chunk("IDAT", z.ToArray());
        }
        Chunk("IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// PNG stores its numbers with the highest byte first: 5000 is 0x1388 and becomes 0, 0, 0x13,
    /// 0x88.
    /// </summary>
    static byte[] BigEndian(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest: start with all ones, finish
    /// with the complement. It has to be right, or a decoder could reject the chunk as corrupt
    /// before the size is looked at.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Rows are packed without padding, four bytes a pixel: in a picture 40 wide, (30, 10) starts
    /// at (10 * 40 + 30) * 4 = 1720.
    /// </summary>
    static byte[] Pixel(Sprite sprite, int x, int y) => sprite.Texture.Pixels.AsSpan((y * sprite.Width + x) * 4, 4).ToArray();
}
