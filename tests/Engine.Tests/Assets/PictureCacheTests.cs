/*
 * Checks the cache of drawn SVG pixels by loading pictures from one temporary folder while the
 * cache keeps its entries in another. The constructor points the static asset root, cache folder,
 * disk probe and log at this test, and Dispose puts the cache's hooks back, so a new hook must be
 * undone there too. A typical test loads once to get an entry, tampers with the file, the disk or
 * the source, then loads again from a fresh store and compares with Drawn. Entries are written in
 * the background after the pixels are handed over, so a test waits on Written before it looks at
 * the folder.
 */
using System.Text;

namespace Engine.Tests.Assets;

public sealed class PictureCacheTests : IDisposable
{
    // Half red, half blue at half alpha: premultiplied, the blue half is not the colour a straight read would give.
    const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20">
          <rect x="0" y="0" width="20" height="20" fill="#ff0000"/>
          <rect x="20" y="0" width="20" height="20" fill="#0000ff" fill-opacity="0.5"/>
        </svg>
        """;

    readonly TempFolder assets = new();
    readonly TempFolder kept = new();
    /// <summary>
    /// Filled under a lock, since the sink can be called from a background write while the test is
    /// running.
    /// </summary>
    readonly List<(LogLevel Level, string Text)> lines = [];
    readonly Log.Sink sink;
    /// <summary>
    /// Captured by the field initialiser, which runs before the constructor body replaces the
    /// static probe; Dispose restores it and one test calls it directly.
    /// </summary>
    readonly Func<string, (long Free, long Size)?> systemSpace = PictureCache.DiskSpace;

    public PictureCacheTests()
    {
        Engine.Assets.Root = assets.Path;
        PictureCache.Folder = kept.Path;
        // A roomy disk, whatever the machine's: the tests of a full one say how full.
        PictureCache.DiskSpace = _ => (1L << 40, 2L << 40);
        assets.Write("Games/Level7/Door.svg", Svg);
        sink = (level, text) => { lock (lines) lines.Add((level, text)); };
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        DurableFile.BeforeRename = null;
        PictureCache.Folder = null;
        PictureCache.DiskSpace = systemSpace;
        assets.Dispose();
        kept.Dispose();
    }

    /// <summary>
    /// The cache key is computed from these bytes, so they have to equal what the constructor
    /// writes to Door.svg for Keep and KeptPixels to reach the entry a load uses.
    /// </summary>
    static byte[] Source => Encoding.UTF8.GetBytes(Svg);

    /// <summary>The picture from a fresh store, as a new start of the game has it.</summary>
    Sprite LoadSprite()
    {
        // Assigning the root starts the store afresh even when the path is the same; without it a
        // second load could hand back the sprite already in memory and say nothing about the
        // cache.
        Engine.Assets.Root = assets.Path;
        return Engine.Assets.LoadNow<Sprite>("Games/Level7/Door");
    }

    /// <summary>The picture's pixels from a fresh store, once what they are to be kept as has been written.</summary>
    byte[] LoadFresh()
    {
        // Takes the pixels first and waits afterwards, so a caller can look at the entry, damage
        // it or count files without racing the write.
        var pixels = LoadSprite().Texture.Pixels;
        Written();
        return pixels;
    }

    /// <summary>Waits for the entries being written in the background.</summary>
    static void Written() => PictureCache.Written.GetAwaiter().GetResult();

    /// <summary>
    /// The expected pixels at scale 1, drawn directly from the source and leaving no entry behind,
    /// so calling it does not disturb tests that count files or writes.
    /// </summary>
    static byte[] Drawn() => SpriteDecoder.DrawSvg(Source, 1f, out _, out _);

    /// <summary>Keeps pixels for a source at a size, as a write of the cache does.</summary>
    static void Keep(byte[] source, int width, int height, byte[] pixels) =>
        PictureCache.Write(PictureCache.SlotOf(PictureCache.KeyOf(source), width, height)!, pixels);

    /// <summary>What the cache holds for a source at a size: its pixels when they read whole.</summary>
    static byte[]? KeptPixels(byte[] source, int width, int height) =>
        PictureCache.SlotOf(PictureCache.KeyOf(source), width, height) is { Found: true } slot ? PictureCache.Read(slot) : null;

    /// <summary>
    /// Also an assertion: it fails unless exactly one file lies directly in the cache folder.
    /// Subfolders and their contents are not counted.
    /// </summary>
    string EntryPath => Assert.Single(Directory.GetFiles(kept.Path));

    [Fact]
    public void AFirstLoadKeepsTheDrawnPicture_AndALaterLoadReadsIt()
    {
        var first = LoadFresh();
        Assert.Equal(Drawn(), first);
        // An entry is the header followed by four bytes for each pixel, here 40 * 20 * 4 = 3200
        // bytes after the header.
        Assert.Equal(PictureCache.HeaderSize + 40 * 20 * 4, new FileInfo(EntryPath).Length);

        // Pixels kept under the source's key that drawing could never give: a later load hands out exactly these.
        var kept = Enumerable.Range(0, 40 * 20 * 4).Select(i => (byte)(i * 7)).ToArray();
        Keep(Source, 40, 20, kept);
        var sprite = LoadSprite();
        Assert.Equal((40, 20), (sprite.Width, sprite.Height));
        Assert.True(sprite.Texture.PremultipliedAlpha);
        Assert.Equal(kept, sprite.Texture.Pixels);
    }

    [Fact]
    public void AChangedSourceIsDrawnAgain_NotReadFromTheOldEntry()
    {
        // Leaves an entry for the red version, which the changed source must not pick up.
        LoadFresh();
        assets.Write("Games/Level7/Door.svg", Svg.Replace("#ff0000", "#00ff00"));

        var pixels = LoadFresh();

        // The first pixel is now opaque green, and the second file shows that the new content got
        // its own key while the old entry stayed where it was.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, pixels[..4]);
        Assert.Equal(2, Directory.GetFiles(kept.Path).Length);
    }

    [Fact]
    public void ALevelsTemplateFindsThePicturesAnEarlierStartKept_AndDrawsADamagedOneAgain()
    {
        assets.Write("Games/Level4/Wall.svg", Square("#FF0000"));
        assets.Write("Games/Level4/Door.svg", Square("#00FF00"));
        assets.Write("Games/Level4/GameLevel4.yaml", "name: GameLevel4\nchildren:\n" + string.Concat(new[] { "Wall", "Door" }.Select(p =>
            $"  - name: {p}\n    components:\n      - type: SpriteRenderer\n        fields: {{Sprite: !asset Games/Level4/{p}}}\n")));
        // The first start draws both pictures and queues their entries; the wait after it keeps
        // those writes from landing on top of the tampering below.
        Assert.Equal([Red, Green], PicturesOfLevel4().Select(t => t.Pixels[..4]));
        Written();

        // Kept pixels no drawing of the wall gives, to see they are the ones read; the door's entry damaged.
        var marked = Enumerable.Repeat((byte)7, 4 * 4 * 4).ToArray();
        Keep(File.ReadAllBytes(Path.Combine(assets.Path, "Games/Level4/Wall.svg")), 4, 4, marked);
        var doorSource = File.ReadAllBytes(Path.Combine(assets.Path, "Games/Level4/Door.svg"));
        var door = PictureCache.SlotOf(PictureCache.KeyOf(doorSource), 4, 4)!.Path;
        var damaged = File.ReadAllBytes(door);
        // The third byte from the end is the green of the last pixel, so 255 becomes 0: the length
        // and header still fit and only the content gives the damage away.
        damaged[^3] ^= 0xFF;
        File.WriteAllBytes(door, damaged);

        // A later start: nothing in the store.
        var pictures = PicturesOfLevel4();

        // The wall's sevens prove its entry was read, while the door's green proves that its
        // damaged entry was passed over and the picture drawn.
        Assert.Equal(marked, pictures[0].Pixels);
        Assert.Equal(Green, pictures[1].Pixels[..4]);
        Written();
        // The door's entry was replaced with the redrawn pixels, so the next start would find it
        // whole.
        Assert.Equal(pictures[1].Pixels, KeptPixels(doorSource, 4, 4));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Door.svg was damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opaque colours, so the premultiplied bytes equal the straight ones.
    /// </summary>
    static readonly byte[] Red = [255, 0, 0, 255], Green = [0, 255, 0, 255];

    static string Square(string fill) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><rect width=\"4\" height=\"4\" fill=\"{fill}\"/></svg>";

    /// <summary>Level 4's pictures from a fresh store, as its template hands them to the level.</summary>
    List<Texture> PicturesOfLevel4()
    {
        // The textures come back in the order of the template's children, wall at 0 and door at 1.
        // The list is filled before the world is disposed at the end of the method.
        Engine.Assets.Root = assets.Path;
        var template = Engine.Assets.LoadNow<Template>("Games/Level4/GameLevel4");
        using var world = new World();
        var level = template.Instantiate();
        return [.. level.GetComponentsInChildren<SpriteRenderer>().Select(r => r.Sprite!.Texture)];
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below; that switch has no default, so a
    /// name without one would test an undamaged entry.
    /// </summary>
    public static TheoryData<string> Damages => ["pixel flipped", "cut short", "header flipped", "size in header changed", "emptied", "not an entry"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedEntryIsNeverTrusted_ThePictureIsDrawnAgainAndKeptWhole(string damage)
    {
        LoadFresh();
        var path = EntryPath;
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // Flips one bit well inside the pixels, leaving the length and the header as they
            // were.
            case "pixel flipped": bytes[PictureCache.HeaderSize + 1234] ^= 0x10; break;
            case "cut short": bytes = bytes[..^100]; break;
            case "header flipped": bytes[20] ^= 0x01; break;
            // Claims 20 x 40 instead of 40 x 20. Both are 800 pixels, so the file's length still
            // agrees with the header and cannot reveal the change.
            case "size in header changed": bytes[4] = 20; bytes[8] = 40; break;
            case "emptied": bytes = []; break;
            case "not an entry": bytes = Encoding.UTF8.GetBytes("<svg/>"); break;
        }
        File.WriteAllBytes(path, bytes);

        var pixels = LoadFresh();

        Assert.Equal(Drawn(), pixels);
        // Rewritten whole: the next start reads the drawn picture back from it.
        Assert.Equal(Drawn(), KeptPixels(Source, 40, 20));
        // The repaired entry has the same name and is still the only file, so no damaged copy was
        // set aside.
        Assert.Equal(path, EntryPath);
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Entries whole by every checksum that claim another size than the 40 x 20 the source declares; the first is
    /// as many pixels turned on their side, the last a forgery of an outsized one.
    /// </summary>
    public static TheoryData<int, int> ForgedSizes => new() { { 20, 40 }, { 80, 40 }, { 40, 21 }, { 2048, 1024 } };

    [Theory]
    [MemberData(nameof(ForgedSizes))]
    public void AnEntryOfAnotherSizeThanItsSourceDeclaresIsDrawnAgain(int width, int height)
    {
        // Written through the cache itself, so the checksums hold and only the claimed size is
        // wrong. The zeroed pixels would show up as a blank picture if they were used.
        Keep(Source, width, height, new byte[width * height * 4]);

        var sprite = LoadSprite();
        var pixels = sprite.Texture.Pixels;
        Written();

        Assert.Equal((40, 20), (sprite.Width, sprite.Height));
        Assert.Equal(Drawn(), pixels);
        // One file of the 40 x 20 length is left, so the redrawn entry took the forged one's place
        // rather than lying beside it.
        Assert.Equal(PictureCache.HeaderSize + 40 * 20 * 4, new FileInfo(EntryPath).Length);
    }

    /// <summary>An SVG's root element and the size it declares (0 x 0: only a parse can tell).</summary>
    public static TheoryData<string, int, int> RootElements => new()
    {
        { """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 80 40">""", 40, 20 },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="40px" height=" 19 ">""", 40, 19 },
        { """<svg xmlns="http://www.w3.org/2000/svg" viewBox="5,5 30 12">""", 30, 12 },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="40.2" height="20">""", 0, 0 },
        { """<?xml version="1.0"?><!DOCTYPE svg><!-- art --><svg xmlns="http://www.w3.org/2000/svg" width="12" height="8">""", 12, 8 },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="10mm" height="20mm">""", 0, 0 },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="100%" height="100%" viewBox="0 0 40 20">""", 0, 0 },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="40" viewBox="0 0 40 20">""", 0, 0 },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="0" height="20">""", 0, 0 },
        { """<html width="40" height="20">""", 0, 0 },
    };

    /// <summary>
    /// The rows fix when a size may be taken without parsing the picture. Width and height win over
    /// the viewBox, whose third and fourth numbers serve only when both are missing: "5,5 30 12"
    /// gives 30 x 12. Spaces and px are accepted; a fraction, another unit, a percentage, a zero, a
    /// lone width or a root other than svg gives no size.
    /// </summary>
    [Theory]
    [MemberData(nameof(RootElements))]
    public void AnSvgsDeclaredSizeIsReadFromItsRoot_AsDrawingItGives(string root, int width, int height)
    {
        // Replace applies to the literal tail alone, not to the root, and picks the closing tag
        // that matches the opening one.
        var svg = Encoding.UTF8.GetBytes(root + """<rect x="0" y="0" width="4" height="4"/></svg>""".Replace("</svg>", root.StartsWith("<html", StringComparison.Ordinal) ? "</html>" : "</svg>", StringComparison.Ordinal));
        // With no cache folder, the drawing compared below cannot come from a kept entry.
        PictureCache.Folder = null;

        var declared = SpriteDecoder.DeclaredSize(svg);

        // A zero width in the row stands for null, the answer when no size can be told from the
        // root.
        Assert.Equal(width == 0 ? null : (width, height), declared);
        if (declared is not null)
        {
            SpriteDecoder.RasterizeSvg(svg, 1f, out int w, out int h);
            Assert.Equal(declared, (w, h));
        }
    }

    /// <summary>
    /// Guards the real assets: an entry whose size differs from the declared one is drawn again, so
    /// a picture that declared the wrong size would gain nothing from the cache.
    /// </summary>
    [Fact]
    public void EveryShippedPictureDeclaresTheSizeDrawingItGives()
    {
        PictureCache.Folder = null;
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repository.Root, "assets"), "*.svg", SearchOption.AllDirectories))
        {
            var svg = File.ReadAllBytes(file);
            var declared = SpriteDecoder.DeclaredSize(svg);
            SpriteDecoder.RasterizeSvg(svg, 1f, out int w, out int h);
            // A picture with no declared size counts as wrong too, because null differs from any
            // pair. Mismatches are collected so that one run names them all.
            if (declared != (w, h)) wrong.Add($"{Path.GetRelativePath(Repository.Root, file)}: declares {declared}, draws {w}x{h}");
        }
        Assert.Empty(wrong);
    }

    public static TheoryData<string> NotFiles => ["a FIFO", "a link to a FIFO", "a folder"];

    [SkippableTheory]
    [MemberData(nameof(NotFiles))]
    public async Task AnEntryThatIsNotAFileIsNeverWaitedOn_ThePictureIsDrawnAgain(string what)
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs are made with mkfifo");
        LoadFresh();
        var path = EntryPath;
        // The real entry has to go first, since mkfifo, the folder and the link each need its name
        // to be free.
        File.Delete(path);
        // Only the link case puts the pipe under another name; for the other two fifo equals path,
        // which is what skips the link further down.
        var fifo = what == "a link to a FIFO" ? Path.Combine(kept.Path, "pipe") : path;
        if (what == "a folder") Directory.CreateDirectory(path);
        else
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]);
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        if (fifo != path) File.CreateSymbolicLink(path, fifo);

        // An open that waits for a writer never returns: the load is bounded here so the test fails instead.
        var pixels = await Task.Run(LoadFresh).WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(Drawn(), pixels);
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
        // Renaming a finished file over a FIFO or a link replaces it, but a folder cannot be
        // replaced that way, so in that case there is no entry to read back.
        if (what != "a folder")
            Assert.Equal(Drawn(), KeptPixels(Source, 40, 20));
    }

    [Fact]
    public void ADamagedEntryIsWrittenOnce_AndAWriteThatFailsLeavesNoTemporaryFile()
    {
        var renamed = new List<string>();
        // Called with the temporary file's path just before each rename, so the list counts
        // attempted writes. The lock is there because writes run in the background.
        DurableFile.BeforeRename = temp => { lock (renamed) renamed.Add(temp); };
        LoadFresh();
        var path = EntryPath;
        var bytes = File.ReadAllBytes(path);
        bytes[^5] ^= 0x40;
        File.WriteAllBytes(path, bytes);
        // Forgets the write of the first load, leaving only those caused by the damage to be
        // counted.
        renamed.Clear();

        Assert.Equal(Drawn(), LoadFresh());
        Assert.Single(renamed);
        Assert.Equal(Drawn(), KeptPixels(Source, 40, 20));

        // A folder where the entry goes: the rename fails, and its temporary file goes with it.
        File.Delete(path);
        Directory.CreateDirectory(path);
        renamed.Clear();
        Assert.Equal(Drawn(), LoadFresh());
        Assert.Single(renamed);
        // Searches subfolders as well, so a temporary file left inside the blocking folder would
        // also be found.
        Assert.Empty(Directory.GetFiles(kept.Path, "*", SearchOption.AllDirectories));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot be kept", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ThePixelsAreHandedOverBeforeTheirEntryIsWritten()
    {
        // Starts at zero, so the background write stops just before its rename until the test
        // releases it.
        using var held = new SemaphoreSlim(0);
        DurableFile.BeforeRename = _ => held.Wait();

        // Were the write on the way to the pixels, they would never come while it is held.
        var pixels = await Task.Run(() => LoadSprite().Texture.Pixels).WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(Drawn(), pixels);
        // The entry appears under its own name only at the rename, so a reader meanwhile finds
        // nothing rather than half a file.
        Assert.Null(KeptPixels(Source, 40, 20));
        // Must come before the wait on Written, which would otherwise wait for a write that is
        // itself waiting here.
        held.Release();
        await PictureCache.Written;
        Assert.Equal(Drawn(), KeptPixels(Source, 40, 20));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenKeepsNothing_AndThePictureStillLoads()
    {
        // A file where the folder should be.
        var blocked = Path.Combine(kept.Path, "blocked");
        File.WriteAllText(blocked, "");
        PictureCache.Folder = blocked;

        Assert.Equal(Drawn(), LoadFresh());
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot be kept", StringComparison.Ordinal));
    }

    [Fact]
    public void TheChecksumSeesAnyOneChangedByteAndTheLength()
    {
        var data = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        var sum = PictureCache.Checksum(data);
        // The positions lie at the start, on both sides of the 32-byte boundary, in the middle,
        // and on both sides of 992, the last multiple of 32 below 1000, so the short tail is
        // covered too.
        foreach (var at in new[] { 0, 31, 32, 500, 991, 999 })
        {
            var changed = (byte[])data.Clone();
            changed[at] ^= 0x80;
            Assert.NotEqual(sum, PictureCache.Checksum(changed));
        }
        Assert.NotEqual(sum, PictureCache.Checksum(data.AsSpan(0, 999)));
        // Both inputs are all zeros, so only their lengths can tell the sums apart.
        Assert.NotEqual(PictureCache.Checksum(new byte[64]), PictureCache.Checksum(new byte[128]));
    }

    /// <summary>
    /// Full size of the test picture's entry. The rows below add it to the margin, because the
    /// margin must still be free once the entry is written: exactly enough is kept, one byte less
    /// is not.
    /// </summary>
    const long Entry = PictureCache.HeaderSize + 40 * 20 * 4;

    /// <summary>Disk size, free bytes (null: the system cannot tell), whether the picture is kept.</summary>
    public static TheoryData<long, long?, bool> Disks => new()
    {
        // 20 MB: the margin is a tenth, 2 MB.
        { 20L << 20, (2L << 20) + Entry, true },
        { 20L << 20, (2L << 20) + Entry - 1, false },
        { 20L << 20, 0, false },
        // 1 TB: the margin stops at 256 MB.
        { 1L << 40, (256L << 20) + Entry, true },
        { 1L << 40, (256L << 20) + Entry - 1, false },
        { 1L << 40, null, false },
    };

    [Theory]
    [MemberData(nameof(Disks))]
    public void APictureIsKeptOnlyWhenTheDiskKeepsItsMarginFreeAfterwards(long size, long? free, bool keeps)
    {
        var asked = new List<string>();
        PictureCache.DiskSpace = folder =>
        {
            asked.Add(folder);
            return free is { } f ? (f, size) : null;
        };

        Assert.Equal(Drawn(), LoadFresh());

        // The disk was asked about once for the load, and about the cache folder itself.
        Assert.Equal(kept.Path, Assert.Single(asked));
        Assert.Equal(keeps ? 1 : 0, Directory.GetFiles(kept.Path).Length);
        // An unknown amount of free space is treated like a full disk: nothing is kept and the
        // same warning is logged.
        Assert.Equal(!keeps, lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("nearly full", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSystemSaysHowFullTheDiskOfTheFolderIs()
    {
        var space = systemSpace(kept.Path);
        Assert.NotNull(space);
        Assert.InRange(space.Value.Free, 0, space.Value.Size);
        Assert.True(space.Value.Size > 0);
    }

    [Fact]
    public async Task TheTidyingRemovesTheEntriesNoSourceIsKeptAs_AndLeftoverTemporaries_AndNothingElse()
    {
        using var outside = new TempFolder();
        // Makes the one entry that matches a current source under the asset root, which the
        // tidying has to spare.
        LoadFresh();
        var current = EntryPath;
        var otherBuild = Path.Combine(kept.Path, new string('a', 64) + ".px");
        var earlierName = Path.Combine(kept.Path, Path.GetFileNameWithoutExtension(current) + "-100.px");
        var leftover = Path.Combine(kept.Path, Path.GetFileName(current) + ".4242.7.tmp");
        var nested = Path.Combine(kept.Path, "sub", new string('b', 64) + "-100.px");
        var notOurs = Path.Combine(kept.Path, "notes.txt");
        foreach (var file in new[] { otherBuild, earlierName, leftover, nested, notOurs })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "x");
        }
        // A link named as an unused entry: the link goes, what it points to stays.
        var target = outside.Write(new string('c', 64) + ".px", "keep me");
        var link = Path.Combine(kept.Path, Path.GetFileName(target));
        File.CreateSymbolicLink(link, target);

        await PictureCache.Tidy(assets.Path);

        // Sorted because GetFiles promises no order. The link would be listed here as well if it
        // had stayed.
        Assert.Equal([current, notOurs], Directory.GetFiles(kept.Path).Order(StringComparer.Ordinal));
        // The name would mark it as removable in the top folder; it survives because the tidying
        // does not go into subfolders.
        Assert.True(File.Exists(nested));
        Assert.Equal("keep me", File.ReadAllText(target));
        // The kept picture still reads.
        Assert.Equal(Drawn(), LoadFresh());
    }

    [Fact]
    public void AnEarlierBuildsFolderIsRemoved_LeavingWhatIsNotOurs_AndNeverFollowingALink()
    {
        using var data = new TempFolder();
        // Writes a file under an entry's name, 64 characters and "-100.px", and returns its full
        // path. Inside this test it hides the constant of the same name.
        string Entry(string folder, char c) => data.Write(Path.Combine(folder, new string(c, 64) + "-100.px"), "x");

        var ours = Path.Combine(data.Path, "Pictures");
        Entry("Pictures", 'a');
        data.Write("Pictures/" + new string('a', 64) + "-100.px.77.1.tmp", "x");
        PictureCache.RemoveOldFolder(ours);
        // Only an entry and a leftover temporary were inside, so the emptied folder goes as well.
        Assert.False(Directory.Exists(ours));

        var shared = Path.Combine(data.Path, "Shared");
        var theirs = data.Write("Shared/readme.txt", "not a picture");
        Entry("Shared", 'b');
        PictureCache.RemoveOldFolder(shared);
        // The entry is gone but the folder stays, because a file that is not the cache's is still
        // in it.
        Assert.Equal([theirs], Directory.GetFiles(shared));

        var elsewhere = Entry("Elsewhere", 'c');
        var linked = Path.Combine(data.Path, "Linked");
        Directory.CreateSymbolicLink(linked, Path.Combine(data.Path, "Elsewhere"));
        PictureCache.RemoveOldFolder(linked);
        Assert.True(File.Exists(elsewhere));

        // The cache's own folder is never an old one.
        LoadFresh();
        // The trailing separator spells the same folder differently, so comparing the bare strings
        // would miss the match and remove the live entry.
        PictureCache.RemoveOldFolder(kept.Path + Path.DirectorySeparatorChar);
        Assert.Single(Directory.GetFiles(kept.Path));
    }
}
