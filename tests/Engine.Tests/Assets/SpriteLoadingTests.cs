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
        Assert.Equal(new System.Numerics.Vector2(0.02f, 0.01f), sprite.BoundsSize);
        Assert.Equal("Dot", sprite.Name);
    }

    [Fact]
    public void AnSvgIsRasterisedAtItsOwnSize()
    {
        folder.Write("UI/Knob.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20">
              <rect x="0" y="0" width="20" height="20" fill="#ff0000"/>
              <rect x="20" y="0" width="20" height="20" fill="#0000ff" fill-opacity="0.5"/>
            </svg>
            """);

        var sprite = Engine.Assets.LoadNow<Sprite>("UI/Knob");

        Assert.Equal((40, 20), (sprite.Width, sprite.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(sprite, 5, 10));
        var blue = Pixel(sprite, 30, 10);
        Assert.Equal(255, blue[2]);
        Assert.InRange(blue[3], 127, 128);
    }

    [Fact]
    public void ABrokenPictureIsALoadErrorNamingTheFile()
    {
        folder.Write("UI/Broken.png", "not a png");

        var error = Assert.Throws<AssetException>(() => Engine.Assets.LoadNow<Sprite>("UI/Broken"));
        Assert.Contains("UI/Broken.png", error.Message);
    }

    static byte[] Pixel(Sprite sprite, int x, int y) => sprite.Texture.Pixels.AsSpan((y * sprite.Width + x) * 4, 4).ToArray();
}
