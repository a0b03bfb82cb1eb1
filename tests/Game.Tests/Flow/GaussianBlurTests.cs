/*
 * Checks how a camera blur sizes its work buffers, steps its blur strength and carries its focus
 * values, by calling its image hook directly with pictures made in memory. The constructor sets up
 * a world, a software backend and a probe shader registered by name; a test then adjusts the blur
 * component and sends a picture through Run. The probe copies its input and writes one text line
 * per pass, so tests compare either those lines or the output pixels.
 */
using System.Numerics;
using Engine;
using Game.Flow;

namespace Game.Tests.Flow;

/// <summary>The camera blur on the software backend, with a probe shader that records what each pass was given.</summary>
public class GaussianBlurTests : IDisposable
{
    sealed class ProbeShader : ShaderProgram
    {
        public readonly List<string> Passes = new();
        public override int PassCount => 2;

        public override void RenderPass(int pass, Material m, RenderTexture source, RenderTexture destination, IGraphicsBackend backend)
        {
            // Invariant formatting keeps the decimal point a point in every culture, so the lines
            // can be compared with literals such as blur=1.6.
            Passes.Add(FormattableString.Invariant(
                $"{pass} {source.Width}x{source.Height} blur={m.GetFloat("_BlurSize"):0.0} focus={m.GetFloat("_FocusValue"):0.0} offset={m.GetFloat("_nowOffsetValue"):0.00}"));
            Graphics.Blit(source, destination);
        }
    }

    readonly World world = new();
    readonly ProbeShader probe = new();
    readonly GaussianBlur blur;

    public GaussianBlurTests()
    {
        world.MakeCurrent();
        Graphics.Backend = new SoftwareGraphics();
        ShaderProgram.Register("BlurProbe", probe);
        blur = new GameObject("Camera").AddComponent<GaussianBlur>();
        blur.gaussianBlurShader = new Shader("BlurProbe");
    }

    public void Dispose() => world.Dispose();

    static SoftwareRenderTexture Picture(int w, int h)
    {
        var t = new SoftwareRenderTexture(w, h);
        // Red alternates 0 and 1 by column and green runs 0, 0.5, 1 by row, so neighbouring texels
        // differ and smoothing would show in the pixels.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t[x, y] = new Vector4(x % 2, y % 3 / 2f, 0.25f, 1);
        return t;
    }

    SoftwareRenderTexture Run(SoftwareRenderTexture src)
    {
        var dest = new SoftwareRenderTexture(src.Width, src.Height);
        blur.OnRenderImage(src, dest);
        return dest;
    }

    [Theory]
    [InlineData("off")]
    [InlineData("no shader")]
    [InlineData("unknown shader")]
    public void WithNothingToDo_ThePicturePassesUnchanged(string setup)
    {
        blur.blur = setup != "off";
        if (setup == "no shader") blur.gaussianBlurShader = null;
        if (setup == "unknown shader") blur.gaussianBlurShader = new Shader("NoSuchShader");
        // The divisor and the focus are set so that a blur that ran here would alter the picture.
        blur.downSample = 4;
        blur.userFocusValue = 0.7f;
        var src = Picture(33, 17);
        Assert.Equal(src.Pixels, Run(src).Pixels);
        Assert.Empty(probe.Passes);
        // Nor is the world drawn off-screen for it, so a still frame needs no drawing.
        Assert.False(PostProcessing.HasEffects(blur.GameObject));
        blur.gaussianBlurShader = new Shader("BlurProbe");
        blur.blur = true;
        Assert.True(PostProcessing.HasEffects(blur.GameObject));
    }

    [Theory]
    [InlineData(1080, 2340, 2, 540, 1170)]
    [InlineData(1081, 2340, 2, 540, 1170)]
    [InlineData(64, 32, 0, 64, 32)]   // a divisor below 1 counts as 1
    [InlineData(64, 32, -3, 64, 32)]
    [InlineData(1, 1, 2, 1, 1)]       // smaller than the divisor: one texel, not an empty buffer
    public void WorkBuffers_AreThePictureDividedByTheDownSample(int w, int h, int downSample, int bw, int bh)
    {
        blur.blur = true;
        blur.iterations = 1;
        blur.downSample = downSample;
        Run(Picture(w, h));
        // One iteration is pass 0 and then pass 1 on buffers of one size. The division drops the
        // remainder: 1081 / 2 gives 540.
        Assert.Equal([$"0 {bw}x{bh} blur=1.0 focus=1.0 offset=0.00", $"1 {bw}x{bh} blur=1.0 focus=1.0 offset=0.00"], probe.Passes);
    }

    [Theory]
    [InlineData(1f, "focus=0.0 offset=0.10")]
    [InlineData(-1f, "focus=0.0 offset=-0.10")]
    [InlineData(0f, "focus=1.0 offset=0.00")]
    public void EachIteration_GrowsTheBlur_AndCarriesTheFocus(float userFocus, string focus)
    {
        blur.blur = true;
        blur.userFocusValue = userFocus;
        Run(Picture(40, 20));
        // Divisor and iteration count are left at the component's defaults: 40x20 becomes 20x10,
        // and three rounds of two passes run, the blur growing by 0.6 from one round to the next.
        Assert.Equal(
        [
            $"0 20x10 blur=1.0 {focus}", $"1 20x10 blur=1.0 {focus}",
            $"0 20x10 blur=1.6 {focus}", $"1 20x10 blur=1.6 {focus}",
            $"0 20x10 blur=2.2 {focus}", $"1 20x10 blur=2.2 {focus}",
        ], probe.Passes);
        Assert.Equal(Graphics.Pool.Created, Graphics.Pool.FreeCount); // every temporary went back
    }

    [Fact]
    public void NoIterations_ReducesWithPointFilteringAndEnlargesAgain()
    {
        blur.blur = true;
        blur.iterations = 0;
        // Columns in pairs: the reduction keeps one value per pair, and a point-filtered enlargement
        // gives back hard pairs where a filtered one would blend neighbours.
        var src = new SoftwareRenderTexture(8, 4);
        // Red by column is 0 0 1 1 0 0 1 1 and all rows are alike, so halving to 4x2 keeps 0 1 0 1
        // and doubling that restores the picture exactly.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                src[x, y] = new Vector4(x / 2 % 2, 0, 0, 1);
        var dest = Run(src);
        Assert.Empty(probe.Passes);
        Assert.Equal(src.Pixels, dest.Pixels);
    }
}
