using System.Numerics;

namespace Engine;

/// <summary>
/// The camera blur's passes over a picture, as the focus puzzle runs them: reduce the picture, then per
/// iteration the <see cref="BlurShader"/>'s two passes with a growing tap spacing, then enlarge it back into
/// the destination. The game's blur effect and the samples' one both draw through this.
/// </summary>
public static class CameraBlur
{
    public struct Settings
    {
        public int Iterations;
        /// <summary>Divisor of the picture's size for the work buffers; below 1 counts as 1.</summary>
        public int DownSample;
        public float BlurSpread;
        public float Size, Size2;
        /// <summary>The point (UV) the sharp picture comes back magnified about.</summary>
        public Vector2 Pos;
        /// <summary>0 out of focus, 1 in focus.</summary>
        public float FocusValue;
        /// <summary>How far the sharp picture is magnified while out of focus.</summary>
        public float OffsetValue;
    }

    public static void Run(RenderTexture source, RenderTexture destination, Material material, in Settings s)
    {
        // A divisor below 1 or a picture smaller than it would ask for an empty buffer.
        int divisor = Math.Max(1, s.DownSample);
        int w = Math.Max(1, source.Width / divisor), h = Math.Max(1, source.Height / divisor);

        var a = RenderTexture.GetTemporary(w, h, 0, TextureFilter.Point);
        Graphics.Blit(source, a);
        for (int i = 0; i < s.Iterations; i++)
        {
            material.SetTexture("_SampleTex", source);
            material.SetFloat("_BlurSize", 1 + i * s.BlurSpread);
            material.SetFloat("_Size", s.Size);
            material.SetFloat("_Size2", s.Size2);
            material.SetVector("_Pos", new Vector4(s.Pos.X, s.Pos.Y, 0, 0));
            material.SetFloat("_FocusValue", s.FocusValue);
            material.SetFloat("_nowOffsetValue", s.OffsetValue);
            var b = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(a, b, material, 0);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(b, a, material, 1);
            RenderTexture.ReleaseTemporary(b);
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
    }
}
