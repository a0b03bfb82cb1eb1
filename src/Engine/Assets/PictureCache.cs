using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Vector pictures drawn once and kept: the premultiplied pixels of an SVG drawn at its declared size, one file
/// per source in <see cref="Folder"/>, named by the SHA-256 of the source (and of the drawing library's version).
/// Reading a kept picture is a plain file read instead of a parse and a draw. An entry is trusted only when it is
/// a regular file, its header's and its pixels' checksums hold and it is the size its source declares: anything
/// else (cut short, overwritten, forged, from another version) is drawn again and written anew. Entries are
/// written after the pixels are handed over, on the thread pool, one at a time, through <see cref="DurableFile"/>,
/// so a crash never leaves half an entry under a real name. Safe on any thread.
/// </summary>
public static partial class PictureCache
{
    /// <summary>
    /// Where entries are kept; null (the default) keeps nothing. The game points it into the user's cache folder.
    /// A new folder is told about afresh: that it cannot be written, or that its disk is full.
    /// </summary>
    public static string? Folder
    {
        get => keptIn;
        set
        {
            keptIn = value;
            writeFailed = 0;
            diskFull = 0;
        }
    }

    static string? keptIn;

    const uint Magic = 0x32435850; // "PXC2"
    /// <summary>Magic, width, height, source hash (32), pixel checksum, header checksum.</summary>
    internal const int HeaderSize = 4 + 4 + 4 + 32 + 8 + 8;

    /// <summary>What the file name is made from besides the source: a new drawing library may draw differently.</summary>
    static readonly byte[] Salt = System.Text.Encoding.UTF8.GetBytes(
        "svg-premul-1|" + typeof(SkiaSharp.SKSurface).Assembly.GetName().Version + "|" + typeof(Svg.Skia.SKSvg).Assembly.GetName().Version);

    /// <summary>
    /// One source's place in the cache at its declared size, its source hashed once: where its entry is and, when
    /// its header held, the checksum its pixels must have.
    /// </summary>
    internal sealed class Slot(byte[] key, string path, int width, int height, ulong? pixelSum)
    {
        public byte[] Key { get; } = key;
        public string Path { get; } = path;
        public int Width { get; } = width;
        public int Height { get; } = height;
        internal ulong? PixelSum { get; } = pixelSum;

        /// <summary>An entry is there whose header holds: its pixels are read, not drawn (unless they are damaged).</summary>
        public bool Found => PixelSum is not null;
    }

    /// <summary>The key of a source: its hash with the salt.</summary>
    internal static byte[] KeyOf(byte[] source)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Salt);
        sha.AppendData(source);
        return sha.GetHashAndReset();
    }

    static string NameOf(byte[] key) => Convert.ToHexStringLower(key) + EntrySuffix;

    /// <summary>The source's slot at its declared size, its entry's header checked; null when nothing is kept.</summary>
    internal static Slot? Look(byte[] source, int width, int height) => Folder is null ? null : SlotOf(KeyOf(source), width, height);

    /// <summary>
    /// The key's slot at the declared size. A header is only checked against damage, so the size it claims is
    /// never taken on its word: an entry that says it is larger (or smaller) than its picture is not found.
    /// </summary>
    internal static Slot? SlotOf(byte[] key, int width, int height)
    {
        if (Folder is not { } folder) return null;
        var path = System.IO.Path.Combine(folder, NameOf(key));
        return new Slot(key, path, width, height, HeaderPixelSum(path, key, width, height));
    }

    static ulong? HeaderPixelSum(string path, byte[] key, int width, int height)
    {
        try
        {
            using var file = OpenEntry(path);
            if (file is null) return null;
            Span<byte> header = stackalloc byte[HeaderSize];
            if (file.Read(header) != HeaderSize) return null;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) return null;
            if (BinaryPrimitives.ReadUInt64LittleEndian(header[(HeaderSize - 8)..]) != Checksum(header[..(HeaderSize - 8)])) return null;
            if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != width || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != height) return null;
            if (!header.Slice(12, 32).SequenceEqual(key)) return null;
            if (file.Length != HeaderSize + (long)width * height * 4) return null;
            return BinaryPrimitives.ReadUInt64LittleEndian(header[44..]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The pixels of a slot's picture: its entry's when they are whole, otherwise those <paramref name="draw"/>
    /// makes, which are kept afterwards, once, on the thread pool (the caller never waits for the disk). Without a
    /// slot it only draws. What <paramref name="draw"/> throws comes out here, and nothing is kept then.
    /// </summary>
    /// <param name="name">The picture's file, for the log.</param>
    internal static byte[] GetOrDraw(Slot? slot, Func<byte[]> draw, string name)
    {
        if (slot is { Found: true })
        {
            if (Read(slot) is { } read) return read;
            Log.Warning("The kept copy of {0} was damaged; it is drawn again", name);
        }
        var pixels = draw();
        if (slot is not null) Keep(slot, pixels);
        return pixels;
    }

    /// <summary>The source's pixels at its declared size, read from the cache or drawn and then kept.</summary>
    internal static byte[] GetOrDraw(byte[] source, int width, int height, Func<byte[]> draw, string name) =>
        GetOrDraw(Look(source, width, height), draw, name);

    /// <summary>
    /// The entry at the path opened for reading, when it is a file with bytes in it; null when it is not there or is
    /// anything else. It never waits: a FIFO (or a device) in an entry's place would hold a plain open, and the
    /// start with it, until something wrote to it, so on Linux and macOS the file is opened without blocking and
    /// then must be one that can seek and has a size, as only a regular file does.
    /// </summary>
    static FileStream? OpenEntry(string path)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        int fd = Native.Open(path, OperatingSystem.IsMacOS() ? Native.MacReadNonBlocking : Native.LinuxReadNonBlocking);
        if (fd < 0) return null;
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        FileStream? stream = null;
        try
        {
            stream = new FileStream(handle, FileAccess.Read, bufferSize: 1);
            if (stream.CanSeek && stream.Length > 0) return stream;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // A folder, or something else no file stream reads.
        }
        if (stream is not null) stream.Dispose();
        else handle.Dispose();
        return null;
    }

    static partial class Native
    {
        // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        public const int LinuxReadNonBlocking = 0x800 | 0x80000, MacReadNonBlocking = 0x4 | 0x1000000;

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags);
    }

    /// <summary>The slot's kept pixels when they are whole and match its header; null otherwise.</summary>
    internal static byte[]? Read(Slot slot)
    {
        try
        {
            var pixels = GC.AllocateUninitializedArray<byte>(slot.Width * slot.Height * 4);
            using var file = OpenEntry(slot.Path);
            if (file is null || file.Length != HeaderSize + (long)pixels.Length) return null;
            file.Position = HeaderSize;
            file.ReadExactly(pixels);
            return Checksum(pixels) == slot.PixelSum ? pixels : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    static readonly ConcurrentDictionary<string, byte> queued = new(StringComparer.Ordinal);
    static readonly object queueing = new();
    static Task writes = Task.CompletedTask;

    /// <summary>
    /// Ends when every entry asked to be kept so far has been written (or given up). The game never waits for it:
    /// a write cut short by quitting leaves only a temporary file, which the next start removes.
    /// </summary>
    public static Task Written
    {
        get
        {
            lock (queueing) return writes;
        }
    }

    /// <summary>
    /// Queues the pixels to be kept. A picture already waiting to be written is not queued again, so two loads of
    /// one source write it once. The pixels are only read: whoever was handed them must not change them.
    /// </summary>
    static void Keep(Slot slot, byte[] pixels)
    {
        if (!queued.TryAdd(slot.Path, 0)) return;
        lock (queueing)
        {
            writes = writes.ContinueWith(previous =>
            {
                try { Write(slot, pixels); }
                finally { queued.TryRemove(slot.Path, out _); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Keeps pixels for the slot, unless that would leave the disk with less than its margin free. A folder that
    /// cannot be written to keeps nothing and says so once. One write at a time, so two pictures drawn at once
    /// never both take the last room above the margin.
    /// </summary>
    internal static void Write(Slot slot, byte[] pixels)
    {
        lock (writing)
        {
            var folder = System.IO.Path.GetDirectoryName(slot.Path)!;
            try
            {
                Directory.CreateDirectory(folder);
                if (!LeavesMargin(folder, HeaderSize + (long)pixels.Length))
                    return;
                var header = new byte[HeaderSize];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), slot.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), slot.Height);
                slot.Key.CopyTo(header, 12);
                BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(44), Checksum(pixels));
                BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(HeaderSize - 8), Checksum(header.AsSpan(0, HeaderSize - 8)));
                DurableFile.WriteAllBytes(slot.Path, header, pixels);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (Interlocked.Exchange(ref writeFailed, 1) == 0)
                    Log.Warning("Pictures cannot be kept in {0}, they are drawn on every start: {1}", folder, ex.Message);
            }
        }
    }

    static int writeFailed, diskFull;
    static readonly object writing = new();
    const string EntrySuffix = ".px", TempSuffix = ".tmp";

    /// <summary>
    /// The free bytes and the size of the disk a folder is on; null when the system cannot tell. The default asks
    /// the system; tests answer for a disk they only pretend to have.
    /// </summary>
    public static Func<string, (long Free, long Size)?> DiskSpace { get; set; } = SystemDiskSpace;

    static (long Free, long Size)? SystemDiskSpace(string folder)
    {
        try
        {
            var drive = new DriveInfo(OperatingSystem.IsWindows() ? System.IO.Path.GetPathRoot(System.IO.Path.GetFullPath(folder))! : folder);
            return (drive.AvailableFreeSpace, drive.TotalSize);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// What a write must leave free on the disk: a tenth of the disk, at most 256 MB. The progress file and the
    /// log are a few hundred kilobytes, so a small disk keeps ample room for them, and a large one never gives
    /// up more than a quarter gigabyte the player may want for something else. Pictures are only a saving of
    /// time: below the margin they are simply drawn on every start.
    /// </summary>
    public static long MarginOf(long diskSize) => Math.Min(256L << 20, diskSize / 10);

    static bool LeavesMargin(string folder, long bytes)
    {
        // A disk that cannot say how full it is gets nothing written to it: keeping a picture is never worth a save.
        if (DiskSpace(folder) is { } space && space.Free - bytes >= MarginOf(space.Size))
        {
            // Room again (the player cleared some): the next time it runs out is told again.
            Volatile.Write(ref diskFull, 0);
            return true;
        }
        if (Interlocked.Exchange(ref diskFull, 1) == 0)
            Log.Warning("The disk of {0} is nearly full; pictures are no longer kept there and are drawn on every start", folder);
        return false;
    }

    /// <summary>
    /// Clears out, on the thread pool, what this build will never read from <see cref="Folder"/>: entries that no
    /// picture under <paramref name="sourcesRoot"/> is kept as (another build's, or art that has changed since),
    /// and temporary files that a kill left before their rename. Only files directly in the folder and named as
    /// ours are removed, and a link is removed as a link: nothing outside the folder is touched. The returned
    /// task ends when all is done.
    /// </summary>
    public static Task Tidy(string sourcesRoot)
    {
        if (Folder is not { } folder) return Task.CompletedTask;
        return Task.Run(() =>
        {
            var used = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                foreach (var source in Directory.EnumerateFiles(sourcesRoot, "*.svg", new EnumerationOptions { RecurseSubdirectories = true, MatchCasing = MatchCasing.CaseInsensitive }))
                    used.Add(NameOf(KeyOf(File.ReadAllBytes(source))));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Without every source known, an entry in use could look unused: leave the entries be this time.
                Log.Warning("The pictures kept in {0} are not tidied this start: {1}", folder, ex.Message);
                used = null;
            }
            // Under the writers' lock: a temporary file then is never one of this run's writes under way.
            lock (writing)
                RemoveFiles(folder, name => name.EndsWith(TempSuffix, StringComparison.Ordinal)
                    || used is not null && name.EndsWith(EntrySuffix, StringComparison.Ordinal) && !used.Contains(name));
        });
    }

    /// <summary>
    /// Removes a folder where an earlier build kept its pictures: its entries and temporary files, then the folder
    /// if that left it empty (anything else in it stays, and a link to a folder is never followed). At once, not in
    /// the background: on a disk those pictures filled, the room is wanted before the first save. Never
    /// <see cref="Folder"/> itself.
    /// </summary>
    public static void RemoveOldFolder(string old)
    {
        if (Folder is { } folder && SameFolder(old, folder)) return;
        try
        {
            var info = new DirectoryInfo(old);
            if (!info.Exists || info.LinkTarget is not null) return;
            RemoveFiles(old, name => name.EndsWith(EntrySuffix, StringComparison.Ordinal) || name.EndsWith(TempSuffix, StringComparison.Ordinal));
            if (!Directory.EnumerateFileSystemEntries(old).Any()) Directory.Delete(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The earlier pictures folder {0} could not be removed: {1}", old, ex.Message);
        }
    }

    static bool SameFolder(string a, string b) =>
        string.Equals(System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(a)),
            System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(b)), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    /// <summary>Deletes the files directly in the folder whose names <paramref name="which"/> picks; folders are left alone.</summary>
    static void RemoveFiles(string folder, Func<string, bool> which)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            // Not into subfolders, and a link's own name is deleted, never what it points to.
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = 0 }).ToList())
            {
                if (!which(file.Name)) continue;
                try { file.Delete(); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The pictures kept in {0} could not be tidied: {1}", folder, ex.Message);
        }
    }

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
