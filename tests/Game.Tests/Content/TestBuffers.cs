/*
 * Provides the content tests with table buffers, probes that pass those buffers to the loaders,
 * and a temporary assets folder. The table methods write rows with the FlatBuffers builders in the
 * order given, without checking ids or levels, so a test can also make faulty tables. RowPosition
 * and VtableLength find places inside a finished buffer by following its raw offsets. TempAssets
 * redirects the shared assets root until it is disposed.
 */
using Engine;
using Game.Content;
using Google.FlatBuffers;

namespace Game.Tests.Content;

/// <summary>Small table buffers for the tests, written with the schemas' own builders. A null field is left out.</summary>
static class TestBuffers
{
    /// <summary>
    /// Every field has a default, so a test names only the values it is about.
    /// </summary>
    public sealed record Story(int Id = 0, string? Speaker = null, int Box = 0, string? Content = "line", int Level = 0, string? OpenTemplate = null);
    public sealed record Clue(int Id = 0, int Trigger = 0, string? Text = "remark", int IsClue = 0, int Level = 0);
    public sealed record Tip(int Id = 0, int Level = 0, int Index = 0, string? Text = "tip");

    /// <summary>
    /// A default offset is 0, which makes the builder leave the field out, and its getter then
    /// returns null. An empty string is not null and is written.
    /// </summary>
    static StringOffset Str(FlatBufferBuilder b, string? s) => s is null ? default : b.CreateString(s);

    public static byte[] StoryTable(params Story[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // The strings of a row are written before its table is started, since FlatBuffers objects
        // cannot be nested. ToArray runs the lazy query at once, so all rows are finished before
        // the vector that lists them begins.
        var offsets = rows.Select(r =>
        {
            var speaker = Str(b, r.Speaker);
            var content = Str(b, r.Content);
            var open = Str(b, r.OpenTemplate);
            return SingleStoryConfigData.CreateSingleStoryConfigData(b, r.Id, speaker, r.Box, content, r.Level, open);
        }).ToArray();
        StoryConfig.FinishStoryConfigBuffer(b, StoryConfig.CreateStoryConfig(b, StoryConfig.CreateDataVector(b, offsets)));
        return b.SizedByteArray();
    }

    public static byte[] ClueTable(params Clue[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // Str runs while the arguments are evaluated, so the text is already written when the
        // row's table starts.
        var offsets = rows.Select(r =>
            SingleClueConfigData.CreateSingleClueConfigData(b, r.Id, r.Trigger, Str(b, r.Text), r.IsClue, r.Level)).ToArray();
        ClueConfig.FinishClueConfigBuffer(b, ClueConfig.CreateClueConfig(b, ClueConfig.CreateDataVector(b, offsets)));
        return b.SizedByteArray();
    }

    public static byte[] TipTable(params Tip[] rows)
    {
        var b = new FlatBufferBuilder(256);
        var offsets = rows.Select(r =>
            SingleTipConfigData.CreateSingleTipConfigData(b, r.Id, r.Level, r.Index, Str(b, r.Text))).ToArray();
        TipConfig.FinishTipConfigBuffer(b, TipConfig.CreateTipConfig(b, TipConfig.CreateDataVector(b, offsets)));
        return b.SizedByteArray();
    }

    /// <summary>A story root table with no Data slot at all.</summary>
    public static byte[] StoryWithoutData()
    {
        var b = new FlatBufferBuilder(64);
        // Starting and ending the table without adding a field gives a valid root whose Data is
        // absent, which differs from a vector of no rows.
        StoryConfig.StartStoryConfig(b);
        StoryConfig.FinishStoryConfigBuffer(b, StoryConfig.EndStoryConfig(b));
        return b.SizedByteArray();
    }

    /// <summary>Where row <paramref name="index"/>'s table starts, read by hand from the root's vector.</summary>
    public static int RowPosition(byte[] buffer, int index)
    {
        var bb = new ByteBuffer(buffer);
        int root = bb.GetInt(0);
        // A table begins with the signed distance to its vtable, which is subtracted.
        int vtable = root - bb.GetInt(root);
        // The first vtable entry, after 4 header bytes, tells where Data lies within the root
        // table. The root must have Data, and the index is not checked.
        int slot = root + bb.GetShort(vtable + 4);
        int vector = slot + bb.GetInt(slot);
        // The vector starts with a 4-byte count followed by 4-byte offsets, so row 2 is listed at
        // vector + 12. Each offset counts from its own position.
        int element = vector + 4 + 4 * index;
        return element + bb.GetInt(element);
    }

    /// <summary>The byte length of a table's vtable.</summary>
    public static int VtableLength(byte[] buffer, int table)
    {
        var bb = new ByteBuffer(buffer);
        // A vtable's first two bytes hold its own length, header included, so one with three slots
        // gives 10.
        return bb.GetShort(table - bb.GetInt(table));
    }
}

// The loaders are protected; these probes feed them a buffer directly, as LoadConfigTable does.
class StoryProbe : StoryConfigTable { public void Feed(byte[] bytes) => OnDataLoaded(new ByteBuffer(bytes)); }
class ClueProbe : ClueConfigTables { public void Feed(byte[] bytes) => OnDataLoaded(new ByteBuffer(bytes)); }
class TipProbe : TipConfigTables { public void Feed(byte[] bytes) => OnDataLoaded(new ByteBuffer(bytes)); }

/// <summary>An assets folder of its own for a test, holding the table files it writes.</summary>
sealed class TempAssets : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    readonly string previous = Engine.Assets.Root;
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));

    public TempAssets()
    {
        Directory.CreateDirectory(Path.Combine(Dir, "ConfigBytes"));
        Engine.Assets.Root = Dir;
    }

    /// <summary>
    /// Returns the same instance so that calls can be chained; writing a table again replaces its
    /// file.
    /// </summary>
    public TempAssets With(string table, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Dir, "ConfigBytes", table + ".bytes"), bytes);
        return this;
    }

    public void Dispose()
    {
        // The root is restored before the folder is deleted, so later tests get it back even if
        // the deletion throws.
        Engine.Assets.Root = previous;
        Directory.Delete(Dir, true);
    }
}
