namespace Engine;

/// <summary>
/// The pixel maths behind the window's copies of a picture, apart from the GPU: how many times to halve a picture
/// for the size it is shown at, how much sharper to draw a vector picture shown larger, premultiplying straight
/// colours and halving pixels. Pure, and safe on any thread.
/// </summary>
static class PictureSizes
{
    /// <summary>Vector pictures are drawn again at most this much larger than declared, in quarter steps.</summary>
    public const float MaxVectorScale = 2f, VectorScaleStep = 0.25f;
    /// <summary>A side no texture drawn again may exceed.</summary>
    public const int MaxTextureSide = 8192;

    /// <summary>
    /// How many times to halve a picture shown at this scale: to the halving nearest its shown size (as a
    /// mipmap level is picked), none at more than about 0.7 of its size, never below one pixel.
    /// </summary>
    public static int Halvings(int width, int height, float shownScale)
    {
        if (!(shownScale < 0.7f) || shownScale <= 0) return 0;
        int wanted = (int)MathF.Round(MathF.Log2(1 / shownScale));
        int most = 0;
        for (int side = Math.Max(width, height); side > 1; side /= 2) most++;
        return Math.Min(wanted, most);
    }

    /// <summary>
    /// The scale of its declared size to draw a vector picture at: 1 up to just above its size, else the shown
    /// scale rounded up to a quarter (a hair over a quarter step stays on it), at most
    /// <see cref="MaxVectorScale"/> and never with a side over <see cref="MaxTextureSide"/>.
    /// </summary>
    public static float WantedScale(int width, int height, float shownScale)
    {
        if (!(shownScale > 1.02f)) return 1f;
        float wanted = MathF.Min(MaxVectorScale, MathF.Ceiling(shownScale / VectorScaleStep - 0.08f) * VectorScaleStep);
        float fits = MaxTextureSide / (float)Math.Max(width, height);
        return MathF.Max(1f, MathF.Min(wanted, MathF.Floor(fits / VectorScaleStep) * VectorScaleStep));
    }

    /// <summary>Multiplies straight RGBA colours by their alpha, rounded, in place.</summary>
    public static void Premultiply(Span<byte> pixels)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3];
            if (a == 255) continue;
            pixels[i] = (byte)((pixels[i] * a + 127) / 255);
            pixels[i + 1] = (byte)((pixels[i + 1] * a + 127) / 255);
            pixels[i + 2] = (byte)((pixels[i + 2] * a + 127) / 255);
        }
    }

    /// <summary>
    /// The RGBA picture halved <paramref name="times"/> times (fewer once it is one pixel), each halving the
    /// rounded average of 2 x 2 pixels, on premultiplied colours so that a transparent pixel adds no colour.
    /// A side halves rounding down: an odd last row or column is left out, as a mipmap's box filter does, and
    /// a side of one pixel stays one pixel. The source is only read.
    /// </summary>
    public static (int Width, int Height, byte[] Pixels) Halve(byte[] pixels, int width, int height, int times)
    {
        int w = width, h = height;
        var above = pixels;
        for (int step = 0; step < times && (w > 1 || h > 1); step++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                    int o = (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        next[o + k] = (byte)((above[a + k] + above[b + k] + above[c + k] + above[d + k] + 2) >> 2);
                }
            }
            above = next;
            w = nw;
            h = nh;
        }
        return (w, h, above);
    }
}
