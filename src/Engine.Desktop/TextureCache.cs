using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>
/// The window's GPU copies of textures. A texture is uploaded with premultiplied alpha on its first draw, or ahead
/// of it a band of rows a frame when it was read ahead of need (<see cref="PicturesAhead"/>), taking its pixels (the
/// GPU copy is the only one kept once it has been drawn), and gets a reduced copy for each size it is shown at below half (so
/// it does not shimmer), halved on the thread pool and swapped in when ready; a vector picture shown larger than its
/// declared size is drawn again at that scale on the thread pool and swapped in when ready. The maths of both are
/// <see cref="PictureSizes"/>'. A texture's GPU copy is freed once the texture itself has been collected.
/// Used on the main thread; only the halving and the drawing of vector pictures again run on the thread pool.
/// </summary>
sealed class TextureCache
{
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
            halving.Remove(copy);
            if (copy == uploadingAhead) uploadingAhead = null;
            freedInFrame = frame;
        });
    }

    /// <summary>Frees the GPU copies of the textures that have been collected. Called once a frame, first.</summary>
    public void FreeCollected()
    {
        frame++;
        copies.FreeCollected();
        // The driver lets go of a freed texture's memory once the frames that drew it are done, so the heap is
        // trimmed a couple of frames later.
        if (freedInFrame >= 0 && frame - freedInFrame >= 2)
        {
            freedInFrame = -1;
            NativeMemory.GiveBackFreed();
        }
    }

    /// <summary>The bytes the GPU copies take, reduced and sharper copies included; for the memory figures.</summary>
    public long Bytes => copies.Copies.Sum(c => c.Bytes);

    /// <summary>The frame GPU copies were last freed in, until the memory is handed back; -1 when none wait.</summary>
    int freedInFrame = -1;

    /// <summary>Frames begun, to tell which pictures the last frame drew.</summary>
    int frame;
    /// <summary>Pictures with a reduced copy on its way.</summary>
    readonly List<Uploaded> halving = new();

    /// <summary>Whether a vector picture is being drawn again or a reduced copy made, to be swapped in on a later frame.</summary>
    public bool PicturesPending
    {
        get
        {
            foreach (var v in vectorTextures)
                if (v.Pending is not null) return true;
            // A reduced copy made for a picture the last frame drew is swapped in as it is drawn again; one whose
            // picture went out of sight waits for its next draw, and holds no frame up meanwhile.
            foreach (var h in halving)
                if (h.Halving is { IsCompleted: false } || h.DrawnInFrame >= frame - 1) return true;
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
        /// <summary>The texture's pixels, until they are all uploaded and the copy first drawn.</summary>
        public byte[]? Fresh;
        /// <summary>The pixels have straight alpha, multiplied as they are uploaded.</summary>
        public bool Straight;
        /// <summary>Rows uploaded so far, from the top, of the picture's rows at its declared size.</summary>
        public int RowsUp, Rows;
        public bool Whole => RowsUp >= Rows;
        public float Scale = 1;
        public Task<Pixels>? Pending;
        public float PendingScale;
        public bool MayShrink;
        /// <summary>Copies halved once, twice, ... (index 1, 2, ...), made when the picture is first shown that small.</summary>
        public Texture2D?[]? Reduced;
        /// <summary>The reduced copy being made on the thread pool, and how many halvings it has.</summary>
        public Task<Pixels>? Halving;
        public int HalvingTimes;
        /// <summary>A halving failed (out of memory): the picture is drawn from the copies it has.</summary>
        public bool HalvingFailed;
        public int DrawnInFrame;

        public long Bytes => 4L * Gpu.Width * Gpu.Height + (Reduced?.Sum(r => r is null ? 0 : 4L * r.Width * r.Height) ?? 0);

        public void Dispose()
        {
            DisposedOnSwap.Dispose(Gpu);
            if (Reduced is null) return;
            foreach (var r in Reduced) DisposedOnSwap.Dispose(r);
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
        if (texture.RendererHandle is not Uploaded uploaded) uploaded = BeginUpload(texture);
        // Drawn before its upload ahead has finished: the rest goes up now.
        if (!uploaded.Whole) UploadRows(uploaded, uploaded.Rows);
        // The pixels uploaded stay only until the first draw, for the reduced copy it may ask for.
        var fresh = uploaded.Fresh;
        uploaded.Fresh = null;
        if (texture.VectorSource is { } svg)
        {
            if (uploaded.Pending is { IsCompleted: true } done)
            {
                uploaded.Pending = null;
                if (done.IsCompletedSuccessfully)
                {
                    DisposedOnSwap.Dispose(uploaded.Gpu);
                    uploaded.Gpu = Create(done.Result);
                    uploaded.Scale = uploaded.PendingScale;
                }
                else Log.Warning("A vector picture could not be drawn again at {0}x: {1}", uploaded.PendingScale, done.Exception?.GetBaseException().Message ?? "");
            }
            if (rescale && uploaded.Pending is null)
            {
                float wanted = PictureSizes.WantedScale(texture.Width, texture.Height, shownScale);
                if (wanted > uploaded.Scale || uploaded.MayShrink && wanted < uploaded.Scale)
                {
                    uploaded.PendingScale = wanted;
                    uploaded.Pending = RasterizeLater(svg, wanted);
                }
                uploaded.MayShrink = false;
            }
        }
        uploaded.DrawnInFrame = frame;
        if (uploaded.Halving is { IsCompleted: true } halved) TakeHalving(uploaded, halved);
        int halvings = uploaded.Scale == 1 ? PictureSizes.Halvings(texture.Width, texture.Height, shownScale) : 0;
        return halvings == 0 ? uploaded.Gpu : Reduced(uploaded, texture, halvings, fresh);
    }

    /// <summary>A reduced copy made on the thread pool goes to the GPU.</summary>
    void TakeHalving(Uploaded uploaded, Task<Pixels> done)
    {
        uploaded.Halving = null;
        halving.Remove(uploaded);
        if (done.IsCompletedSuccessfully)
        {
            if (uploaded.Reduced!.Length <= uploaded.HalvingTimes) Array.Resize(ref uploaded.Reduced, uploaded.HalvingTimes + 1);
            uploaded.Reduced[uploaded.HalvingTimes] ??= Create(done.Result);
            return;
        }
        uploaded.HalvingFailed = true;
        Log.Warning("A picture could not be reduced for its size: {0}", done.Exception?.GetBaseException().Message ?? "");
    }

    /// <summary>
    /// Takes the texture's pixels for a new GPU copy, with nothing uploaded yet (<see cref="UploadRows"/> does
    /// that); the texture refers to the copy from now on.
    /// </summary>
    Uploaded BeginUpload(Texture texture)
    {
        var uploaded = new Uploaded
        {
            Gpu = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color),
            Fresh = texture.TakePixels(),
            Straight = !texture.PremultipliedAlpha,
            Rows = texture.Height,
        };
        texture.RendererHandle = uploaded;
        copies.Add(texture, uploaded);
        if (texture.VectorSource is not null) vectorTextures.Add(uploaded);
        return uploaded;
    }

    /// <summary>Uploads the next rows of a copy, at most <paramref name="rows"/> of them.</summary>
    static void UploadRows(Uploaded uploaded, int rows)
    {
        var gpu = uploaded.Gpu;
        int from = uploaded.RowsUp, count = Math.Min(rows, uploaded.Rows - from), rowBytes = gpu.Width * 4;
        if (count <= 0) return;
        var pixels = uploaded.Fresh!;
        // Vector pictures come premultiplied, as they were drawn; pixel pictures are multiplied here.
        if (uploaded.Straight) PictureSizes.Premultiply(pixels.AsSpan(from * rowBytes, count * rowBytes));
        if (from == 0 && count == gpu.Height) gpu.SetData(pixels);
        else gpu.SetData(0, new Rectangle(0, from, gpu.Width, count), pixels, from * rowBytes, count * rowBytes);
        uploaded.RowsUp = from + count;
    }

    /// <summary>Rows uploaded ahead at a time, and how long a frame may spend on uploads ahead.</summary>
    const int AheadRows = 64;
    const double AheadMillisecondsAFrame = 2;

    /// <summary>The copy being uploaded ahead, a band of rows a frame.</summary>
    Uploaded? uploadingAhead;

    /// <summary>
    /// Uploads pictures read ahead of need (<see cref="PicturesAhead"/>), a band of rows at a time, for about
    /// <see cref="AheadMillisecondsAFrame"/> a frame; they are drawn with nothing left to upload. A picture uploaded
    /// whole keeps no pixels while it waits for its first draw (that may be a level away): the reduced copy it will
    /// want when shown at the canvas's scale in the window, <paramref name="canvasScale"/>, is made from them at once
    /// on the thread pool. Called once a frame.
    /// </summary>
    public void UploadAhead(World world, float canvasScale)
    {
        if (uploadingAhead is null && world.GetService<PicturesAhead>() is not { IsEmpty: false }) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        do
        {
            if (uploadingAhead is null || uploadingAhead.Whole)
            {
                uploadingAhead = world.GetService<PicturesAhead>()?.Next() is { } next ? BeginUpload(next) : null;
                if (uploadingAhead is null) return;
            }
            UploadRows(uploadingAhead, AheadRows);
            if (uploadingAhead.Whole) LetPixelsGo(uploadingAhead, canvasScale);
        }
        while (System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds < AheadMillisecondsAFrame);
    }

    void LetPixelsGo(Uploaded uploaded, float canvasScale)
    {
        int halvings = PictureSizes.Halvings(uploaded.Gpu.Width, uploaded.Rows, canvasScale);
        if (halvings > 0)
        {
            uploaded.Reduced = new Texture2D?[halvings + 1];
            uploaded.HalvingTimes = halvings;
            uploaded.Halving = HalveLater(uploaded.Fresh!, uploaded.Gpu.Width, uploaded.Rows, halvings);
            halving.Add(uploaded);
        }
        uploaded.Fresh = null;
    }

    /// <summary>
    /// The copy halved that many times. Made on the thread pool, from the pixels just uploaded when there are any
    /// (the first draw), else from the GPU copy read back; until it is ready the nearest copy there is is drawn,
    /// so a level's first frame waits for no halving.
    /// </summary>
    Texture2D Reduced(Uploaded uploaded, Texture texture, int halvings, byte[]? fresh)
    {
        if (uploaded.Reduced is null || uploaded.Reduced.Length <= halvings) Array.Resize(ref uploaded.Reduced, halvings + 1);
        if (uploaded.Reduced[halvings] is { } ready) return ready;
        if (uploaded.Halving is null && !uploaded.HalvingFailed)
        {
            uploaded.HalvingTimes = halvings;
            uploaded.Halving = HalveLater(fresh ?? ReadBack(uploaded.Gpu), texture.Width, texture.Height, halvings);
            halving.Add(uploaded);
        }
        // The copy nearest in size, the larger first: slightly too sharp shimmers less than too soft looks wrong.
        for (int nearer = 1; nearer <= uploaded.Reduced.Length; nearer++)
        {
            if (halvings - nearer >= 1 && uploaded.Reduced[halvings - nearer] is { } larger) return larger;
            if (halvings + nearer < uploaded.Reduced.Length && uploaded.Reduced[halvings + nearer] is { } smaller) return smaller;
        }
        return uploaded.Gpu;
    }

    // Its own method, so the closure is made only when a copy is halved, not on every draw.
    static Task<Pixels> HalveLater(byte[] pixels, int width, int height, int times) => Task.Run(() =>
    {
        var (w, h, halved) = PictureSizes.Halve(pixels, width, height, times);
        return new Pixels(w, h, halved);
    });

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

    Texture2D Create(Pixels pixels)
    {
        var made = new Texture2D(device, pixels.Width, pixels.Height, false, SurfaceFormat.Color);
        made.SetData(pixels.Data);
        return made;
    }
}
