namespace Engine;

/// <summary>
/// A renderer's own copies of textures (on the GPU), each freed once nothing holds its texture any more: no
/// live sprite or image, no script, not the asset store. The garbage collector decides that, so a copy is
/// never freed while anything could still draw its texture; freeing waits for a collection to have run.
/// Main thread only.
/// </summary>
sealed class TextureCopies<TCopy>(Action<TCopy> free) where TCopy : class
{
    readonly List<(WeakReference<Texture> Texture, TCopy Copy)> copies = [];
    int collections = -1;

    public int Count => copies.Count;

    /// <summary>Every copy not freed yet.</summary>
    public IEnumerable<TCopy> Copies => copies.Select(c => c.Copy);

    public void Add(Texture texture, TCopy copy) => copies.Add((new WeakReference<Texture>(texture), copy));

    /// <summary>Frees the copies whose textures have been collected; nothing to look at until a collection has run.</summary>
    public void FreeCollected()
    {
        int now = GC.CollectionCount(0);
        if (now == collections) return;
        collections = now;
        for (int i = copies.Count - 1; i >= 0; i--)
        {
            if (copies[i].Texture.TryGetTarget(out _)) continue;
            var copy = copies[i].Copy;
            copies.RemoveAt(i);
            free(copy);
        }
    }
}
