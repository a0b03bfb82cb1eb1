/*
 * Draws post-processing passes on the CPU into arrays of float pixels. Begin stores the target and
 * blend mode, each Draw maps the covered target pixels back to source texels and blends the
 * samples in, and End drops the target so that another pass can begin. Textures passed in must be
 * SoftwareRenderTexture, or the casts throw. Row 0 is the top row here, so a Rect's Y is its top
 * edge.
 */
using System.Numerics;

namespace Engine;

/// <summary>A render texture in main memory: premultiplied RGBA floats, rows from the top.</summary>
public sealed class SoftwareRenderTexture : RenderTexture
{
    public SoftwareRenderTexture(int width, int height) : base(width, height) => Pixels = new Vector4[width * height];

    public Vector4[] Pixels { get; }

    public Vector4 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }
}

/// <summary>
/// The drawing backend of headless runs: the same passes as the window's, computed on the CPU. Slow, but
/// exact enough for tests to read what an effect did to each pixel.
/// </summary>
public sealed class SoftwareGraphics : IGraphicsBackend
{
    SoftwareRenderTexture? target;
    BlendMode blend;

    public RenderTexture CreateRenderTexture(int width, int height) => new SoftwareRenderTexture(width, height);

    public void DestroyRenderTexture(RenderTexture texture) { }

    public void Begin(RenderTexture target, BlendMode blend, bool clear)
    {
        // Passes do not nest: a pass left without End makes the next Begin throw.
        if (this.target is not null) throw new InvalidOperationException("A pass is already open.");
        this.target = (SoftwareRenderTexture)target;
        this.blend = blend;
        if (clear) Array.Clear(this.target.Pixels);
    }

    public void End() => target = null;

    public void Draw(RenderTexture source, Rect sourceTexels, Rect destination, Vector4 tint)
    {
        var t = target ?? throw new InvalidOperationException("Draw outside a pass.");
        var src = (SoftwareRenderTexture)source;
        if (ReferenceEquals(src, t)) throw new InvalidOperationException("A pass cannot read its own target.");
        // Rounds outwards to whole pixels and clips to the target, so the indexing below stays in
        // bounds; the centre tests then decide exactly.
        int x0 = Math.Max(0, (int)MathF.Floor(destination.X)), x1 = Math.Min(t.Width, (int)MathF.Ceiling(destination.XMax));
        int y0 = Math.Max(0, (int)MathF.Floor(destination.Y)), y1 = Math.Min(t.Height, (int)MathF.Ceiling(destination.YMax));
        // Source texels per target pixel: 4 texels over 2 pixels give 2, so the first centre, 0.5
        // in, reads u = 1. A zero-size destination does not throw, because no centre passes the
        // tests below.
        float ux = sourceTexels.Width / destination.Width, uy = sourceTexels.Height / destination.Height;
        for (int y = y0; y < y1; y++)
        {
            float cy = y + 0.5f;
            if (cy < destination.Y || cy >= destination.YMax) continue;
            float v = sourceTexels.Y + (cy - destination.Y) * uy;
            for (int x = x0; x < x1; x++)
            {
                float cx = x + 0.5f;
                // Includes the left edge but not the right, so quads that meet at an edge never
                // both draw a pixel, which would count twice when adding.
                if (cx < destination.X || cx >= destination.XMax) continue;
                float u = sourceTexels.X + (cx - destination.X) * ux;
                var c = Sample(src, u, v) * tint;
                ref var d = ref t.Pixels[y * t.Width + x];
                d = blend == BlendMode.Additive ? d + c : c;
            }
        }
    }

    static Vector4 Sample(SoftwareRenderTexture s, float u, float v)
    {
        if (s.Filter == TextureFilter.Point)
            return s[Math.Clamp((int)MathF.Floor(u), 0, s.Width - 1), Math.Clamp((int)MathF.Floor(v), 0, s.Height - 1)];
        // Texel centres lie at halves, so u = 0.5 gives texel 0 alone and u = 1 an even mix of
        // texels 0 and 1.
        float fx = u - 0.5f, fy = v - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        // Clamping each neighbour separately repeats the edge: u = 0.25 gives ix = -1, and both
        // neighbours become texel 0.
        int xa = Math.Clamp(ix, 0, s.Width - 1), xb = Math.Clamp(ix + 1, 0, s.Width - 1);
        int ya = Math.Clamp(iy, 0, s.Height - 1), yb = Math.Clamp(iy + 1, 0, s.Height - 1);
        var top = Vector4.Lerp(s[xa, ya], s[xb, ya], ax);
        var bottom = Vector4.Lerp(s[xa, yb], s[xb, yb], ax);
        return Vector4.Lerp(top, bottom, ay);
    }
}
