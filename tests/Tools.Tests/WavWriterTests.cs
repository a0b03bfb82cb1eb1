/*
 * Checks the bytes WavWriter produces, first the 44-byte header field by field, then the 16-bit
 * samples behind it. Both tests write a tiny Audio into memory through the Write helper and decode
 * it at fixed offsets.
 */
using SoundGen;

namespace Tools.Tests;

public class WavWriterTests
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void HeaderDescribesTheSamplesThatFollow(int channels, int rate)
    {
        var audio = new Audio([.. Enumerable.Range(0, channels).Select(_ => new float[5])], rate, Loop: false);
        var bytes = Write(audio);
        // Five samples per channel at two bytes each: stereo gives 20, so the file is 64 bytes
        // long.
        int data = 5 * channels * 2;

        Assert.Equal(44 + data, bytes.Length);
        Assert.Equal("RIFF", Ascii(bytes, 0));
        // The RIFF size leaves out the tag and the size field themselves, 8 of the 44 header
        // bytes.
        Assert.Equal(36 + data, BitConverter.ToInt32(bytes, 4));
        Assert.Equal("WAVE", Ascii(bytes, 8));
        Assert.Equal("fmt ", Ascii(bytes, 12));
        Assert.Equal(16, BitConverter.ToInt32(bytes, 16));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20)); // integer PCM
        Assert.Equal(channels, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(rate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(rate * channels * 2, BitConverter.ToInt32(bytes, 28));
        Assert.Equal(channels * 2, BitConverter.ToInt16(bytes, 32));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal("data", Ascii(bytes, 36));
        Assert.Equal(data, BitConverter.ToInt32(bytes, 40));
    }

    [Fact]
    public void SamplesAreInterleavedAndOverloadsClampInsteadOfWrapping()
    {
        var audio = new Audio([[0.5f, 1.5f], [-0.25f, -3f]], 8000, Loop: false);
        var bytes = Write(audio);
        var samples = Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i));
        // Order is left, right, left, right. Full scale is 32767: 0.5 gives 16383.5, rounded to
        // 16384, while 1.5 and -3 are held at 1 and -1, so the lowest value is -32767.
        Assert.Equal(new short[] { 16384, -8192, 32767, -32767 }, samples);
    }

    static byte[] Write(Audio audio)
    {
        using var stream = new MemoryStream();
        WavWriter.Write(stream, audio);
        return stream.ToArray();
    }

    static string Ascii(byte[] bytes, int at) => System.Text.Encoding.ASCII.GetString(bytes, at, 4);
}
