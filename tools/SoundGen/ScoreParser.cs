/*
 * Turns the text of a sound file into a SoundSource, or throws a ScoreException at the first
 * fault. Parse goes through the lines once and hands each to Global, InstrumentLine or a
 * TrackCursor, depending on its keyword and the block that is open. The small readers at the end
 * (Number, Fraction, Pairs and the like) check values and throw FormatException without knowing
 * the line; Parse catches it and adds the number. Checks that need the whole file, such as a
 * loop's length, run after the last line.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace SoundGen;

/// <summary>A fault in a .sound file, with the line it is on.</summary>
public sealed class ScoreException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads the .sound format (see README.md): global settings first, then instrument and track blocks, one
/// statement a line, '#' starts a comment. Every fault names its line.
/// </summary>
public static partial class ScoreParser
{
    /// <summary>
    /// Keep this in step with the cases in Global: a word missing here never gets there and is read
    /// as an instrument setting or a note instead.
    /// </summary>
    static readonly string[] GlobalKeywords = ["tempo", "channels", "length", "loop", "normalize", "quality", "reverb", "delay"];

    public static SoundSource Parse(string text)
    {
        var source = new SoundSource();
        // At most one of instrument and track is set, and it names the open block. Both are null
        // only before the first block, which is how a global setting that comes too late is
        // noticed.
        InstrumentSpec? instrument = null;
        TrackCursor? track = null;
        // The loop and track lines are remembered because their faults only show once the whole
        // file is read.
        int loopLine = 0;
        var trackLines = new Dictionary<TrackSpec, int>();
        string[] lines = text.Split('\n');
        for (int index = 0; index < lines.Length; index++)
        {
            int lineNumber = index + 1;
            string line = lines[index];
            int hash = CommentStart(line);
            if (hash >= 0) line = line[..hash];
            // A null separator splits on any white space, so tabs work and the carriage return of
            // a Windows line ending disappears.
            string[] tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length == 0) continue;
            string keyword = tokens[0].ToLowerInvariant();
            try
            {
                if (keyword == "instrument")
                {
                    string name = Single(tokens, "instrument NAME");
                    // Names differ by case. Since a name can't be opened twice, an instrument is
                    // complete once another block begins.
                    if (!source.Instruments.TryAdd(name, instrument = new InstrumentSpec { Name = name }))
                        throw new FormatException($"instrument '{name}' is defined twice");
                    track = null;
                }
                else if (keyword == "track")
                {
                    if (tokens.Length is < 2 or > 3) throw new FormatException("expected: track NAME [INSTRUMENT]");
                    // With no instrument given, the track's own name is used: "track bass" plays
                    // the instrument bass.
                    string uses = tokens.Length == 3 ? tokens[2] : tokens[1];
                    if (!source.Instruments.TryGetValue(uses, out var played))
                        throw new FormatException($"track '{tokens[1]}' plays instrument '{uses}', which is not defined above it");
                    // Tracks that play the same instrument share one InstrumentSpec object, so a
                    // change made through one would reach them all.
                    var spec = new TrackSpec { Name = tokens[1], Instrument = played };
                    source.Tracks.Add(spec);
                    trackLines[spec] = lineNumber;
                    // A new cursor for each track puts beat, length, velocity, gate and transpose
                    // back to their defaults; nothing carries over from the track before.
                    track = new TrackCursor(spec);
                    instrument = null;
                }
                else if (GlobalKeywords.Contains(keyword))
                {
                    if (instrument != null || track != null)
                        throw new FormatException($"'{keyword}' is a setting of the whole sound: put it before the first instrument");
                    Global(source, keyword, tokens);
                    if (keyword == "loop") loopLine = lineNumber;
                }
                else if (instrument != null) InstrumentLine(instrument, keyword, tokens);
                else if (track != null) track.Line(tokens);
                else throw new FormatException($"unknown setting '{tokens[0]}'");
            }
            catch (FormatException e)
            {
                // This is the one place where a FormatException gets its line number, so code
                // called from here should throw that type for a fault in the text.
                throw new ScoreException(lineNumber, e.Message);
            }
        }
        if (source.Tracks.Count == 0) throw new ScoreException(lines.Length, "no track plays anything");
        if (source.Loop && source.Length is null) throw new ScoreException(loopLine, "a loop needs its length in beats");
        if (source.Loop)
            foreach (var spec in source.Tracks)
            {
                // Only notes count, by their written length: rests at the end may run past the
                // loop, and gate and release play no part.
                double end = spec.Notes.Select(n => n.Beat + n.Beats).DefaultIfEmpty(0).Max();
                // The small allowance absorbs rounding, as when twelve notes of 1/3 beat add up to
                // a hair more than 4.
                if (end > source.Length + 1e-9)
                    throw new ScoreException(trackLines[spec], $"track '{spec.Name}' runs to beat {end:0.###}, past the loop's length of {source.Length}");
            }
        return source;
    }

    // '#' opens a comment at the start of a line or after a space; inside a word it is a sharp (F#3).
    static int CommentStart(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
                return i;
        return -1;
    }

    /// <summary>
    /// A repeated setting replaces the earlier one. For reverb and delay that means the whole
    /// effect: each line starts from the defaults, so a bare "reverb" is valid and a second line
    /// keeps nothing of the first.
    /// </summary>
    static void Global(SoundSource source, string keyword, string[] tokens)
    {
        switch (keyword)
        {
            // Zero must be refused, because SecondsPerBeat divides by the tempo.
            case "tempo": source.Tempo = Positive(Single(tokens, "tempo BPM")); break;
            case "channels":
                source.Channels = Single(tokens, "channels 1|2") switch
                {
                    "1" => 1,
                    "2" => 2,
                    _ => throw new FormatException("channels is 1 or 2"),
                };
                break;
            case "length": source.Length = Positive(Single(tokens, "length BEATS")); break;
            case "loop":
                if (tokens.Length != 1) throw new FormatException("loop takes no value");
                source.Loop = true;
                break;
            // Out-of-range values are pulled in and fractions dropped: 12 becomes 10, and 4.9
            // becomes 4.
            case "quality": source.Quality = (int)Math.Clamp(Number(Single(tokens, "quality 0-10")), 0, 10); break;
            case "normalize":
                if (tokens.Length != 3) throw new FormatException("expected: normalize peak|rms DB");
                source.Normalize = Choice<NormalizeMode>(tokens[1]);
                source.NormalizeDb = Number(tokens[2]);
                if (source.NormalizeDb > 0) throw new FormatException("normalize targets a level at or below 0 dB");
                break;
            case "reverb":
                var reverb = source.Reverb = new ReverbSpec();
                foreach (var (key, value) in Pairs(tokens, 1, "size", "damp", "level"))
                {
                    // The limit of 0 to 1 matters to Reverb, whose comb feedback is worked out
                    // from the size.
                    if (key == "size") reverb.Size = Fraction(value);
                    else if (key == "damp") reverb.Damp = Fraction(value);
                    else reverb.Level = Number(value);
                }
                break;
            case "delay":
                var delay = source.Delay = new DelaySpec();
                // Feedback is capped at 0.95 so that echoes always fade. At 1 they would not, and
                // the renderer's tail length would divide by Math.Log(1), which is 0.
                foreach (var (key, value) in Pairs(tokens, 1, "beats", "feedback", "level", "tone"))
                {
                    if (key == "beats") delay.Beats = Positive(value);
                    else if (key == "feedback") delay.Feedback = Math.Min(Fraction(value), 0.95);
                    else if (key == "level") delay.Level = Number(value);
                    else delay.Tone = Positive(value);
                }
                break;
        }
    }

    static void InstrumentLine(InstrumentSpec instrument, string keyword, string[] tokens)
    {
        switch (keyword)
        {
            case "osc":
                if (tokens.Length < 2) throw new FormatException("expected: osc WAVE [key value ...]");
                var osc = new OscillatorSpec { Wave = Choice<Waveform>(tokens[1]) };
                foreach (var (key, value) in Pairs(tokens, 2, "gain", "octave", "semi", "detune", "width", "ratio", "index", "decay", "density"))
                {
                    // Parsed up front for all keys; those that must be above 0 go through Positive
                    // again for the stricter check.
                    double v = Number(value);
                    switch (key)
                    {
                        case "gain": osc.Gain = v; break;
                        // The three pitch keys add up where the others overwrite: "octave -1 semi
                        // 7 detune 5" gives -12 + 7 + 0.05 = -4.95 semitones.
                        case "octave": osc.Semitones += 12 * v; break;
                        case "semi": osc.Semitones += v; break;
                        case "detune": osc.Semitones += v / 100; break;
                        // Kept off 0 and 1, where a pulse would have no second half and become a
                        // constant level.
                        case "width": osc.Width = Math.Clamp(v, 0.01, 0.99); break;
                        case "ratio": osc.Ratio = Positive(value); break;
                        case "index": osc.Index = v; break;
                        case "decay": osc.IndexDecay = v; break;
                        case "density": osc.Density = Positive(value); break;
                    }
                }
                instrument.Oscillators.Add(osc);
                break;
            case "env": instrument.Envelope = Envelope(tokens); break;
            // Without this line FilterEnvelope stays null, which means the filters follow the
            // amplitude envelope.
            case "fenv": instrument.FilterEnvelope = Envelope(tokens); break;
            case "filter":
                if (tokens.Length < 3) throw new FormatException("expected: filter lowpass|highpass|bandpass|notch HZ [key value ...]");
                // Each filter line adds another filter, as osc and lfo lines add theirs; the
                // remaining settings of an instrument overwrite.
                var filter = new FilterSpec { Kind = Choice<FilterKind>(tokens[1]), Cutoff = Positive(tokens[2]) };
                foreach (var (key, value) in Pairs(tokens, 3, "q", "env", "key"))
                {
                    if (key == "q") filter.Q = Positive(value);
                    else if (key == "env") filter.EnvAmount = Number(value);
                    else filter.KeyTrack = Number(value);
                }
                instrument.Filters.Add(filter);
                break;
            case "lfo":
                if (tokens.Length != 4) throw new FormatException("expected: lfo pitch|amp|cutoff RATE DEPTH");
                instrument.Lfos.Add(new LfoSpec { Target = Choice<LfoTarget>(tokens[1]), Rate = Positive(tokens[2]), Depth = Number(tokens[3]) });
                break;
            case "pitch":
                if (tokens.Length != 3) throw new FormatException("expected: pitch START_SEMITONES GLIDE_SECONDS");
                instrument.PitchStart = Number(tokens[1]);
                instrument.PitchTime = Positive(tokens[2]);
                break;
            case "send":
                if (tokens.Length != 3) throw new FormatException("expected: send reverb|delay AMOUNT");
                // The target must be in lower case here, unlike keywords and the names read by
                // Choice.
                if (tokens[1] == "reverb") instrument.ReverbSend = Number(tokens[2]);
                else if (tokens[1] == "delay") instrument.DelaySend = Number(tokens[2]);
                else throw new FormatException($"send goes to reverb or delay, not '{tokens[1]}'");
                break;
            case "gain": instrument.Gain = Number(Single(tokens, "gain AMOUNT")); break;
            case "pan": instrument.Pan = Math.Clamp(Number(Single(tokens, "pan -1..1")), -1, 1); break;
            case "drive": instrument.Drive = Number(Single(tokens, "drive AMOUNT")); break;
            default: throw new FormatException($"unknown instrument setting '{tokens[0]}'");
        }
    }

    /// <summary>
    /// Serves both env and fenv, so the message takes the keyword from the line itself.
    /// </summary>
    static EnvelopeSpec Envelope(string[] tokens)
    {
        if (tokens.Length != 5) throw new FormatException($"expected: {tokens[0]} ATTACK DECAY SUSTAIN RELEASE");
        // The lower limits keep the times that the envelope divides by above zero and avoid a hard
        // step: "env 0 0.1 0.5 0" gets an attack of 0.001 s and a release of 0.002 s.
        return new EnvelopeSpec
        {
            Attack = Math.Max(NonNegative(tokens[1]), 0.001),
            Decay = Math.Max(NonNegative(tokens[2]), 0.001),
            Sustain = Fraction(tokens[3]),
            Release = Math.Max(NonNegative(tokens[4]), 0.002),
        };
    }

    /// <summary>The beat position and note settings while a track's lines are read.</summary>
    sealed class TrackCursor(TrackSpec track)
    {
        /// <summary>
        /// These hold until changed, so a line of notes depends on the lines above it. _beat is
        /// where the next event starts, counted from the start of the sound.
        /// </summary>
        double _beat, _beats = 1, _velocity = 0.8, _gate = 1, _transpose;

        /// <summary>
        /// A line is either one setting, which returns early, or a row of events with an optional
        /// repeat count in front.
        /// </summary>
        public void Line(string[] tokens)
        {
            switch (tokens[0].ToLowerInvariant())
            {
                case "vel": _velocity = Fraction(Single(tokens, "vel 0-1")); return;
                case "gate": _gate = Positive(Single(tokens, "gate FRACTION")); return;
                // Sets an absolute position and may go backwards, which lets one track hold
                // overlapping parts. Notes are therefore not always in order of time.
                case "at": _beat = NonNegative(Single(tokens, "at BEAT")); return;
                case "transpose": _transpose = Number(Single(tokens, "transpose SEMITONES")); return;
                // Pan and humanize are stored on the track, so they apply to all its notes, even
                // those written above them; the settings before them affect only later notes.
                case "pan": track.Pan = Math.Clamp(Number(Single(tokens, "pan -1..1")), -1, 1); return;
                case "humanize":
                    if (tokens.Length != 3) throw new FormatException("expected: humanize SECONDS VELOCITY");
                    track.LateBy = Math.Min(NonNegative(tokens[1]), 0.1);
                    track.SofterBy = Fraction(tokens[2]);
                    return;
            }
            int repeat = 1, first = 0;
            if (tokens[0].StartsWith('*'))
            {
                // A lone "*" fails here too, since an empty text is no number.
                if (!int.TryParse(tokens[0].AsSpan(1), out repeat) || repeat < 1)
                    throw new FormatException($"'{tokens[0]}' is no repeat count (write *2, *4, ...)");
                first = 1;
            }
            // Repeats replay the tokens and not the finished notes, so a length set in the first
            // round carries into the next. From the default length of 1, "*2 C4 D4:2" starts its
            // notes at beats 0, 1, 3 and 5 and ends at 7.
            for (int r = 0; r < repeat; r++)
                for (int t = first; t < tokens.Length; t++)
                    Event(tokens[t]);
        }

        // NOTE[+NOTE...][:BEATS][@VELOCITY], where NOTE is C4, F#3, Bb2, 440hz, or r (rest).
        void Event(string token)
        {
            string body = token;
            double velocity = _velocity;
            int at = body.IndexOf('@');
            if (at >= 0)
            {
                velocity = Fraction(body[(at + 1)..]);
                body = body[..at];
            }
            int colon = body.IndexOf(':');
            if (colon >= 0)
            {
                // Stored in the field, unlike the velocity above: the length stays for later
                // events, also when it is given on a rest.
                _beats = Beats(body[(colon + 1)..]);
                body = body[..colon];
            }
            // A rest adds no note but still moves the beat. The notes of a chord share start,
            // length and velocity. Transpose applies to hz values as well, and 12 semitones double
            // the frequency.
            if (body is not ("r" or "-"))
                foreach (string note in body.Split('+'))
                    track.Notes.Add(new NoteEvent(_beat, _beats, Frequency(note) * Math.Pow(2, _transpose / 12), velocity, _gate));
            // Moves on by the full length whatever the gate is, so a gate below 1 leaves a gap and
            // one above 1 overlaps the next note.
            _beat += _beats;
        }
    }

    /// <summary>Frequency of a note name (A4 = 440 Hz, C4 middle C) or of "NNNhz".</summary>
    public static double Frequency(string note)
    {
        if (note.EndsWith("hz", StringComparison.OrdinalIgnoreCase))
            return Positive(note[..^2]);
        // The first letter may be in either case, but a flat is a small b, so "bb2" is B flat.
        var match = NoteName().Match(note);
        if (!match.Success) throw new FormatException($"'{note}' is no note (write C4, F#3, Bb2, 440hz or r)");
        // The position in this text is the number of semitones above C, with spaces standing for
        // the black keys: C is 0, E 4, F 5 and B 11.
        int pitchClass = "C D EF G A B".IndexOf(char.ToUpperInvariant(match.Groups[1].Value[0]));
        int accidental = match.Groups[2].Value switch { "#" => 1, "b" => -1, _ => 0 };
        // C4 gives 12 * 5 + 0 = 60 and F#3 gives 12 * 4 + 5 + 1 = 54. An accidental may cross the
        // octave: B#3 is also 60.
        int midi = 12 * (int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture) + 1) + pitchClass + accidental;
        // Each semitone is a factor of 2^(1/12) from A4, which is number 69; F#3 lies 15 below and
        // comes to about 185 Hz.
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>
    /// The octave is a single digit with an optional minus, and the anchors refuse anything before
    /// or after the note, as in "C10".
    /// </summary>
    [GeneratedRegex("^([A-Ga-g])([#b]?)(-?[0-9])$")]
    private static partial Regex NoteName();

    /// <summary>
    /// Takes a number or a fraction: "3/2" is 1.5 beats. Only the first slash divides, so "1/2/3"
    /// fails on "2/3".
    /// </summary>
    static double Beats(string text)
    {
        int slash = text.IndexOf('/');
        double beats = slash < 0 ? Number(text) : Number(text[..slash]) / Positive(text[(slash + 1)..]);
        // Catches a zero or negative numerator, which Number lets through.
        if (!(beats > 0)) throw new FormatException($"duration '{text}' must be more than 0 beats");
        return beats;
    }

    /// <summary>
    /// Runs lazily: the checks happen while the caller loops, so pairs before a faulty one have
    /// already been applied when it throws. Keys come back in lower case and limited to the given
    /// list, which is why callers can let a final else stand for the last key.
    /// </summary>
    static IEnumerable<(string Key, string Value)> Pairs(string[] tokens, int start, params string[] keys)
    {
        if ((tokens.Length - start) % 2 != 0)
            throw new FormatException($"'{tokens[0]}' settings come in pairs: {string.Join(", ", keys.Select(k => k + " N"))}");
        for (int i = start; i < tokens.Length; i += 2)
        {
            string key = tokens[i].ToLowerInvariant();
            if (!keys.Contains(key))
                throw new FormatException($"'{tokens[0]}' has no setting '{tokens[i]}' (it has {string.Join(", ", keys)})");
            yield return (key, tokens[i + 1]);
        }
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers, even ones that match no member, so text that reads as an
    /// integer is refused separately.
    /// </summary>
    static T Choice<T>(string text) where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: true, out var value) && !int.TryParse(text, out _)
            ? value
            : throw new FormatException($"'{text}' is not one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}");

    /// <summary>
    /// Demands exactly one value after the keyword; a missing or an extra one gives the usage text.
    /// </summary>
    static string Single(string[] tokens, string usage) =>
        tokens.Length == 2 ? tokens[1] : throw new FormatException($"expected: {usage}");

    /// <summary>
    /// The invariant culture makes the point the decimal sign on every machine. The finite check
    /// refuses "NaN" and "Infinity", so the range checks below needn't consider them.
    /// </summary>
    static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value)
            ? value
            : throw new FormatException($"'{text}' is not a number");

    static double Positive(string text) =>
        Number(text) is var v && v > 0 ? v : throw new FormatException($"'{text}' must be more than 0");

    /// <summary>
    /// Zero passes, unlike in Positive; callers that can't use it raise it themselves, as Envelope
    /// does.
    /// </summary>
    static double NonNegative(string text) =>
        Number(text) is var v && v >= 0 ? v : throw new FormatException($"'{text}' must not be negative");

    /// <summary>
    /// Both ends are allowed. A value outside is an error and not clamped, so a velocity of 1.2
    /// stops the parse, whereas a pan of 1.2 becomes 1.
    /// </summary>
    static double Fraction(string text) =>
        Number(text) is var v && v is >= 0 and <= 1 ? v : throw new FormatException($"'{text}' must be between 0 and 1");
}
