using SoundGen;

namespace Tools.Tests;

public class RendererTests
{
    const int Rate = 8000;

    [Fact]
    public void LoopIsExactlyItsLengthAndCarriesTheTailOfItsLastNoteIntoItsStart()
    {
        // One note near the end of a two-second loop whose release rings past the loop's end, and an echo.
        var source = ScoreParser.Parse("""
            length 2
            loop
            delay beats 0.3 feedback 0.5 level 0.5
            instrument tone
              osc triangle
              env 0.01 0.1 0.8 0.8
              send delay 1
            track tone
              at 1.5
              220hz:0.4
            """);
        var audio = Renderer.Render(source, Rate, 1);

        Assert.Equal(2 * Rate, audio.Length);
        var opening = audio.Channels[0][..(Rate / 4)];
        Assert.True(opening.Max(Math.Abs) > 0.05f, "the release and echoes of the last note are missing from the loop's start");
        Assert.True(Analysis.SeamStep(audio.Channels) < 1.5, "the loop jumps where it wraps around");
    }

    [Theory]
    [InlineData("normalize peak -6", -6.0)]
    [InlineData("normalize rms -3", -1.0)] // a loudness the peaks cannot reach stops at the ceiling instead of clipping
    public void LevelsReachTheirTargetWithoutClipping(string normalize, double expectedPeakDb)
    {
        var source = ScoreParser.Parse($"""
            {normalize}
            instrument tone
              osc saw
              env 0.01 0.2 0.5 0.1
            track tone
              110hz:0.5 165hz+220hz:0.5
            """);
        var stats = Analysis.Measure(Renderer.Render(source, Rate, 1).Channels);
        Assert.Equal(expectedPeakDb, LevelStats.Db(stats.Peak), 1);
        Assert.Equal(0, stats.ClippedSamples);
    }
}
