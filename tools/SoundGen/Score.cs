namespace SoundGen;

// What a .sound file describes: instruments (oscillators, envelopes, filters, modulation), tracks of notes
// played on them, and the effects and level of the whole.

public enum Waveform { Sine, Triangle, Saw, Square, Noise, Crackle, Fm }

public enum FilterKind { Lowpass, Highpass, Bandpass, Notch }

public enum LfoTarget { Pitch, Amp, Cutoff }

public enum NormalizeMode { Peak, Rms }

public sealed class OscillatorSpec
{
    public Waveform Wave;
    public double Gain = 1;
    /// <summary>Offset from the note in semitones (octaves and cents folded in).</summary>
    public double Semitones;
    /// <summary>Pulse width of a square.</summary>
    public double Width = 0.5;
    /// <summary>FM: modulator frequency as a ratio of the note, modulation index, and its decay time (0 holds).</summary>
    public double Ratio = 1, Index, IndexDecay;
    /// <summary>Crackle: clicks per second.</summary>
    public double Density = 30;
}

public sealed class EnvelopeSpec
{
    public double Attack = 0.002, Decay = 0.1, Sustain = 1, Release = 0.05;
}

public sealed class FilterSpec
{
    public FilterKind Kind;
    public double Cutoff = 1000, Q = 0.707;
    /// <summary>Hz added to the cutoff at the filter envelope's peak.</summary>
    public double EnvAmount;
    /// <summary>0 keeps the cutoff fixed, 1 moves it with the note's pitch (from middle C).</summary>
    public double KeyTrack;
}

public sealed class LfoSpec
{
    public LfoTarget Target;
    /// <summary>Rate in Hz; depth in cents (pitch), 0-1 (amp) or Hz (cutoff).</summary>
    public double Rate, Depth;
}

public sealed class InstrumentSpec
{
    public required string Name;
    public readonly List<OscillatorSpec> Oscillators = [];
    public EnvelopeSpec Envelope = new();
    /// <summary>The filters' own envelope; without one they follow the amplitude envelope.</summary>
    public EnvelopeSpec? FilterEnvelope;
    public readonly List<FilterSpec> Filters = [];
    public readonly List<LfoSpec> Lfos = [];
    public double Gain = 1, Pan, Drive;
    /// <summary>Pitch starts this many semitones off the note and glides onto it (time constant in seconds).</summary>
    public double PitchStart, PitchTime = 0.05;
    public double ReverbSend, DelaySend;
}

public readonly record struct NoteEvent(double Beat, double Beats, double Frequency, double Velocity, double Gate);

public sealed class TrackSpec
{
    public required string Name;
    public required InstrumentSpec Instrument;
    public readonly List<NoteEvent> Notes = [];
    public double? Pan;
    /// <summary>Each note comes up to this many seconds late and this much softer, as a player's would.</summary>
    public double LateBy, SofterBy;
}

public sealed class ReverbSpec
{
    public double Size = 0.8, Damp = 0.5, Level = 0.3;
}

public sealed class DelaySpec
{
    public double Beats = 0.75, Feedback = 0.35, Level = 0.3, Tone = 4000;
}

public sealed class SoundSource
{
    public double Tempo = 60;
    public int Channels = 1;
    /// <summary>Length of a loop in beats.</summary>
    public double? Length;
    public bool Loop;
    public NormalizeMode Normalize = NormalizeMode.Peak;
    public double NormalizeDb = -1;
    public int Quality = 4;
    public ReverbSpec? Reverb;
    public DelaySpec? Delay;
    public readonly Dictionary<string, InstrumentSpec> Instruments = new(StringComparer.Ordinal);
    public readonly List<TrackSpec> Tracks = [];

    public double SecondsPerBeat => 60 / Tempo;

    public double EndBeat => Tracks.SelectMany(t => t.Notes).Select(n => n.Beat + n.Beats).DefaultIfEmpty(0).Max();
}
