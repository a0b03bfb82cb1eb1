/*
 * Checks which font file SystemFonts.Covering picks for a set of code points, using a temporary
 * folder of files made from one fixture font. SystemFonts.Folders is static, so Dispose puts the
 * saved list back; otherwise later tests would search a deleted folder.
 */
namespace Engine.Tests.Platform;

public sealed class SystemFontsTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly IReadOnlyList<string> saved = SystemFonts.Folders;

    static readonly byte[] Fixture = File.ReadAllBytes(Path.Combine(Repository.Root, "tests", "Game.Tests", "Fixtures", "SystemFonts", "FallbackSubset.otf"));

    public void Dispose()
    {
        SystemFonts.Folders = saved;
        folder.Dispose();
    }

    [Fact]
    public void TheFirstPlainFaceWithEveryCharacterIsFound_PastFilesThatAreNoFontAndFacesThatLackOne()
    {
        folder.Write("a/broken.ttf", "not a font at all");
        folder.Write("a/cut.otf", Fixture[..(Fixture.Length / 3)]);
        folder.Write("a/collection.ttc", Fixture);
        // Found too, but a plain face comes before a bold italic one.
        folder.Write("b/aaa-BoldItalic.otf", Fixture);
        var whole = folder.Write("b/fallback.otf", Fixture);
        // The missing folder comes first, so the search has to get past it to reach the files.
        SystemFonts.Folders = [Path.Combine(folder.Path, "missing"), folder.Path];

        var found = SystemFonts.Covering("张龘的/home".EnumerateRunes().Select(r => r.Value).ToHashSet());

        Assert.Equal(whole, found?.Address);
        // A character no face here has: none is made up.
        Assert.Null(SystemFonts.Covering([0x9F98, 0x4F1F]));
        // 0x9F98 was among the characters found above, so this null comes from the empty folder
        // list alone.
        SystemFonts.Folders = [];
        Assert.Null(SystemFonts.Covering([0x9F98]));
    }
}
