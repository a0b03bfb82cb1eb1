namespace Engine;

/// <summary>
/// What post-processing needs from a drawing backend: off-screen targets and textured quads drawn into
/// them with a blend mode and a premultiplied tint. The window implements it on the GPU, headless runs
/// in software. A pass is Begin, any number of Draws, End.
/// </summary>
public interface IGraphicsBackend
{
    RenderTexture CreateRenderTexture(int width, int height);

    /// <summary>Frees a target made by <see cref="CreateRenderTexture"/>.</summary>
    void DestroyRenderTexture(RenderTexture texture);

    /// <summary>Starts drawing into target; with clear the target first becomes transparent black.</summary>
    void Begin(RenderTexture target, BlendMode blend, bool clear);

    /// <summary>
    /// Draws the source texels (origin top left; beyond the edges the edge pixels repeat) onto the target
    /// pixels of destination, multiplied by tint (premultiplied RGBA), sampled by the source's filter.
    /// </summary>
    void Draw(RenderTexture source, Rect sourceTexels, Rect destination, System.Numerics.Vector4 tint);

    void End();
}
