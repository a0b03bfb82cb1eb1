using System.Numerics;

namespace Engine;

/// <summary>
/// The two-pass camera blur. Pass 0 blurs across, pass 1 blurs down and brings back the sharp picture.
/// Parameters:
/// <list type="bullet">
/// <item>"_BlurSize": spacing of the five taps, in texels of the pass's source as it would be at the
/// canvas's resolution (scaled by <see cref="PostProcessing.PixelsPerCanvasUnit"/>, so a window of any size
/// shows the same blur).</item>
/// <item>"_FocusValue": 0 out of focus, 1 in focus; pass 1 mixes that much of the sharp picture over the blur.</item>
/// <item>"_SampleTex": the sharp full-size picture (the pass's source when unset).</item>
/// <item>"_nowOffsetValue", "_Size", "_Size2", "_Pos": while out of focus the sharp picture comes back
/// magnified about "_Pos" (UV, 0..1) by 1 + offset x "_Size" across and 1 + offset x "_Size2" down, so it
/// slides into place as the focus is found, the way a lens breathes.</item>
/// </list>
/// The first tap replaces the target's pixels (it covers all of them), the others add to it, so a pass
/// writes its target without clearing it first. Taps are additive draws with binomial weights (1 4 6 4 1) in 255ths that sum to exactly one, so a GPU's
/// 8-bit tint neither brightens nor darkens the picture; beyond the picture's edge its edge pixels repeat.
/// </summary>
public sealed class BlurShader : ShaderProgram
{
    static readonly float[] Offsets = [-2, -1, 0, 1, 2];
    static readonly float[] Weights = [16 / 255f, 64 / 255f, 95 / 255f, 64 / 255f, 16 / 255f];
    static readonly float[] MergedOffsets = [-1.2f, 0, 1.2f];
    static readonly float[] MergedWeights = [80 / 255f, 95 / 255f, 80 / 255f];

    public override int PassCount => 2;

    public override void RenderPass(int pass, Material material, RenderTexture source, RenderTexture destination, IGraphicsBackend backend)
    {
        float spacing = material.GetFloat("_BlurSize") * PostProcessing.PixelsPerCanvasUnit;
        float focus = Math.Clamp(material.GetFloat("_FocusValue"), 0f, 1f);
        bool across = pass == 0;
        float blurShare = across ? 1f : 1f - focus;

        if (blurShare > 0f)
        {
            // The first tap covers the whole target, so it replaces what is there: no clearing first.
            DrawTaps(source, destination, backend, spacing, across, blurShare);
            backend.Begin(destination, BlendMode.Additive, clear: false);
        }
        else backend.Begin(destination, BlendMode.Additive, clear: true);
        if (!across && focus > 0f) DrawSharp(material, source, destination, backend, focus);
        backend.End();
    }

    static void DrawTaps(RenderTexture source, RenderTexture destination, IGraphicsBackend backend,
        float spacing, bool across, float share)
    {
        float sx = destination.Width / (float)source.Width, sy = destination.Height / (float)source.Height;
        // Each tap is the whole picture shifted by its offset; a margin of repeated edge texels keeps the
        // shifted copies covering the target, so the edges do not darken.
        int margin = (int)MathF.Ceiling(MathF.Abs(spacing) * 2) + 1;
        var src = new Rect(-margin, -margin, source.Width + 2 * margin, source.Height + 2 * margin);
        // A filtered source blends neighbours for us: the outer pairs of taps merge into one tap each
        // between them (weight 64 + 16 at 1.2 spacings), three draws instead of five.
        bool merged = source.Filter == TextureFilter.Bilinear;
        int count = merged ? MergedOffsets.Length : Offsets.Length;
        backend.Begin(destination, BlendMode.Opaque, clear: false);
        for (int k = 0; k < count; k++)
        {
            if (k == 1)
            {
                backend.End();
                backend.Begin(destination, BlendMode.Additive, clear: false);
            }
            float shift = -(merged ? MergedOffsets[k] : Offsets[k]) * spacing;
            var dst = new Rect(
                (-margin + (across ? shift : 0)) * sx,
                (-margin + (across ? 0 : shift)) * sy,
                src.Width * sx, src.Height * sy);
            float w = (merged ? MergedWeights[k] : Weights[k]) * share;
            backend.Draw(source, src, dst, new Vector4(w));
        }
        backend.End();
    }

    static void DrawSharp(Material material, RenderTexture source, RenderTexture destination,
        IGraphicsBackend backend, float focus)
    {
        var sharp = material.GetTexture("_SampleTex") ?? source;
        float offset = material.GetFloat("_nowOffsetValue");
        var pos = material.GetVector("_Pos");
        float zx = 1 + offset * material.GetFloat("_Size"), zy = 1 + offset * material.GetFloat("_Size2");
        if (zx <= 0.01f) zx = 0.01f;
        if (zy <= 0.01f) zy = 0.01f;
        // Magnify about the point: dest = pos + (p - pos) * z, in target pixels (UV y runs down here).
        float w = destination.Width, h = destination.Height;
        float cx = pos.X * w, cy = pos.Y * h;
        var dst = new Rect(cx - cx * zx, cy - cy * zy, w * zx, h * zy);
        backend.Draw(sharp, new Rect(0, 0, sharp.Width, sharp.Height), dst, new Vector4(focus));
    }
}
