/*
 * Checks a key-value store kept as one JSON file, using real files in a temporary folder made for
 * each test. A test writes, tears or damages prefs.json, opens a PrefStore on it, then compares
 * the values, the logged errors and the files left in the folder. Opening another PrefStore on the
 * same path shows what reached the disk, since the first one may answer from memory. Failures are
 * injected through the static hooks DurableFile.BeforeRename and PrefStore.MoveFile, which outlive
 * a test instance and so are put back in Dispose.
 */
using System.Text;

namespace Engine.Tests.Storage;

public sealed class PrefStoreTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogCapture log = new();

    string FilePath => Path.Combine(folder.Path, "prefs.json");

    public void Dispose()
    {
        DurableFile.BeforeRename = null;
        // Without overwrite the move throws when the target name is taken, so putting a file aside
        // cannot replace another one.
        PrefStore.MoveFile = (from, to) => File.Move(from, to, overwrite: false);
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void EveryKindOfChangeIsOnDiskWhenTheCallReturns()
    {
        var prefs = new PrefStore(FilePath);
        prefs.SetInt("Level", 4);
        prefs.SetInt("Level_4", 2);
        prefs.SetString("FERNWAY_PRIVACY", "同意");
        prefs.SetString("Level_4", "text now");
        prefs.DeleteKey("Level");

        var reopened = new PrefStore(FilePath);
        Assert.False(reopened.HasKey("Level"));
        Assert.Equal("同意", reopened.GetString("FERNWAY_PRIVACY"));
        // A key holds one value; its type follows the last write.
        Assert.Equal("text now", reopened.GetString("Level_4"));
        // The key now holds text, so the caller's default comes back, not the earlier 2.
        Assert.Equal(7, reopened.GetInt("Level_4", 7));
        Assert.Null(reopened.Damage);

        reopened.DeleteAll();
        Assert.False(new PrefStore(FilePath).HasKey("FERNWAY_PRIVACY"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AWriteKilledBeforeItsRenameLeavesTheOldValue()
    {
        new PrefStore(FilePath).SetInt("Level", 3);

        var prefs = new PrefStore(FilePath);
        string? temp = null;
        // The hook runs once the temporary file is written and before it takes the real name;
        // throwing here stands in for the process dying between the two steps.
        DurableFile.BeforeRename = t => { temp = t; throw new IOException("killed"); };
        prefs.SetInt("Level", 4);
        DurableFile.BeforeRename = null;

        // Must be checked before the next store opens, because opening is what removes the
        // leftover.
        Assert.True(File.Exists(temp));
        var afterCrash = new PrefStore(FilePath);
        Assert.Equal(3, afterCrash.GetInt("Level"));
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void ATornTemporaryFileFromAnEarlierRunIsIgnored()
    {
        new PrefStore(FilePath).SetInt("Level", 3);
        // The shared name older builds wrote through, and a write's own name.
        File.WriteAllText(FilePath + ".tmp", "{\"Level\": 9");
        File.WriteAllText(FilePath + ".0123456789abcdef0123456789abcdef.tmp", "{\"Level\": 8");

        Assert.Equal(3, new PrefStore(FilePath).GetInt("Level"));
        Assert.Empty(log.Errors);
        // Opening the store deleted both leftovers, whichever way they were named.
        Assert.Equal(["prefs.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// No entry survives in any of these: the 3 has nothing after it to show the number ended, an
    /// array has no keys, 1.5 and null are not values the store holds, and the last two are not
    /// JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Level\": 1.5}")]
    [InlineData("{\"Level\": null}")]
    [InlineData("\u0000\u0001 garbage")]
    [InlineData("")]
    public void ACorruptFileStartsEmptyWithOneErrorAndStillWorks(string contents)
    {
        File.WriteAllText(FilePath, contents);

        var prefs = new PrefStore(FilePath);

        Assert.False(prefs.HasKey("Level"));
        Assert.Single(log.Errors);
        Assert.Contains(FilePath, log.Errors[0]);
        Assert.Equal(contents, File.ReadAllText(DamagedCopy()));
        // The store says so to whoever tells the player, naming the copy.
        Assert.NotNull(prefs.Damage);
        Assert.Equal(DamagedCopy(), prefs.KeptAside);
        prefs.SetInt("Level", 1);
        Assert.Equal(1, new PrefStore(FilePath).GetInt("Level"));
        // Still the one error from the first open, so the file saved over the damaged one reads
        // without complaint.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void ADamagedFileThatCannotBeMovedAsideIsLeftAsItIs_SavesNothing_AndSaysSo()
    {
        // As a file another program holds open refuses to move.
        PrefStore.MoveFile = (_, _) => throw new IOException("the file is in use");
        const string contents = "{\"Level\": 4, \"Level_4\": oops";
        File.WriteAllText(FilePath, contents);

        var prefs = new PrefStore(FilePath);
        prefs.SetInt("Level", 5);

        // The change lives in memory only; saving it would overwrite the sole copy of the damaged
        // contents.
        Assert.Equal(5, prefs.GetInt("Level"));
        Assert.False(prefs.Saves);
        Assert.NotNull(prefs.Damage);
        Assert.Null(prefs.KeptAside);
        Assert.Equal(contents, File.ReadAllText(FilePath));
        Assert.Equal(["prefs.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.Contains("could not be moved aside", Assert.Single(log.Errors));
    }

    // A real file of the game: progress, switches, consent, and a text in Chinese.
    static readonly byte[] RealFile = Encoding.UTF8.GetBytes(
        "{\n  \"Level\": 4,\n  \"Level_4\": 2,\n  \"BGM_Setting\": 1,\n  \"Audio_Setting\": 0,\n  \"FERNWAY_PRIVACY\": \"1\",\n  \"Note\": \"同意\"\n}");

    /// <summary>
    /// Returns the path of the one file put aside. Assert.Single fails on none and on two or more,
    /// so each call also checks that damage was copied exactly once.
    /// </summary>
    string DamagedCopy()
    {
        var copies = Directory.GetFiles(folder.Path, "prefs.json.damaged-*");
        return Assert.Single(copies);
    }

    /// <summary>
    /// Raw bytes are needed for the first two rows, since encoding a C# string always gives valid
    /// UTF-8: 0xC3 must be followed by a byte from 0x80 to 0xBF, and 0xFF occurs nowhere in UTF-8.
    /// The last two rows are plain ASCII on disk; the doubled backslash leaves the escape for the
    /// JSON reader to decode.
    /// </summary>
    public static TheoryData<byte[]> UndecodableEntries => new()
    {
        Bytes("{\"Level\": 3, \"Note\": \"", new byte[] { 0xC3, 0x28 }, "\"}"),        // a value that is not UTF-8
        Bytes("{\"Level\": 3, \"", new byte[] { 0xFF, 0xFE }, "\": 1}"),                // a key that is not UTF-8
        Bytes("{\"Level\": 3, \"Note\": \"\\uD800\"}"),                   // an escaped lone surrogate
        Bytes("{\"\\uDC00x\": 1, \"Level\": 3}"),                          // ... in a key, before a good entry
    };

    /// <summary>
    /// Joins the parts in order, strings as UTF-8 and byte arrays unchanged; a part of any other
    /// type fails the cast.
    /// </summary>
    static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    [Theory]
    [MemberData(nameof(UndecodableEntries))]
    public void AnUndecodableEntryIsDroppedAndTheRestIsRead(byte[] contents)
    {
        File.WriteAllBytes(FilePath, contents);

        var prefs = new PrefStore(FilePath);

        Assert.Equal(3, prefs.GetInt("Level"));
        Assert.False(prefs.HasKey("Note"));
        Assert.Single(log.Errors);
        // Compared as bytes, because reading as text would turn the invalid ones into replacement
        // characters and hide a difference.
        Assert.Equal(contents, File.ReadAllBytes(DamagedCopy()));
    }

    /// <summary>
    /// Returns a copy of RealFile with one to three bit flips, leaving the shared array alone. The
    /// result need not be damaged JSON: flipping the lowest bit of the digit 4 gives 5, which reads
    /// well, and two flips of the same bit cancel out.
    /// </summary>
    static byte[] Flipped(Random random)
    {
        var bytes = (byte[])RealFile.Clone();
        for (int flips = random.Next(1, 4); flips > 0; flips--)
            bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
        return bytes;
    }

    [Fact]
    public void FlippedBitsNeverThrowOutOfTheReader()
    {
        // In memory: the reader is all that sees the bytes, and a thousand files on disk prove no more.
        var random = new Random(1234);
        // Only an exception can fail this loop; the result is dropped because damage is a valid
        // answer. The fixed seed repeats the same cases on each run.
        for (int round = 0; round < 1000; round++)
            _ = PrefStore.Read(Flipped(random), []);
    }

    [Fact]
    public void AFileWithFlippedBitsOpens_AndIsKeptAsideWhenTheReaderFindsDamage()
    {
        // The same seed as the in-memory test, so these bytes are the ones its first round reads.
        var bytes = Flipped(new Random(1234));
        File.WriteAllBytes(FilePath, bytes);

        _ = new PrefStore(FilePath).GetInt("Level");

        // The reader returns null when it finds no damage. Its own verdict sets the expectation,
        // so the test holds whether or not the flips broke the file.
        bool damaged = PrefStore.Read(bytes, []) is not null;
        Assert.Equal(damaged, Directory.GetFiles(folder.Path, "prefs.json.damaged-*").Length == 1);
    }

    /// <summary>
    /// Each value is valid JSON but neither text nor an int: 3.0 is refused although it is whole,
    /// and 1099511627776 is 2^40, far above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("3.0")]
    [InlineData("1099511627776")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1}")]
    public void AnEntryOfAnotherTypeLosesOnlyItself(string odd)
    {
        // The odd entry stands between two good ones, so the reader has to carry on past it, not
        // just keep what came before.
        var contents = $"{{\"Level\": 4, \"Odd\": {odd}, \"FERNWAY_PRIVACY\": \"1\"}}";
        File.WriteAllText(FilePath, contents);

        var prefs = new PrefStore(FilePath);

        Assert.Equal((4, "1", false), (prefs.GetInt("Level"), prefs.GetString("FERNWAY_PRIVACY"), prefs.HasKey("Odd")));
        var copy = DamagedCopy();
        Assert.Equal(contents, File.ReadAllText(copy));
        var error = Assert.Single(log.Errors);
        Assert.Contains(FilePath, error);
        Assert.Contains(copy, error);
        // What could be read is on the disk again, and saving more keeps it.
        prefs.SetInt("Level_4", 1);
        var reopened = new PrefStore(FilePath);
        Assert.Equal((4, "1", 1), (reopened.GetInt("Level"), reopened.GetString("FERNWAY_PRIVACY"), reopened.GetInt("Level_4")));
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Each row stops at a different point after "Level": 5, whose comma proves the number is
    /// complete. In the fifth row 12 ends the file, so Level_5 is dropped and reads as the default
    /// -1; in the last row a comma follows the 1, so it is kept.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\": 5, \"Lev")]                   // inside the next key
    [InlineData("{\"Level\": 5,")]                          // right after the comma
    [InlineData("{\n  \"Level\": 5,\n  ")]                  // ... and the white space after it
    [InlineData("{\"Level\": 5, \"Note\": \"同")]           // inside the next value
    [InlineData("{\"Level\": 5, \"Level_5\": 12")]          // after the next number, which may be cut short
    [InlineData("{\"Level\": 5, \"Level_5\": 1, \"BGM\"")]  // two complete entries, then a key without a value
    public void AFileTornAfterACompleteEntry_KeepsThatEntry(string torn)
    {
        File.WriteAllText(FilePath, torn);

        var prefs = new PrefStore(FilePath);

        Assert.Equal(5, prefs.GetInt("Level", -1));
        Assert.False(prefs.HasKey("Note"));
        // A number with nothing after it may be the start of a longer one.
        Assert.Equal(torn.Contains("\"Level_5\": 1,") ? 1 : -1, prefs.GetInt("Level_5", -1));
        Assert.Equal(torn, File.ReadAllText(DamagedCopy()));
        Assert.Contains(DamagedCopy(), Assert.Single(log.Errors));
        // The kept entry was written back on the first open, so it no longer depends on the torn
        // file.
        Assert.Equal(5, new PrefStore(FilePath).GetInt("Level", -1));
    }

    [Theory]
    [InlineData("\"5\"")]
    [InlineData("\"\"")]
    [InlineData("\"五\"")]
    public void ATextUnderAKeyThatHoldsANumber_IsDamage_AndDropsOnlyThatEntry(string text)
    {
        var contents = $"{{\"Level\": {text}, \"Level_5\": 2, \"Note\": \"5\"}}";
        File.WriteAllText(FilePath, contents);
        // Tells the store which keys must hold numbers. Level and Level_5 match; Note does not, so
        // its "5" stays text.
        static bool IsIntKey(string key) => key.StartsWith("Level", StringComparison.Ordinal);

        var prefs = new PrefStore(FilePath, IsIntKey);

        // Level is dropped even when its text is "5": the store does not convert text to a number.
        Assert.Equal((false, 2, "5"), (prefs.HasKey("Level"), prefs.GetInt("Level_5"), prefs.GetString("Note")));
        Assert.Equal(contents, File.ReadAllText(DamagedCopy()));
        var error = Assert.Single(log.Errors);
        Assert.Contains("\"Level\"", error);
        Assert.Contains(DamagedCopy(), error);
        // What is left is written back, and reads clean.
        var reopened = new PrefStore(FilePath, IsIntKey);
        Assert.Equal((false, 2, "5"), (reopened.HasKey("Level"), reopened.GetInt("Level_5"), reopened.GetString("Note")));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AByteOrderMarkIsNoDamage()
    {
        // EF BB BF is the UTF-8 byte order mark, which is not part of the JSON grammar and has to
        // be skipped before parsing.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. RealFile]);

        var prefs = new PrefStore(FilePath);

        Assert.Equal((4, "同意"), (prefs.GetInt("Level"), prefs.GetString("Note")));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AFileThatCannotBeReadIsKeptAsideBeforeTheFirstSave()
    {
        File.WriteAllBytes(FilePath, RealFile);
        PrefStore prefs;
        // FileShare.None makes the store's own open fail. The handle is closed as soon as the
        // constructor returns, so the file can be moved by the time of the save.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            prefs = new PrefStore(FilePath);

        prefs.SetInt("Level", 0);

        Assert.Equal(RealFile, File.ReadAllBytes(DamagedCopy()));
        Assert.Contains(DamagedCopy(), Assert.Single(log.Errors));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, new PrefStore(FilePath).GetInt("Level", -1));
    }

    [Fact]
    public void TwoWritersOfOneFileNeverShareATemporaryFile()
    {
        // Writer A's bytes are on the disk and it is about to rename them when writer B saves.
        var a = new PrefStore(FilePath);
        var b = new PrefStore(FilePath);
        var aBytesAtRename = new List<string>();
        string? aTemp = null;
        // Runs twice. The first call comes from A's save, notes A's temporary file and starts B's
        // save inside it; that save calls the hook again, which now reads A's file while B's is
        // also written. With one shared name it would hold B's 2.
        DurableFile.BeforeRename = temp =>
        {
            if (aTemp is not null)
            {
                aBytesAtRename.Add(File.ReadAllText(aTemp));
                return;
            }
            // Has to be set before B saves, or the nested call would take this branch again and
            // recurse without end.
            aTemp = temp;
            b.SetInt("Writer", 2);
        };

        a.SetInt("Writer", 1);
        DurableFile.BeforeRename = null;

        Assert.Contains("\"Writer\": 1", Assert.Single(aBytesAtRename));
        // B's rename finishes inside the hook and A's follows, so the later rename wins.
        Assert.Equal(1, new PrefStore(FilePath).GetInt("Writer"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ASaveThatFailsLeavesNoTemporaryFileAndSaysSoEachTime()
    {
        // Something in the file's place that a rename cannot replace.
        Directory.CreateDirectory(FilePath);
        var prefs = new PrefStore(FilePath);
        var failures = new List<string>();
        prefs.SaveFailed += failures.Add;

        for (int level = 1; level <= 3; level++)
            prefs.SetInt("Level", level);

        Assert.Equal(3, prefs.GetInt("Level"));
        // One report for each SetInt; a failure neither throws to the caller nor silences the next
        // one.
        Assert.Equal(3, failures.Count);
        Assert.All(log.Errors, e => Assert.Contains(FilePath, e));
        // GetFiles leaves out directories, so the one blocking the path does not count; an empty
        // list means each failed save removed its temporary file.
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Theory]
    [InlineData("{\"Level\": 4, \"Level_4\": 2}", 4)]
    [InlineData("{\"Level\": 4, \"Level_4\": oops", 4)]
    public void AStoreThatDoesNotSaveReadsTheFileAndNeverTouchesTheFolder(string contents, int level)
    {
        File.WriteAllText(FilePath, contents);
        var leftover = folder.Write("prefs.json.0123456789abcdef0123456789abcdef.tmp", "{");
        // Sorted, as the order of a directory listing is not guaranteed.
        var before = Directory.GetFiles(folder.Path).Order().ToList();

        var prefs = new PrefStore(FilePath, saves: false);
        prefs.SetInt("Level", 5);
        prefs.DeleteAll();

        Assert.False(prefs.Saves);
        Assert.False(prefs.HasKey("Level"));
        // Both rows give 4: the damaged one still yields the entry before the damage, and neither
        // the 5 nor the deletion reached the disk.
        Assert.Equal(level, new PrefStore(FilePath, saves: false).GetInt("Level"));
        Assert.Equal(before, Directory.GetFiles(folder.Path).Order().ToList());
        Assert.Equal(contents, File.ReadAllText(FilePath));
        // A store that saves would have deleted this file on opening.
        Assert.True(File.Exists(leftover));
    }
}
