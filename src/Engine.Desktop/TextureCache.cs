using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>
/// The window's GPU copies of textures. A texture is uploaded on first draw with premultiplied alpha, taking its
/// pixels (the GPU copy is the only one kept), and gets a reduced copy for each size it is shown at below half (so
/// it does not shimmer); a vector picture shown larger than its declared size is drawn again at that scale on the
/// thread pool and swapped in when ready. A texture's GPU copy is freed once the texture itself has been collected.
/// Used on the main thread; only the drawing of vector pictures again runs on the thread pool.
/// </summary>
sealed class TextureCache
{
    /// <summary>Vector pictures are drawn again at most this much larger than declared, in quarter steps.</summary>
    const float MaxVectorScale = 2f, VectorScaleStep = 0.25f;
    /// <summary>A side no texture drawn again may exceed.</summary>
    const int MaxTextureSide = 8192;

    readonly GraphicsDevice device;
    readonly List<Uploaded> vectorTextures = new();
    readonly TextureCopies<Uploaded> copies;

    public TextureCache(GraphicsDevice device)
    {
        this.device = device;
        copies = new TextureCopies<Uploaded>(copy =>
        {
            copy.Dispose();
            vectorTextures.Remove(copy);
        });
    }

    /// <summary>Frees the GPU copies of the textures that have been collected.</summary>
    public void FreeCollected() => copies.FreeCollected();

    /// <summary>Whether a vector picture is being drawn again, to be swapped in on a later frame.</summary>
    public bool PicturesPending
    {
        get
        {
            foreach (var v in vectorTextures)
                if (v.Pending is not null) return true;
            return false;
        }
    }

    /// <summary>A new window size: vector pictures may be drawn again smaller as well as larger.</summary>
    public void LetVectorPicturesShrink()
    {
        foreach (var v in vectorTextures) v.MayShrink = true;
    }

    /// <summary>A texture's copy on the GPU, and the scale of its declared size it was drawn at.</summary>
    sealed class Uploaded
    {
        public required Texture2D Gpu;
        public float Scale = 1;
        public Task<Pixels>? Pending;
        public float PendingScale;
        public bool MayShrink;
        /// <summary>Copies halved once, twice, ... (index 1, 2, ...), made when the picture is first shown that small.</summary>
        public Texture2D?[]? Reduced;

        public void Dispose()
        {
            Gpu.Dispose();
            if (Reduced is null) return;
            foreach (var r in Reduced) r?.Dispose();
        }
    }

    /// <summary>Premultiplied pixels of one picture.</summary>
    readonly record struct Pixels(int Width, int Height, byte[] Data);

    /// <summary>
    /// The GPU copy to draw a texture with, shown at <paramref name="shownScale"/> target pixels per
    /// declared pixel. A vector picture shown larger gets a sharper copy drawn on the thread pool; until
    /// it is ready (and whenever it cannot be made) the copy it has is drawn. A picture shown at half its
    /// size or less is drawn from a copy reduced to about that size (each halving averages 2 x 2 pixels), so
    /// it does not shimmer, and is sampled as cheaply as any other.
    /// </summary>
    /// <param name="rescale">Whether this draw may ask for a vector picture at another scale: the canvas copy
    /// draws whatever is there, so it never undoes the window's choice.</param>
    public Texture2D GpuCopy(Texture texture, float shownScale, bool rescale)
    {
        byte[]? fresh = null;
        if (texture.RendererHandle is not Uploaded uploaded)
        {
            // Vector pictures come premultiplied, as they were drawn; pixel pictures are multiplied here.
            fresh = texture.PremultipliedAlpha ? texture.TakePixels() : Premultiply(texture.TakePixels());
            uploaded = new Uploaded { Gpu = Create(new Pixels(texture.Width, texture.Height, fresh)) };
            texture.RendererHandle = uploaded;
            copies.Add(texture, uploaded);
            if (texture.VectorSource is not null) vectorTextures.Add(uploaded);
        }
        if (texture.VectorSource is { } svg)
        {
            if (uploaded.Pending is { IsCompleted: true } done)
            {
                uploaded.Pending = null;
                if (done.IsCompletedSuccessfully)
                {
                    uploaded.Gpu.Dispose();
                    uploaded.Gpu = Create(done.Result);
                    uploaded.Scale = uploaded.PendingScale;
                }
                else Log.Warning("A vector picture could not be drawn again at {0}x: {1}", uploaded.PendingScale, done.Exception?.GetBaseException().Message ?? "");
            }
            if (rescale && uploaded.Pending is null)
            {
                float wanted = WantedScale(texture, shownScale);
                if (wanted > uploaded.Scale || uploaded.MayShrink && wanted < uploaded.Scale)
                {
                    uploaded.PendingScale = wanted;
                    uploaded.Pending = RasterizeLater(svg, wanted);
                }
                uploaded.MayShrink = false;
            }
        }
        int halvings = uploaded.Scale == 1 ? Halvings(texture, shownScale) : 0;
        if (halvings == 0) return uploaded.Gpu;
        uploaded.Reduced ??= new Texture2D?[halvings + 1];
        if (uploaded.Reduced.Length <= halvings) Array.Resize(ref uploaded.Reduced, halvings + 1);
        return uploaded.Reduced[halvings] ??= Create(Reduce(fresh ?? ReadBack(uploaded.Gpu), texture.Width, texture.Height, halvings));
    }

    /// <summary>
    /// How many times to halve a picture shown at this scale: to the halving nearest its shown size (as a
    /// mipmap level is picked), none at more than about 0.7 of its size, never below one pixel.
    /// </summary>
    static int Halvings(Texture texture, float shownScale)
    {
        if (!(shownScale < 0.7f) || shownScale <= 0) return 0;
        int wanted = (int)MathF.Round(MathF.Log2(1 / shownScale));
        int most = 0;
        for (int side = Math.Max(texture.Width, texture.Height); side > 1; side /= 2) most++;
        return Math.Min(wanted, most);
    }

    /// <summary>The texture keeps no pixels once uploaded: its copy's own (at the declared size) are read back.</summary>
    static byte[] ReadBack(Texture2D gpu)
    {
        var pixels = new byte[gpu.Width * gpu.Height * 4];
        gpu.GetData(pixels);
        return pixels;
    }

    // Its own method, so the closure is made only when a picture is drawn again, not on every draw.
    static Task<Pixels> RasterizeLater(byte[] svg, float scale) => Task.Run(() =>
    {
        var pixels = SpriteDecoder.RasterizeSvg(svg, scale, out int w, out int h);
        return new Pixels(w, h, pixels);
    });

    /// <summary>The declared size at 1, else the shown scale rounded up to a quarter, within the caps.</summary>
    static float WantedScale(Texture texture, float shownScale)
    {
        if (!(shownScale > 1.02f)) return 1f;
        float wanted = MathF.Min(MaxVectorScale, MathF.Ceiling(shownScale / VectorScaleStep - 0.08f) * VectorScaleStep);
        float fits = MaxTextureSide / (float)Math.Max(texture.Width, texture.Height);
        return MathF.Max(1f, MathF.Min(wanted, MathF.Floor(fits / VectorScaleStep) * VectorScaleStep));
    }

    Texture2D Create(Pixels pixels)
    {
        var made = new Texture2D(device, pixels.Width, pixels.Height, false, SurfaceFormat.Color);
        made.SetData(pixels.Data);
        return made;
    }

    /// <summary>Premultiplies in place (the pixels were taken from their texture) and returns them.</summary>
    static byte[] Premultiply(byte[] pixels)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3];
            if (a == 255) continue;
            pixels[i] = (byte)((pixels[i] * a + 127) / 255);
            pixels[i + 1] = (byte)((pixels[i + 1] * a + 127) / 255);
            pixels[i + 2] = (byte)((pixels[i + 2] * a + 127) / 255);
        }
        return pixels;
    }

    /// <summary>The picture halved <paramref name="times"/> times, each halving the average of 2 x 2 pixels
    /// (an odd last row or column folds into its neighbour), on premultiplied colours.</summary>
    static Pixels Reduce(byte[] pixels, int width, int height, int times)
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
        return new Pixels(w, h, above);
    }
}
