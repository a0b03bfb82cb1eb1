namespace Engine;

/// <summary>
/// Temporary render targets kept by size, so the per-frame requests of post-processing reuse the same few
/// targets instead of making new ones. Targets that were not used for a while are freed.
/// </summary>
public sealed class RenderTexturePool
{
    readonly IGraphicsBackend backend;
    readonly List<(RenderTexture Texture, int LastUsed)> free = new();
    int frame;

    /// <summary>Frames a free target is kept before it is destroyed.</summary>
    public const int KeepFrames = 30;

    public RenderTexturePool(IGraphicsBackend backend) => this.backend = backend;

    public IGraphicsBackend Backend => backend;

    /// <summary>Targets made so far, for checks that the pool reuses them.</summary>
    public int Created { get; private set; }

    public int FreeCount => free.Count;

    public RenderTexture Get(int width, int height, TextureFilter filter)
    {
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var t = free[i].Texture;
            if (t.Width != width || t.Height != height) continue;
            free.RemoveAt(i);
            t.InPool = false;
            t.Filter = filter;
            return t;
        }
        var made = backend.CreateRenderTexture(width, height);
        made.Filter = filter;
        Created++;
        return made;
    }

    public void Release(RenderTexture texture)
    {
        if (texture.InPool) throw new InvalidOperationException("The render texture was already released.");
        texture.InPool = true;
        free.Add((texture, frame));
    }

    /// <summary>Called once per rendered frame: frees targets nobody asked for lately.</summary>
    public void EndFrame()
    {
        frame++;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            if (frame - free[i].LastUsed <= KeepFrames) continue;
            backend.DestroyRenderTexture(free[i].Texture);
            free.RemoveAt(i);
        }
    }
}
