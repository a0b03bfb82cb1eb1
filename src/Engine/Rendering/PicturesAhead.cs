namespace Engine;

/// <summary>
/// Pictures read into the store ahead of need (the next level's, while this one plays), for the window to upload
/// a little each frame before any of them is drawn: the first frame that shows them then uploads nothing. One per
/// world, filled on the main thread. It holds its textures weakly, so a picture let go of meanwhile just goes; a
/// world without a window never takes any, and its pictures simply keep their pixels.
/// </summary>
sealed class PicturesAhead
{
    readonly Queue<WeakReference<Texture>> waiting = new();

    public static void Add(World world, IEnumerable<Texture> textures)
    {
        var ahead = world.GetOrAddService(() => new PicturesAhead());
        foreach (var texture in textures)
            if (texture.RendererHandle is null) ahead.waiting.Enqueue(new WeakReference<Texture>(texture));
    }

    public bool IsEmpty => waiting.Count == 0;

    /// <summary>
    /// The next texture to upload, still alive and not uploaded yet, whose pixels are here; null when there is
    /// none. One whose pixels are still being read goes to the back, for a later frame.
    /// </summary>
    public Texture? Next()
    {
        for (int looked = waiting.Count; looked > 0; looked--)
        {
            var weak = waiting.Dequeue();
            if (!weak.TryGetTarget(out var texture) || texture.RendererHandle is not null) continue;
            if (texture.PixelsReady) return texture;
            waiting.Enqueue(weak);
        }
        return null;
    }
}
