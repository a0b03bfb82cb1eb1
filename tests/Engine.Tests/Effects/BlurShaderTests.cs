/*
 * Runs the blur shader and plain copies on a software backend and measures the resulting pixels.
 * Most blur tests send a hard black and white edge through CameraBlur and count how many columns
 * turned grey; the offset test instead drives the two shader passes directly through a material.
 * The rest cover texture filtering, the pool of temporary targets and shaders that have no
 * program.
 */
using System.Numerics;

namespace Engine.Tests.Effects;

public class BlurShaderTests : TestWorld
{
    /// <summary>
    /// The software backend keeps its pixels in memory, where the tests can read them. It must be
    /// in place before a test blits or takes a temporary target.
    /// </summary>
    public BlurShaderTests() => Graphics.Backend = new SoftwareGraphics();

    /// <summary>Black on the left half, white on the right: a hard edge whose blur is easy to measure.</summary>
    static SoftwareRenderTexture Edge(int w, int h)
    {
        var t = new SoftwareRenderTexture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t[x, y] = x < w / 2 ? new Vector4(0, 0, 0, 1) : Vector4.One;
        return t;
    }

    /// <summary>
    /// Prepares a material for tests that call the shader passes themselves. The sharp picture is
    /// bound separately because the second pass is given the output of the first as its source. A
    /// focus of 1 means sharp and 0 fully blurred.
    /// </summary>
    static Material BlurMaterial(RenderTexture sharp, float focus, float blurSize = 1f, float offset = 0f)
    {
        var m = new Material(Shader.Find("GaussianBlur"));
        m.SetTexture("_SampleTex", sharp);
        m.SetFloat("_BlurSize", blurSize);
        m.SetFloat("_Size", 0.15f);
        m.SetFloat("_Size2", 0.15f);
        m.SetVector("_Pos", new Vector4(0.5f, 0.5f, 0, 0));
        m.SetFloat("_FocusValue", focus);
        m.SetFloat("_nowOffsetValue", offset);
        return m;
    }

    /// <summary>The camera blur's frame, as the focus puzzle runs it: reduce, iterate both passes, enlarge.</summary>
    static SoftwareRenderTexture BlurFrame(SoftwareRenderTexture src, float focus, int downSample = 2, int iterations = 3)
    {
        var dest = new SoftwareRenderTexture(src.Width, src.Height);
        // The offset shrinks as focus grows: 0.1 at focus 0, 0.05 halfway and none at focus 1.
        CameraBlur.Run(src, dest, new Material(Shader.Find("GaussianBlur")), new CameraBlur.Settings
        {
            Iterations = iterations,
            DownSample = downSample,
            BlurSpread = 0.6f,
            Size = 0.15f,
            Size2 = 0.15f,
            Pos = new Vector2(0.5f, 0.5f),
            FocusValue = focus,
            OffsetValue = 0.1f * (1 - focus),
        });
        return dest;
    }

    /// <summary>How many columns of the middle row lie strictly between black and white.</summary>
    static int SoftColumns(SoftwareRenderTexture t)
    {
        int soft = 0;
        for (int x = 0; x < t.Width; x++)
        {
            // The edge pictures are grey throughout, so the red channel is enough. The margins of
            // 0.02 keep tiny rounding differences from counting as soft.
            float r = t[x, t.Height / 2].X;
            if (r > 0.02f && r < 0.98f) soft++;
        }
        return soft;
    }

    [Fact]
    public void Out_of_focus_the_edge_spreads_and_in_focus_it_stays_sharp()
    {
        var src = Edge(64, 32);
        var blurred = BlurFrame(src, focus: 0);
        var focused = BlurFrame(src, focus: 1);

        // The upper bound matters too: a blur that smeared most of the 64 columns would otherwise
        // pass.
        Assert.True(SoftColumns(blurred) >= 12 && SoftColumns(blurred) < 40, $"blurred edge spans {SoftColumns(blurred)} columns");
        // In focus only the reduction to half size and back softens the edge by a pixel or two.
        Assert.True(SoftColumns(focused) <= 3, $"focused edge spans {SoftColumns(focused)} columns");
        // Columns 4 and 60 lie far from the edge at column 32, so they must keep pure black and
        // white.
        Assert.Equal(0f, focused[4, 16].X, 3);
        Assert.Equal(1f, focused[60, 16].X, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Both_passes_keep_the_picture_s_brightness(float focus)
    {
        var src = new SoftwareRenderTexture(16, 16);
        // Blurring a flat colour must give the same colour back. Weights that did not add up to 1
        // would darken or brighten it.
        Array.Fill(src.Pixels, new Vector4(0.4f, 0.2f, 0.8f, 1));
        var result = BlurFrame(src, focus);
        foreach (var p in result.Pixels)
        {
            Assert.Equal(0.4f, p.X, 3);
            Assert.Equal(0.8f, p.Z, 3);
            Assert.Equal(1f, p.W, 3);
        }
    }

    [Fact]
    public void Halfway_the_blur_lies_between_in_and_out_of_focus()
    {
        var src = Edge(64, 32);
        int half = SoftColumns(BlurFrame(src, 0.5f));
        // Both bounds are inclusive; the added 1 makes the halfway blur strictly softer than the
        // focused one, while it may equal the full blur.
        Assert.InRange(half, SoftColumns(BlurFrame(src, 1f)) + 1, SoftColumns(BlurFrame(src, 0f)));
    }

    [Fact]
    public void The_offset_magnifies_the_sharp_picture_about_the_focus_point()
    {
        var src = Edge(64, 32);
        var dst = new SoftwareRenderTexture(64, 32);
        var m = BlurMaterial(src, focus: 1, offset: 1f); // 15% larger about the centre
        m.SetFloat("_Size2", 0);
        var b = new SoftwareRenderTexture(64, 32);
        Graphics.Blit(src, b, m, 0);
        // Pass 1 reads the result of pass 0 from b. The second check below reuses b and repeats
        // only this pass with another focus point.
        Graphics.Blit(b, dst, m, 1);
        // Magnified about the centre, the edge at the centre stays put.
        Assert.Equal(0f, dst[30, 16].X, 3);
        Assert.Equal(1f, dst[34, 16].X, 3);

        var moved = new SoftwareRenderTexture(64, 32);
        // Scaled by 1.15 from column 0, the edge moves from column 32 to about 37, so column 35
        // turns from white to black.
        m.SetVector("_Pos", new Vector4(0, 0.5f, 0, 0)); // magnify about the left edge: the edge moves right
        Graphics.Blit(b, moved, m, 1);
        Assert.Equal(0f, moved[35, 16].X, 3);
    }

    [Fact]
    public void Point_and_bilinear_copies_scale_as_filtered()
    {
        var small = new SoftwareRenderTexture(2, 1) { Filter = TextureFilter.Point };
        small[0, 0] = Vector4.Zero;
        small[1, 0] = Vector4.One;
        var big = new SoftwareRenderTexture(8, 1);
        // Two texels spread over eight columns, so the point filter repeats each one four times
        // without mixing.
        Graphics.Blit(small, big);
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1], big.Pixels.Select(p => p.X));

        small.Filter = TextureFilter.Bilinear;
        Graphics.Blit(small, big);
        Assert.Equal(0f, big[0, 0].X);
        // The centre of column 3 lies at 3.5 / 8 of the width, which is 3.5 / 8 * 2 - 0.5 = 0.375
        // of the way from the first texel centre to the second. The outer columns fall beyond the
        // texel centres and clamp to 0 and 1.
        Assert.Equal(0.375f, big[3, 0].X, 4);
        Assert.Equal(1f, big[7, 0].X);
    }

    [Fact]
    public void Temporaries_are_reused_by_size_and_a_double_release_is_refused()
    {
        var a = RenderTexture.GetTemporary(40, 20, 0, TextureFilter.Point);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(40, 20);
        Assert.Same(a, b);
        // The target was first requested with the point filter, so reuse must also reset the
        // filter to what the new request implies.
        Assert.Equal(TextureFilter.Bilinear, b.Filter);
        var c = RenderTexture.GetTemporary(20, 10);
        Assert.NotSame(b, c);
        RenderTexture.ReleaseTemporary(b);
        Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(b));

        // Without reuse, three frames would create six targets; returning both after each frame
        // keeps it at two.
        for (int frame = 0; frame < 3; frame++) BlurFrame(Edge(32, 16), 0);
        Assert.Equal(4, Graphics.Pool.Created); // 40x20, 20x10 and the blur's two 16x8 targets
        Assert.Throws<NotSupportedException>(() => RenderTexture.GetTemporary(8, 8, depth: 16));
    }

    [Fact]
    public void A_shader_without_a_program_is_not_supported()
    {
        Assert.True(Shader.Find("GaussianBlur").IsSupported);
        Assert.False(new Shader("Missing").IsSupported);
        // A material accepts an unsupported shader; the failure comes only when a blit tries to
        // run it.
        var m = new Material(new Shader("Missing"));
        Assert.Throws<InvalidOperationException>(() => Graphics.Blit(Edge(4, 4), new SoftwareRenderTexture(4, 4), m, 0));
    }
}
