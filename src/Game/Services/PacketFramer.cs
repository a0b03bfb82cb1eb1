using System.Buffers.Binary;

namespace Game.Services;

/// <summary>
/// Cuts the received byte stream into packets of the 10-byte frame:
/// marker, protocol id (int32 LE), body length (int32 LE), marker, body.
/// Bytes are kept in one array with a read offset, so taking a packet copies only its body;
/// the unread tail moves to the front only when an append needs the room.
/// </summary>
public sealed class PacketFramer
{
    public const int HeaderLength = 10;

    /// <summary>Largest body a peer may announce: well above any chunk, yet small enough
    /// that a hostile length cannot make the buffer grow without end.</summary>
    public const int DefaultMaxBodyLength = 16 * 1024 * 1024;

    byte[] buffer;
    int start;
    int count;
    int maxBodyLength;

    public PacketFramer(int initialCapacity, int maxBodyLength = DefaultMaxBodyLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(initialCapacity);
        buffer = new byte[initialCapacity];
        MaxBodyLength = maxBodyLength;
    }

    public int MaxBodyLength
    {
        get => maxBodyLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxBodyLength = value;
        }
    }

    /// <summary>Bytes received and not yet taken as packets.</summary>
    public int Count => count;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
            return;
        if (buffer.Length - start - count < bytes.Length)
            MakeRoom(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(start + count));
        count += bytes.Length;
    }

    public void Clear()
    {
        start = 0;
        count = 0;
    }

    /// <summary>
    /// Takes the next complete packet. A header is read only once more than 10 bytes wait,
    /// so a lone header with an empty body stays until further bytes arrive.
    /// On <see cref="FrameResult.HeaderError"/> nothing is consumed; the caller decides what to drop.
    /// </summary>
    public FrameResult TryTake(out PacketHeader header, out byte[] body)
    {
        body = [];
        header = default;
        if (count <= HeaderLength)
            return FrameResult.NeedMore;

        var span = buffer.AsSpan(start, count);
        header = new PacketHeader(
            span[0],
            BinaryPrimitives.ReadInt32LittleEndian(span[1..]),
            BinaryPrimitives.ReadInt32LittleEndian(span[5..]),
            span[9]);

        if (header.StartMarker != header.EndMarker || header.BodyLength < 0 || header.BodyLength > MaxBodyLength)
            return FrameResult.HeaderError;
        if (count - HeaderLength < header.BodyLength)
            return FrameResult.NeedMore;

        body = span.Slice(HeaderLength, header.BodyLength).ToArray();
        int used = HeaderLength + header.BodyLength;
        start += used;
        count -= used;
        if (count == 0)
            start = 0;
        return FrameResult.Packet;
    }

    /// <summary>Writes one frame of <paramref name="body"/> into <paramref name="frame"/>.</summary>
    public static void WriteFrame(List<byte> frame, byte marker, int protoId, ReadOnlySpan<byte> body)
    {
        Span<byte> header = stackalloc byte[HeaderLength];
        header[0] = marker;
        BinaryPrimitives.WriteInt32LittleEndian(header[1..], protoId);
        BinaryPrimitives.WriteInt32LittleEndian(header[5..], body.Length);
        header[9] = marker;
        frame.AddRange(header);
        frame.AddRange(body);
    }

    void MakeRoom(int needed)
    {
        int required = count + needed;
        if (required <= buffer.Length)
        {
            // Enough room once the unread tail sits at the front.
            Buffer.BlockCopy(buffer, start, buffer, 0, count);
        }
        else
        {
            int size = buffer.Length;
            while (size < required)
                size = size <= int.MaxValue / 2 ? size * 2 : int.MaxValue;
            var grown = new byte[size];
            Buffer.BlockCopy(buffer, start, grown, 0, count);
            buffer = grown;
        }
        start = 0;
    }
}

public readonly record struct PacketHeader(byte StartMarker, int ProtoId, int BodyLength, byte EndMarker);

public enum FrameResult
{
    NeedMore,
    Packet,
    HeaderError,
}
