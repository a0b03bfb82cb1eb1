/*
 * Checks how ScoreParser turns score text into note frequencies, timed notes, instrument settings
 * and faults. Each test parses a small inline score and compares the resulting model, or the line
 * and message of the ScoreException, with values worked out by hand. Only the parser runs; no
 * sound is rendered. Scores that need just some valid instrument start with the shared Header,
 * whose line count enters into the expected fault lines.
 */
using SoundGen;

namespace Tools.Tests;

public class ScoreParserTests
{
    const string Header = "instrument lead\n  osc saw\n";

    /// <summary>
    /// Expected values are 440 * 2^(n/12) for n semitones from A4: C4 is nine below, giving
    /// 261.626. In "bb2" the first b is the note and the second the flat.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("Bb2", 116.541)]
    [InlineData("bb2", 116.541)]
    [InlineData("F#3", 184.997)]
    [InlineData("B-1", 15.434)]
    [InlineData("55hz", 55.0)]
    public void NoteNamesAreEqualTemperedFromA440(string note, double hz) =>
        Assert.Equal(hz, ScoreParser.Frequency(note), 3);

    [Fact]
    public void TrackLinesBecomeTimedNotes()
    {
        var source = ScoreParser.Parse(Header + """
            track lead
              vel 0.5
              C4:1/2 E4 r:1 G4+C5:2@0.9   # durations carry on until changed
              *2 F#4:0.25
              at 8
              transpose 12
              gate 0.5
              A3
            """);
        var expected = new (double Beat, double Beats, string Note, double Velocity, double Gate)[]
        {
            (0, 0.5, "C4", 0.5, 1), (0.5, 0.5, "E4", 0.5, 1), (2, 2, "G4", 0.9, 1), (2, 2, "C5", 0.9, 1),
            (4, 0.25, "F#4", 0.5, 1), (4.25, 0.25, "F#4", 0.5, 1), (8, 0.25, "A4", 0.5, 0.5),
        };
        // Tuples compare exactly, so both sides round their frequencies to three decimals first.
        var actual = source.Tracks.Single().Notes.Select(n => (n.Beat, n.Beats, Math.Round(n.Frequency, 3), n.Velocity, n.Gate));
        Assert.Equal(expected.Select(e => (e.Beat, e.Beats, Math.Round(ScoreParser.Frequency(e.Note), 3), e.Velocity, e.Gate)), actual);
        Assert.Equal(8.25, source.EndBeat);
    }

    [Fact]
    public void InstrumentSettingsAreRead()
    {
        var source = ScoreParser.Parse("""
            tempo 90
            channels 2
            length 16
            loop
            normalize rms -18
            reverb size 0.7 damp 0.3 level 0.4
            instrument pad
              osc saw octave -1 detune 50 gain 0.5
              osc fm ratio 3.5 index 2 decay 0.4
              env 1 0.5 0.7 2
              filter lowpass 800 q 1.2 env 1500 key 0.5
              lfo cutoff 0.2 300
              pitch -12 0.05
              send reverb 0.6
            track pad
              C4:16
            """);
        Assert.Equal((90.0, 2, 16.0, true, NormalizeMode.Rms, -18.0), (source.Tempo, source.Channels, source.Length!.Value,
            source.Loop, source.Normalize, source.NormalizeDb));
        var pad = source.Instruments["pad"];
        // One octave down is -12 semitones and 50 cents of detune add 0.5, hence -11.5.
        Assert.Equal(-11.5, pad.Oscillators[0].Semitones, 6);
        Assert.Equal((Waveform.Fm, 3.5, 2.0, 0.4), (pad.Oscillators[1].Wave, pad.Oscillators[1].Ratio, pad.Oscillators[1].Index, pad.Oscillators[1].IndexDecay));
        Assert.Equal((1.0, 0.5, 0.7, 2.0), (pad.Envelope.Attack, pad.Envelope.Decay, pad.Envelope.Sustain, pad.Envelope.Release));
        Assert.Equal((FilterKind.Lowpass, 800.0, 1.2, 1500.0, 0.5), (pad.Filters[0].Kind, pad.Filters[0].Cutoff, pad.Filters[0].Q, pad.Filters[0].EnvAmount, pad.Filters[0].KeyTrack));
        Assert.Equal((LfoTarget.Cutoff, 0.2, 300.0), (pad.Lfos[0].Target, pad.Lfos[0].Rate, pad.Lfos[0].Depth));
        Assert.Equal((-12.0, 0.05, 0.6), (pad.PitchStart, pad.PitchTime, pad.ReverbSend));
    }

    [Theory]
    [InlineData("instrument a\n  osc saw\ntrack b\n  C4\n", 3, "instrument 'b'")]
    [InlineData(Header + "track lead\n  C4 H4\n", 4, "'H4' is no note")]
    [InlineData(Header + "track lead\n  C4:0\n", 4, "more than 0 beats")]
    [InlineData(Header + "tempo 90\ntrack lead\n  C4\n", 3, "before the first instrument")]
    [InlineData("instrument lead\n  osc saw gain\ntrack lead\n  C4\n", 2, "come in pairs")]
    [InlineData("instrument lead\n  osc saw gian 1\ntrack lead\n  C4\n", 2, "no setting 'gian'")]
    [InlineData("instrument lead\n  osc sawtooth\ntrack lead\n  C4\n", 2, "'sawtooth' is not one of")]
    [InlineData("instrument lead\n  env 0.1 0.2 1.5 0.3\ntrack lead\n  C4\n", 2, "between 0 and 1")]
    [InlineData("loop\n" + Header + "track lead\n  C4\n", 1, "needs its length")]
    [InlineData(Header + "track lead\n  *0 C4\n", 4, "no repeat count")]
    [InlineData("length 4\nloop\n" + Header + "track lead\n  C4:2 D4 E4\n", 5, "runs to beat 6, past the loop's length of 4")]
    public void FaultsNameTheirLine(string text, int line, string message)
    {
        var fault = Assert.Throws<ScoreException>(() => ScoreParser.Parse(text));
        Assert.Equal(line, fault.Line);
        Assert.Contains(message, fault.Message);
    }

    [Fact]
    public void HashInsideANoteIsASharpAndAfterASpaceAComment()
    {
        // Single() fails if either the text after the spaced hash or the line starting with a hash
        // yields a second note.
        var source = ScoreParser.Parse(Header + "track lead\n  F#4 # G4 would be a second note\n#C4\n");
        Assert.Equal(ScoreParser.Frequency("F#4"), source.Tracks.Single().Notes.Single().Frequency);
    }
}
