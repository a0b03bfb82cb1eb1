using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Vector pictures drawn once and kept: the premultiplied pixels of an SVG drawn at a scale, one file per source
/// and scale in <see cref="Folder"/>, named by the SHA-256 of the source (and of the drawing library's version)
/// and the scale. Reading a kept picture is a plain file read instead of a parse and a draw. An entry is trusted
/// only when its header's and its pixels' checksums hold: anything else (cut short, overwritten, from another
/// version) is drawn again and written anew. Entries are written to a temporary file and renamed into place, so
/// a crash never leaves half an entry under a real name. Safe on any thread.
/// </summary>
public static class PictureCache
{
    /// <summary>Where entries are kept; null (the default) keeps nothing. The game points it into its data folder.</summary>
    public static string? Folder { get; set; }

    const uint Magic = 0x31435850; // "PXC1"
    /// <summary>Magic, width, height, scale, source hash (32), pixel checksum, header checksum.</summary>
    internal const int HeaderSize = 4 + 4 + 4 + 4 + 32 + 8 + 8;

    /// <summary>What the file name is made from besides the source: a new drawing library may draw differently.</summary>
    static readonly byte[] Salt = System.Text.Encoding.UTF8.GetBytes(
        "svg-premul-1|" + typeof(SkiaSharp.SKSurface).Assembly.GetName().Version + "|" + typeof(Svg.Skia.SKSvg).Assembly.GetName().Version);

    /// <summary>An entry's place and what its header promised.</summary>
    internal readonly record struct Entry(string Path, int Width, int Height, byte[] SourceHash, ulong PixelSum);

    /// <summary>The key of a source: its hash with the salt.</summary>
    internal static byte[] KeyOf(byte[] source)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Salt);
        sha.AppendData(source);
        return sha.GetHashAndReset();
    }

    internal static string? PathOf(byte[] key, float scale) =>
        Folder is { } folder ? System.IO.Path.Combine(folder, $"{Convert.ToHexStringLower(key)}-{(int)MathF.Round(scale * 100)}.px") : null;

    /// <summary>The entry kept for the key and scale when its header holds; null when there is none or it is damaged.</summary>
    internal static Entry? Find(byte[] key, float scale)
    {
        if (PathOf(key, scale) is not { } path) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (file.Read(header) != HeaderSize) return null;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) return null;
            if (BinaryPrimitives.ReadUInt64LittleEndian(header[(HeaderSize - 8)..]) != Checksum(header[..(HeaderSize - 8)])) return null;
            int width = BinaryPrimitives.ReadInt32LittleEndian(header[4..]), height = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            if (BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != (int)MathF.Round(scale * 100)) return null;
            var hash = header.Slice(16, 32).ToArray();
            if (!hash.AsSpan().SequenceEqual(key)) return null;
            if (width <= 0 || height <= 0 || (long)width * height > SpriteDecoder.MaxPixels * 16) return null;
            if (file.Length != HeaderSize + (long)width * height * 4) return null;
            return new Entry(path, width, height, hash, BinaryPrimitives.ReadUInt64LittleEndian(header[48..]));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The entry's pixels when they are whole and match its header; null otherwise.</summary>
    internal static byte[]? Read(Entry entry)
    {
        try
        {
            var pixels = GC.AllocateUninitializedArray<byte>(entry.Width * entry.Height * 4);
            using var file = new FileStream(entry.Path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (file.Length != HeaderSize + (long)pixels.Length) return null;
            file.Position = HeaderSize;
            file.ReadExactly(pixels);
            return Checksum(pixels) == entry.PixelSum ? pixels : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Keeps pixels for the key and scale. A folder that cannot be written to keeps nothing and says so once.</summary>
    internal static void Write(byte[] key, float scale, int width, int height, byte[] pixels)
    {
        if (PathOf(key, scale) is not { } path) return;
        var temporary = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var header = new byte[HeaderSize];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), height);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), (int)MathF.Round(scale * 100));
            key.CopyTo(header, 16);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(48), Checksum(pixels));
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(HeaderSize - 8), Checksum(header.AsSpan(0, HeaderSize - 8)));
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                file.Write(header);
                file.Write(pixels);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (Exception) { }
            if (Interlocked.Exchange(ref writeFailed, 1) == 0)
                Log.Warning("Pictures cannot be kept in {0}, they are drawn on every start: {1}", System.IO.Path.GetDirectoryName(path), ex.Message);
        }
    }

    static int writeFailed;

    /// <summary>
    /// A fast checksum against damage (not against intent): sums and sums of sums of 64-bit words in vector
    /// lanes, so a changed, zeroed, cut or moved block changes it; the length is part of it.
    /// </summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        var vectors = MemoryMarshal.Cast<byte, Vector<ulong>>(data);
        Vector<ulong> a = Vector<ulong>.One, b = Vector<ulong>.Zero;
        foreach (ref readonly var v in vectors)
        {
            a += v;
            b += a;
        }
        ulong sum = (ulong)data.Length * 0x9E3779B97F4A7C15;
        for (int lane = 0; lane < Vector<ulong>.Count; lane++)
            sum = (sum ^ a[lane]) * 0x100000001B3 + (b[lane] ^ (b[lane] >> 29)) * 0xBF58476D1CE4E5B9;
        ulong sa = 1, sb = 0;
        foreach (var tail in data[(vectors.Length * Vector<byte>.Count)..])
        {
            sa += tail;
            sb += sa;
        }
        return (sum ^ sa) * 0x94D049BB133111EB + sb;
    }
}
