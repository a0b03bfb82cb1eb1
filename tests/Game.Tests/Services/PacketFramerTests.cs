/*
 * Checks how PacketFramer turns a byte stream back into packets, and how it writes one. Frame
 * builds the wire layout by hand: a start marker byte, a 4-byte id, a 4-byte body length, an end
 * marker byte, then the body from offset 10. Tests append such bytes to a framer in various pieces
 * and call TryTake, which answers Packet, NeedMore or HeaderError. Building frames here rather
 * than with WriteFrame keeps the reading tests independent of the framer's own writer, which has a
 * separate test at the end.
 */
using Game.Services;

namespace Game.Tests.Services;

public class PacketFramerTests
{
    /// <summary>
    /// The length argument overrides only the header field, so a test can announce a size that
    /// differs from the bytes that follow. BitConverter uses the machine's byte order, which has to
    /// be little-endian to agree with the layout WriteFrame is checked against.
    /// </summary>
    internal static byte[] Frame(int protoId, byte[] body, byte start = 0x68, byte end = 0x68, int? length = null)
    {
        var frame = new byte[10 + body.Length];
        frame[0] = start;
        BitConverter.TryWriteBytes(frame.AsSpan(1), protoId);
        BitConverter.TryWriteBytes(frame.AsSpan(5), length ?? body.Length);
        frame[9] = end;
        body.CopyTo(frame, 10);
        return frame;
    }

    /// <summary>
    /// Stops at the first result other than Packet, so NeedMore and HeaderError both end the list;
    /// a caller notices an unexpected header error only through missing packets.
    /// </summary>
    static List<(int id, byte[] body)> TakeAll(PacketFramer framer)
    {
        var packets = new List<(int, byte[])>();
        while (framer.TryTake(out var header, out var body) == FrameResult.Packet)
            packets.Add((header.ProtoId, body));
        return packets;
    }

    [Fact]
    public void TwoPacketsInOneAppendComeOutInOrder()
    {
        var framer = new PacketFramer(64);
        framer.Append([.. Frame(1, [1, 2, 3]), .. Frame(-2, [9])]);

        var packets = TakeAll(framer);

        Assert.Equal([1, -2], packets.Select(p => p.id));
        Assert.Equal([1, 2, 3], packets[0].body);
        Assert.Equal([9], packets[1].body);
        // Both frames, 13 and 11 bytes, must have been consumed completely.
        Assert.Equal(0, framer.Count);
    }

    [Fact]
    public void PacketSplitAcrossAppendsWaitsForItsLastByte()
    {
        var framer = new PacketFramer(16);
        // The frame is 10 + 40 = 50 bytes. All but the last byte go in as seven pieces of 7, and
        // each of those must leave the framer waiting. It is also longer than the 16 the framer
        // was built with.
        var frame = Frame(5, [.. Enumerable.Range(0, 40).Select(i => (byte)i)]);

        foreach (var piece in frame.Take(frame.Length - 1).Chunk(7))
        {
            framer.Append(piece);
            Assert.Equal(FrameResult.NeedMore, framer.TryTake(out _, out _));
        }
        framer.Append(frame.AsSpan(frame.Length - 1));

        Assert.Equal(FrameResult.Packet, framer.TryTake(out var header, out var body));
        Assert.Equal(5, header.ProtoId);
        Assert.Equal(frame[10..], body);
    }

    // Cut a long stream of packets at every kind of boundary: inside headers, inside bodies, several
    // packets per piece. Whatever the cuts, the same packets come out in the same order.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(97)]
    [InlineData(4096)]
    public void AnyCuttingOfTheStreamGivesThePacketsBack(int pieceSize)
    {
        var random = new Random(pieceSize);
        // Ids run from -1000 to 5169, so negative ones are covered, and bodies hold 0 to 299
        // bytes. Seeding with the piece size makes a failing case repeatable.
        var sent = Enumerable.Range(0, 200)
            .Select(i => (id: i * 31 - 1000, body: Enumerable.Range(0, random.Next(0, 300)).Select(_ => (byte)random.Next(256)).ToArray()))
            .ToList();
        // The extra zero byte lets the last packet out even when its body is empty, because a bare
        // 10-byte header is held until another byte follows. Alone, that byte is too short to form
        // a packet, so it adds nothing to the received list.
        var stream = sent.SelectMany(p => Frame(p.id, p.body)).Concat(new byte[] { 0 }).ToArray();

        var framer = new PacketFramer(32);
        var received = new List<(int id, byte[] body)>();
        foreach (var piece in stream.Chunk(pieceSize))
        {
            framer.Append(piece);
            received.AddRange(TakeAll(framer));
        }

        Assert.Equal(sent.Select(p => p.id), received.Select(p => p.id));
        Assert.All(sent.Zip(received), pair => Assert.Equal(pair.First.body, pair.Second.body));
    }

    /// <summary>
    /// In the first two cases the length is acceptable and only the differing markers are at fault.
    /// The others have matching markers with a negative length or one just above the 1024 limit.
    /// </summary>
    [Theory]
    [InlineData(0x68, 0x69, 20)]
    [InlineData(0x00, 0x68, 20)]
    [InlineData(0x68, 0x68, -1)]
    [InlineData(0x68, 0x68, int.MinValue)]
    [InlineData(0x68, 0x68, 1025)]
    public void BadMarkersOrLengthsAreHeaderErrors(byte start, byte end, int length)
    {
        var framer = new PacketFramer(64, maxBodyLength: 1024);
        framer.Append(Frame(1, [1, 2, 3], start, end, length));

        // Only 3 body bytes were appended, so the error has to come from the header alone, without
        // waiting for the announced body. The rejected header is still handed out for the caller
        // to report.
        Assert.Equal(FrameResult.HeaderError, framer.TryTake(out var header, out _));
        Assert.Equal((start, end, length), (header.StartMarker, header.EndMarker, header.BodyLength));
    }

    [Fact]
    public void EqualMarkersOfAnyValueAreAccepted()
    {
        var framer = new PacketFramer(64);
        framer.Append(Frame(3, [7], start: 0x11, end: 0x11));

        Assert.Equal(FrameResult.Packet, framer.TryTake(out var header, out var body));
        Assert.Equal(3, header.ProtoId);
        Assert.Equal([7], body);
    }

    [Fact]
    public void LoneHeaderWithEmptyBodyWaitsForMoreBytes()
    {
        var framer = new PacketFramer(64);
        framer.Append(Frame(4, []));
        // Exactly 10 bytes are present. The packet is released only once an eleventh byte arrives,
        // here the first byte of a possible next frame.
        Assert.Equal(FrameResult.NeedMore, framer.TryTake(out _, out _));

        framer.Append([0x68]);
        Assert.Equal(FrameResult.Packet, framer.TryTake(out var header, out var body));
        Assert.Equal(4, header.ProtoId);
        Assert.Empty(body);
    }

    [Fact]
    public void BodyLargerThanTheChunkSizeIsAcceptedAndWaitedFor()
    {
        var body = new byte[600_000];
        new Random(1).NextBytes(body);
        var frame = Frame(9, body);
        var framer = new PacketFramer(SocketClientBase.ChunkSize);

        // The frame is 600,010 bytes, so the first append leaves 100,010 outstanding. No
        // maxBodyLength is passed, so the default limit has to admit this body.
        framer.Append(frame.AsSpan(0, 500_000));
        Assert.Equal(FrameResult.NeedMore, framer.TryTake(out _, out _));
        framer.Append(frame.AsSpan(500_000));

        Assert.Equal(FrameResult.Packet, framer.TryTake(out _, out var received));
        Assert.Equal(body, received);
    }

    [Fact]
    public void WriteFrameLaysOutHeaderAndBody()
    {
        var frame = new List<byte>();
        PacketFramer.WriteFrame(frame, 0x68, 7, [1, 2, 3, 4, 5]);

        // Id 7 and length 5 each take four bytes, lowest byte first.
        Assert.Equal([0x68, 7, 0, 0, 0, 5, 0, 0, 0, 0x68, 1, 2, 3, 4, 5], frame);
    }
}
