/*
 * Tests how table rows are read from FlatBuffers bytes, both through the generated accessors and
 * through probe tables filled with Feed. Sound buffers come from TestBuffers or straight from a
 * builder; damaged ones are made by overwriting an integer or cutting the array. The position
 * helpers at the end follow the buffer's own offsets to find which integer to overwrite. Feed adds
 * rows as it goes, so a failed load throws InvalidDataException yet keeps the rows read before the
 * damage.
 */
using Game.Content;
using Google.FlatBuffers;
using static Game.Tests.Content.TestBuffers;

namespace Game.Tests.Content;

/// <summary>Reading the table buffers: absent fields and short vtables, strings, and damaged buffers.</summary>
public class ContentBufferTests : TestWorld
{
    /// <summary>
    /// A new table on its own object for each call, so rows fed in one test cannot show up in
    /// another as they could through a shared instance.
    /// </summary>
    StoryProbe NewStory() => new Engine.GameObject("story").AddComponent<StoryProbe>();

    /// <summary>
    /// Two different encodings of "no rows": the root table lacks its Data field, or the field
    /// points at a vector of length 0. Both must give DataLength 0 and load without an error.
    /// </summary>
    public static TheoryData<string, byte[]> EmptyTables() => new()
    {
        { "no Data slot", StoryWithoutData() },
        { "empty vector", StoryTable() },
    };

    [Theory]
    [MemberData(nameof(EmptyTables))]
    public void RootWithoutRows_ReadsAsNoRows(string _, byte[] buffer)
    {
        Assert.Equal(0, StoryConfig.GetRootAsStoryConfig(new ByteBuffer(buffer)).DataLength);
        var story = NewStory();
        story.Feed(buffer);
        Assert.Empty(story.dataList);
    }

    [Fact]
    public void ShortVtable_ReadsTheMissingSlotsAsAbsent()
    {
        // The builder trims trailing absent slots, so these rows' vtables stop after their last written field.
        byte[] storyBytes = StoryTable(new Story(Id: 3, Speaker: "我", Box: 2, Content: "c"));
        // A vtable starts with two 16-bit sizes, 4 bytes, followed by 2 bytes per slot. Content is
        // the fourth slot and the last one written, so the length is 4 + 2 * 4 = 12, and level and
        // openTemplate lie beyond it and read as 0 and null.
        Assert.Equal(4 + 2 * 4, VtableLength(storyBytes, RowPosition(storyBytes, 0)));
        var story = NewStory();
        story.Feed(storyBytes);
        var row = story.Get(3)!;
        Assert.Equal((3, "我", 2, "c", 0, (string?)null), (row.id, row.speaker, row.boxType, row.content, row.level, row.openTemplate));

        byte[] tipBytes = TipTable(new Tip(Id: 4, Level: 2, Text: null));
        // Only the id and level slots remain: the index is the default 0 and the text is null, so
        // neither is written, giving 4 + 2 * 2 = 8 bytes.
        Assert.Equal(4 + 2 * 2, VtableLength(tipBytes, RowPosition(tipBytes, 0)));
        var tips = new Engine.GameObject("tips").AddComponent<TipProbe>();
        tips.Feed(tipBytes);
        Assert.Equal((4, 2, 0, (string?)null), (tips.Get(4)!.id, tips.Get(4)!.levelId, tips.Get(4)!.tipIndex, tips.Get(4)!.tipText));
    }

    [Fact]
    public void ZeroId_WrittenOrLeftOut_ReadsTheSame()
    {
        // ForceDefaults makes the builder store numbers equal to their default, which it otherwise
        // leaves out. This yields a row with a stored id and level of 0 to set against one that
        // has neither.
        var b = new FlatBufferBuilder(64) { ForceDefaults = true };
        var content = b.CreateString("forced");
        var forced = SingleStoryConfigData.CreateSingleStoryConfigData(b, 0, default, 1, content, 0, default);
        StoryConfig.FinishStoryConfigBuffer(b, StoryConfig.CreateStoryConfig(b, StoryConfig.CreateDataVector(b, [forced])));
        byte[] written = b.SizedByteArray();
        byte[] leftOut = StoryTable(new Story(Id: 0, Box: 1));
        // Confirms that the two layouts really differ; if they were alike, the loop below would
        // compare nothing of interest.
        Assert.True(VtableLength(written, RowPosition(written, 0)) > VtableLength(leftOut, RowPosition(leftOut, 0)));

        foreach (var buffer in new[] { written, leftOut })
        {
            var row = StoryConfig.GetRootAsStoryConfig(new ByteBuffer(buffer)).Data(0)!.Value;
            Assert.Equal(0, row.ID);
            Assert.Equal(0, row.Level);
        }
    }

    [Fact]
    public void Strings_EmptyDiffersFromAbsent_AndMultiByteTextKeepsItsByteLength()
    {
        // An empty speaker is stored as a string of length 0, while a null one leaves its slot
        // out. The accessors must keep them apart: "" and a zero count for the first, null for the
        // second.
        byte[] buffer = StoryTable(new Story(Id: 1, Speaker: "", Content: "夜莺号"), new Story(Id: 2, Speaker: null));
        var root = StoryConfig.GetRootAsStoryConfig(new ByteBuffer(buffer));
        var empty = root.Data(0)!.Value;
        var absent = root.Data(1)!.Value;

        Assert.Equal("", empty.Speaker);
        Assert.Equal(0, empty.GetSpeakerBytes()!.Value.Count);
        Assert.Null(absent.Speaker);
        Assert.Null(absent.GetSpeakerBytes());
        Assert.Null(absent.GetSpeakerArray());

        Assert.Equal("夜莺号", empty.Content);
        // The length counts UTF-8 bytes, not characters: three characters of 3 bytes each make 9.
        Assert.Equal(9, empty.GetContentBytes()!.Value.Count);
        Assert.Equal("夜莺号"u8.ToArray(), empty.GetContentArray());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void IsClue_ReadsAsStored_AndOnlyOneMarksAClue(int stored, bool isClue)
    {
        byte[] buffer = ClueTable(new Clue(Id: 9, IsClue: stored));
        // The buffer accessor returns the stored number unchanged. The mapping to a bool happens
        // when the table builds its row, and there 2 and -1 count as false, not as "non-zero".
        Assert.Equal(stored, ClueConfig.GetRootAsClueConfig(new ByteBuffer(buffer)).Data(0)!.Value.IsClue);
        var clues = new Engine.GameObject("clues").AddComponent<ClueProbe>();
        clues.Feed(buffer);
        Assert.Equal(isClue, clues.Get(9)!.isClue);
    }

    // Damage to a two-row story buffer (row 0 is written last, at the end; row 1 before it).
    public static TheoryData<string, Func<byte[], byte[]>, int> Damage() => new()
    {
        { "three bytes", b => b[..3], 0 },
        { "cut before the root table", b => b[..(new ByteBuffer(b).GetInt(0))], 0 },
        { "root offset past the end", b => Put(b, 0, b.Length + 100), 0 },
        { "row count past the end", b => Put(b, VectorPosition(b), 1_000_000), 0 },
        { "row 1 offset past the end", b => Put(b, VectorPosition(b) + 8, b.Length), 1 },
        { "row 1 vtable outside", b => Put(b, RowPosition(b, 1), -b.Length), 1 },
        { "row 1 content length past the end", b => Put(b, ContentPosition(b, 1), 1 << 30), 1 },
        { "row 1 content offset negative", b => Put(b, ContentSlot(b, 1), -1_000), 1 },
        { "row 0 cut off the end", b => b[..(b.Length - 8)], 0 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedBuffer_FailsTheLoad_KeepingTheRowsBeforeIt(string _, Func<byte[], byte[]> damage, int rowsKept)
    {
        // Damage to the header, the vector or row 0 leaves no rows, while damage confined to row 1
        // leaves row 0 with its text intact. The damage is applied to a sound buffer, so the
        // failure comes from that one change.
        byte[] buffer = damage(StoryTable(new Story(Id: 1, Content: "第一行"), new Story(Id: 2, Content: "第二行")));
        var story = NewStory();
        var failure = Assert.Throws<InvalidDataException>(() => story.Feed(buffer));
        Assert.Contains("StoryConfig", failure.Message);
        Assert.Equal(rowsKept, story.dataList.Count);
        if (rowsKept == 1) Assert.Equal("第一行", story.Get(1)!.content);
    }

    // Many rows whose text is one stored string: a small buffer that would decode to far more than it holds.
    public static TheoryData<string, Func<FlatBufferBuilder, int, StringOffset, Offset<SingleStoryConfigData>>> SharedTextRows() => new()
    {
        { "content", (b, id, text) => SingleStoryConfigData.CreateSingleStoryConfigData(b, id, default, 1, text, 0, default) },
        { "speaker", (b, id, text) => SingleStoryConfigData.CreateSingleStoryConfigData(b, id, text, 1, b.CreateString("x"), 0, default) },
    };

    [Theory]
    [MemberData(nameof(SharedTextRows))]
    public void RowsSharingOneLargeString_FailTheLoadOnceTheirTextPassesTheCap(string _, Func<FlatBufferBuilder, int, StringOffset, Offset<SingleStoryConfigData>> row)
    {
        var b = new FlatBufferBuilder(1 << 17);
        var text = b.CreateString(new string('字', 20_000)); // 60,000 bytes stored once
        // The rows all point at the same stored text, so 2,000 rows stand for 120,000,000 bytes of
        // decoded text while the buffer stays under 200,000. Checking the buffer's size alone
        // would not catch this. ToArray also finishes the rows before the vector is started, as
        // the builder cannot nest objects.
        var rows = Enumerable.Range(1, 2_000).Select(id => row(b, id, text)).ToArray();
        StoryConfig.FinishStoryConfigBuffer(b, StoryConfig.CreateStoryConfig(b, StoryConfig.CreateDataVector(b, rows)));
        byte[] buffer = b.SizedByteArray();
        Assert.True(buffer.Length < 200_000);

        var story = NewStory();
        var failure = Assert.Throws<InvalidDataException>(() => story.Feed(buffer));

        Assert.Contains("StoryConfig", failure.Message);
        // The rows within the cap stay, as with any damage further on.
        Assert.Equal((int)(ContentBufferCheck.MaxDecodedBytes / 60_000), story.dataList.Count);
    }

    /// <summary>
    /// Overwrites 4 bytes in a copy, leaving the source as it was. The position must leave room for
    /// the whole integer inside the array; the value may be anything.
    /// </summary>
    static byte[] Put(byte[] source, int position, int value)
    {
        byte[] copy = (byte[])source.Clone();
        new ByteBuffer(copy).PutInt(position, value);
        return copy;
    }

    /// <summary>
    /// Returns where the row vector starts, which is its row count. The first integer gives the
    /// root table; the root's own integer, subtracted, gives its vtable, and the entry 4 bytes in
    /// is the Data field. With root 16, vtable distance 8, entry 4 and a stored offset of 4, the
    /// slot is 20 and the vector 24. Row offsets follow the count, so row 1's is 8 bytes further
    /// on.
    /// </summary>
    static int VectorPosition(byte[] b)
    {
        var bb = new ByteBuffer(b);
        int root = bb.GetInt(0);
        int slot = root + bb.GetShort(root - bb.GetInt(root) + 4);
        return slot + bb.GetInt(slot);
    }

    /// <summary>
    /// Returns the place in the row that stores the offset to the content, not the text itself.
    /// Content is vtable slot 3, so its entry is 4 + 2 * 3 = 10 bytes into the vtable. The row must
    /// have content: an entry of 0 would yield the row's own position.
    /// </summary>
    static int ContentSlot(byte[] b, int row)
    {
        var bb = new ByteBuffer(b);
        int table = RowPosition(b, row);
        return table + bb.GetShort(table - bb.GetInt(table) + 4 + 2 * 3);
    }

    /// <summary>
    /// Follows the stored offset, which is relative to the slot, to the string. Its first integer
    /// is the byte length, so overwriting here changes the length and not the characters.
    /// </summary>
    static int ContentPosition(byte[] b, int row)
    {
        int slot = ContentSlot(b, row);
        return slot + new ByteBuffer(b).GetInt(slot);
    }
}
