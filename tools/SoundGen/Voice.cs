/*
 * Builds a mono sample buffer by walking time one sample at a time. Render sizes the buffer from
 * the amplitude envelope, then creates oscillators and filters whose state lasts for that one
 * call. In the loop, LFOs and glide set the pitch, the oscillators are summed, and the sum passes
 * through drive and the filters before the envelope scales it. One seeded Random feeds start
 * phases, noise and crackle, so changing the order of draws changes the sound for a given seed.
 */
namespace SoundGen;

/// <summary>Renders one note of an instrument: oscillators, pitch glide, drive, filters, envelope, modulation.</summary>
static class Voice
{
    const double MiddleC = 261.6256;
    const int CutoffUpdateInterval = 8;

    public static float[] Render(InstrumentSpec instrument, double frequency, double velocity, double gate,
        int sampleRate, int seed)
    {
        int length = (int)Math.Ceiling(Envelope.Duration(instrument.Envelope, gate) * sampleRate);
        var output = new float[length];
        var random = new Random(seed);
        // ToArray matters: a lazy query would rebuild the oscillators on each sample, losing their
        // phases.
        var oscillators = instrument.Oscillators.Select(o => new OscillatorState(o, random)).ToArray();
        var filters = instrument.Filters.Select(f => new StateVariableFilter(f.Kind, f.Q)).ToArray();
        // KeyTrack 0 keeps the cutoff fixed and 1 moves it with the note; at 0.5, an octave above
        // middle C multiplies it by about 1.41.
        double[] baseCutoffs = instrument.Filters.Select(f => f.Cutoff * Math.Pow(frequency / MiddleC, f.KeyTrack)).ToArray();
        // Dividing by this makes a driven input of 1 come out as exactly 1, whatever the drive.
        double driveNorm = instrument.Drive > 0 ? Math.Tanh(1 + instrument.Drive) : 1;
        double dt = 1.0 / sampleRate;

        for (int n = 0; n < length; n++)
        {
            double t = n * dt;
            double amp = Envelope.Level(instrument.Envelope, t, gate);
            double cents = 0, ampMod = 1, cutoffMod = 0;
            foreach (var lfo in instrument.Lfos)
            {
                double phase = 2 * Math.PI * lfo.Rate * t;
                switch (lfo.Target)
                {
                    case LfoTarget.Pitch: cents += lfo.Depth * Math.Sin(phase); break;
                    // Starts at full level, so a tremolo never clicks the note on.
                    case LfoTarget.Amp: ampMod *= 1 - lfo.Depth * 0.5 * (1 - Math.Cos(phase)); break;
                    case LfoTarget.Cutoff: cutoffMod += lfo.Depth * Math.Sin(phase); break;
                }
            }
            // The glide is in semitones and decays towards zero; testing PitchStart first avoids 0
            // / 0 when PitchTime is also zero.
            double glide = instrument.PitchStart == 0 ? 0 : instrument.PitchStart * Math.Exp(-t / instrument.PitchTime);
            double pitch = frequency * Math.Pow(2, (glide + cents / 100) / 12);

            double x = 0;
            foreach (var osc in oscillators) x += osc.Next(pitch, t, sampleRate);
            if (instrument.Drive > 0) x = Math.Tanh(x * (1 + instrument.Drive)) / driveNorm;

            if (filters.Length > 0)
            {
                // Sample 0 passes this test, so coefficients are set before the first Process
                // call; until then they are zero and would mute a lowpass.
                if (n % CutoffUpdateInterval == 0)
                {
                    double filterEnv = instrument.FilterEnvelope is { } fe ? Envelope.Level(fe, t, gate) : amp;
                    for (int i = 0; i < filters.Length; i++)
                        filters[i].SetCutoff(baseCutoffs[i] + instrument.Filters[i].EnvAmount * filterEnv + cutoffMod, sampleRate);
                }
                foreach (var filter in filters) x = filter.Process(x);
            }
            output[n] = (float)(x * amp * ampMod * velocity * instrument.Gain);
        }
        return output;
    }

    sealed class OscillatorState(OscillatorSpec spec, Random random)
    {
        // Sines start at zero phase so they never click on; the rest start anywhere, as analogue ones do.
        double _phase = spec.Wave is Waveform.Sine or Waveform.Fm ? 0 : random.NextDouble();
        double _modPhase, _crackle;
        readonly double _ratio = Math.Pow(2, spec.Semitones / 12);

        public double Next(double pitch, double t, int sampleRate)
        {
            double f = pitch * _ratio;
            // Capping the step at half a cycle lets one subtraction wrap the phase and stops
            // PolyBlep's two ranges overlapping.
            double dt = Math.Min(f / sampleRate, 0.5);
            double phase = _phase;
            _phase += dt;
            if (_phase >= 1) _phase -= 1;
            // The square's second PolyBlep shifts its falling edge to zero: with Width 0.25, phase
            // 0.25 gives 1 % 1 = 0.
            double value = spec.Wave switch
            {
                Waveform.Sine => Math.Sin(2 * Math.PI * phase),
                Waveform.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                Waveform.Saw => 2 * phase - 1 - PolyBlep(phase, dt),
                Waveform.Square => (phase < spec.Width ? 1 : -1) + PolyBlep(phase, dt)
                                   - PolyBlep((phase + 1 - spec.Width) % 1, dt),
                Waveform.Noise => 2 * random.NextDouble() - 1,
                Waveform.Crackle => Crackle(sampleRate),
                _ => Fm(phase, f, t, sampleRate),
            };
            return value * spec.Gain;
        }

        double Fm(double phase, double f, double t, int sampleRate)
        {
            double index = spec.IndexDecay > 0 ? spec.Index * Math.Exp(-t / spec.IndexDecay) : spec.Index;
            double mod = Math.Sin(2 * Math.PI * _modPhase);
            _modPhase += f * spec.Ratio / sampleRate;
            // Floor removes several whole cycles at once, as a large Ratio can advance more than
            // one per sample.
            _modPhase -= Math.Floor(_modPhase);
            return Math.Sin(2 * Math.PI * phase + index * mod);
        }

        // Sparse clicks of random size and sign, each dying within a few samples: dust, static, embers.
        double Crackle(int sampleRate)
        {
            _crackle *= 0.55;
            // Density is the average number of clicks per second: 441 at 44100 Hz gives a 0.01
            // chance per sample.
            if (random.NextDouble() < spec.Density / sampleRate)
                _crackle = (random.NextDouble() < 0.5 ? -1 : 1) * (0.3 + 0.7 * random.NextDouble());
            return _crackle;
        }

        // Smooths the jump of a saw or square over one sample, so high notes do not alias into noise.
        static double PolyBlep(double t, double dt)
        {
            // Just after the jump: at t = 0 this returns -1, lifting a saw from -1 to 0, the
            // midpoint that the branch below approaches from the other side.
            if (t < dt)
            {
                t /= dt;
                return t + t - t * t - 1;
            }
            if (t > 1 - dt)
            {
                t = (t - 1) / dt;
                return t * t + t + t + 1;
            }
            return 0;
        }
    }
}
