using System.Diagnostics;
using System.Globalization;
using Game.Services;
using Xunit.Abstractions;

namespace Game.Tests.Services;

/// <summary>
/// Packets per second through the framer, with the stream arriving in socket-sized chunks. Not part of the
/// normal run: set RUN_BENCHMARKS=1 (in Release) to run it.
/// </summary>
public sealed class PacketFramerBenchmark(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(64, 200_000, 16 * 1024)]
    [InlineData(64 * 1024, 4_000, 64 * 1024)]
    public void PacketsPerSecond(int bodySize, int packets, int chunkSize)
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("RUN_BENCHMARKS") == "1", "benchmark; set RUN_BENCHMARKS=1");
        var body = new byte[bodySize];
        new Random(1).NextBytes(body);
        var frame = PacketFramerTests.Frame(1, body);
        var stream = new byte[frame.Length * packets];
        for (int i = 0; i < packets; i++)
            frame.CopyTo(stream, i * frame.Length);

        Run(stream, chunkSize, packets); // warm up
        var rates = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            var clock = Stopwatch.StartNew();
            Run(stream, chunkSize, packets);
            rates.Add(packets / clock.Elapsed.TotalSeconds);
        }
        rates.Sort();
        double median = rates[rates.Count / 2];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"body {bodySize} B, chunks of {chunkSize} B: {median:N0} packets/s, {median * frame.Length / 1e6:N0} MB/s (median of 5; range {rates[0]:N0}..{rates[^1]:N0})"));
    }

    static void Run(byte[] stream, int chunkSize, int expected)
    {
        var framer = new PacketFramer(ZolNetClient.MAX_PACKAGE_SIZE);
        int taken = 0;
        for (int offset = 0; offset < stream.Length; offset += chunkSize)
        {
            framer.Append(stream.AsSpan(offset, Math.Min(chunkSize, stream.Length - offset)));
            while (framer.TryTake(out _, out _) == FrameResult.Packet)
                taken++;
        }
        // The very last packet waits for one more byte only when its body is empty; these bodies are not.
        Assert.Equal(expected, taken);
    }
}
