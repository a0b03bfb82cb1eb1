namespace Engine;

/// <summary>Decoded sound read a buffer at a time: interleaved 16-bit samples.</summary>
public abstract class PcmStream : IDisposable
{
    public int Channels { get; protected init; }
    public int SampleRate { get; protected init; }

    /// <summary>Fills up to buffer.Length samples (whole frames); 0 at the end.</summary>
    public abstract int Read(short[] buffer);

    /// <summary>Back to the first sample, for loops.</summary>
    public abstract void Rewind();

    public virtual void Dispose() { }

    /// <summary>Opens a clip by its encoding: OGG Vorbis or WAV (PCM 8, 16, 24 bit or 32-bit float).</summary>
    public static PcmStream Open(AudioClip clip) => clip.IsOgg ? new OggStream(clip.Bytes) : WavStream.Parse(clip.Bytes, clip.Path);
}

sealed class OggStream : PcmStream
{
    readonly byte[] bytes;
    NVorbis.VorbisReader reader;
    float[] floats = [];

    public OggStream(byte[] bytes)
    {
        this.bytes = bytes;
        reader = Open(bytes);
        Channels = reader.Channels;
        SampleRate = reader.SampleRate;
    }

    static NVorbis.VorbisReader Open(byte[] bytes) => new(new MemoryStream(bytes, writable: false), closeOnDispose: true);

    public override int Read(short[] buffer)
    {
        if (floats.Length < buffer.Length) floats = new float[buffer.Length];
        int want = buffer.Length - buffer.Length % Channels;
        int got = reader.ReadSamples(floats, 0, want);
        for (int i = 0; i < got; i++) buffer[i] = (short)Math.Clamp(floats[i] * 32767f, -32768f, 32767f);
        return got;
    }

    // Seeking back lands a little off the first sample; a fresh reader starts exactly there.
    public override void Rewind()
    {
        reader.Dispose();
        reader = Open(bytes);
    }

    public override void Dispose()
    {
        reader.Dispose();
        base.Dispose();
    }
}

/// <summary>A RIFF WAVE file in memory, already turned into 16-bit samples.</summary>
public sealed class WavStream : PcmStream
{
    readonly short[] samples;
    int position;

    WavStream(short[] samples, int channels, int rate)
    {
        this.samples = samples;
        Channels = channels;
        SampleRate = rate;
    }

    public int SampleCount => samples.Length;

    public override int Read(short[] buffer)
    {
        int n = Math.Min(buffer.Length, samples.Length - position);
        n -= n % Channels; // whole frames only; a stray last sample is dropped
        Array.Copy(samples, position, buffer, 0, n);
        position += n;
        return n;
    }

    public override void Rewind() => position = 0;

    /// <summary>Reads the file's format and data chunks; anything else in it is skipped.</summary>
    /// <exception cref="InvalidDataException">Not a WAVE file, or an encoding we do not play.</exception>
    public static WavStream Parse(byte[] bytes, string name = "sound")
    {
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name} is not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= s.Length)
        {
            var id = s.Slice(at, 4);
            int size = BitConverter.ToInt32(bytes, at + 4);
            int body = at + 8;
            if (size < 0 || body + size > s.Length) size = s.Length - body; // a writer that never finished its header
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BitConverter.ToUInt16(bytes, body);
                channels = BitConverter.ToUInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToUInt16(bytes, body + 14);
                if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(bytes, body + 24); // extensible: the sub-format's tag
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is < 1 or > 2 || rate <= 0) throw new InvalidDataException($"{name}: {channels} channels at {rate} Hz is not playable");
                return new WavStream(ToShorts(s.Slice(body, size), format, bits, name), channels, rate);
            }
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name} has no data chunk");
    }

    static short[] ToShorts(ReadOnlySpan<byte> data, int format, int bits, string name)
    {
        switch ((format, bits))
        {
            case (1, 8):
            {
                var r = new short[data.Length];
                for (int i = 0; i < r.Length; i++) r[i] = (short)((data[i] - 128) << 8);
                return r;
            }
            case (1, 16):
            {
                var r = new short[data.Length / 2];
                for (int i = 0; i < r.Length; i++) r[i] = (short)(data[2 * i] | data[2 * i + 1] << 8);
                return r;
            }
            case (1, 24):
            {
                var r = new short[data.Length / 3];
                for (int i = 0; i < r.Length; i++) r[i] = (short)(data[3 * i + 1] | data[3 * i + 2] << 8);
                return r;
            }
            case (3, 32):
            {
                var r = new short[data.Length / 4];
                for (int i = 0; i < r.Length; i++)
                    r[i] = (short)Math.Clamp(BitConverter.ToSingle(data.Slice(4 * i, 4)) * 32767f, -32768f, 32767f);
                return r;
            }
            default:
                throw new InvalidDataException($"{name}: WAVE encoding {format} with {bits} bits is not supported");
        }
    }
}
