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

    /// <summary>Calls between looks when no new collection was counted.</summary>
    const int LookEvery = 30;
    int sinceLook;

    /// <summary>
    /// Frees the copies whose textures have been collected. Looked at when a collection has been counted, and
    /// every <see cref="LookEvery"/> calls besides: a background collection is counted as it starts and lets go
    /// of its garbage a moment later, and a game that allocates nothing a frame may count no other for minutes,
    /// which would leave a released level's pictures on the GPU all that while.
    /// </summary>
    public void FreeCollected()
    {
        int now = GC.CollectionCount(0);
        if (now == collections && ++sinceLook < LookEvery) return;
        collections = now;
        sinceLook = 0;
        for (int i = copies.Count - 1; i >= 0; i--)
        {
            if (copies[i].Texture.TryGetTarget(out _)) continue;
            var copy = copies[i].Copy;
            copies.RemoveAt(i);
            free(copy);
        }
    }
}
