/*
 * Serialises audio in one forward pass, computing sizes up front so the stream need not seek.
 */
namespace SoundGen;

/// <summary>Writes 16-bit PCM WAV: the canonical 44-byte header, then interleaved samples.</summary>
public static class WavWriter
{
    public static void Write(Stream stream, Audio audio)
    {
        int channels = audio.Channels.Length;
        int dataBytes = audio.Length * channels * 2;
        // The caller keeps ownership of the stream, which stays open after the writer is disposed.
        using var writer = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        writer.Write("RIFF"u8);
        // The RIFF size omits its own first 8 bytes: 44 - 8 = 36.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1); // PCM
        writer.Write((short)channels);
        writer.Write(audio.SampleRate);
        writer.Write(audio.SampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        // Clamping first keeps a sample such as 1.2 from overflowing the short.
        for (int n = 0; n < audio.Length; n++)
            foreach (var channel in audio.Channels)
                writer.Write((short)Math.Round(Math.Clamp(channel[n], -1f, 1f) * short.MaxValue));
    }
}
