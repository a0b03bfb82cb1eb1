/*
 * Checks the SVG files under assets by their source text and by loading them, and checks the rule
 * checker itself on small inline sources. SvgFiles gives both asset tests their list; they gather
 * problems as strings and assert once at the end, so a single run reports all the files at fault.
 * Loading goes through the static Engine.Assets.Root, which the load test points at the real
 * assets folder and Dispose puts back.
 */
using ContactSheet;
using Engine;

namespace Game.Tests.Assets;

/// <summary>
/// Every picture under assets keeps the art rules (no text elements, no filters, a view box in screen
/// pixels) and loads through the engine's sprite loader; backgrounds keep the shared size contract.
/// </summary>
public class SvgArtTests : TestWorld
{
    static readonly string AssetsRoot = Path.Combine(Repository.Root, "assets");
    /// <summary>
    /// Read when the test object is constructed, before a test body changes the static root, so
    /// Dispose has the earlier value to restore.
    /// </summary>
    readonly string savedRoot = Engine.Assets.Root;

    /// <summary>
    /// Paths are relative, with forward slashes and in ordinal order, so failure messages read the
    /// same on different systems. The extension stays on, and callers that need an address cut it
    /// off.
    /// </summary>
    static IEnumerable<string> SvgFiles() =>
        Directory.EnumerateFiles(AssetsRoot, "*.svg", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(AssetsRoot, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    [Fact]
    public void EverySvgKeepsTheRulesAndLoadsAtItsViewBoxSize()
    {
        Engine.Assets.Root = AssetsRoot;
        var problems = new List<string>();
        foreach (var file in SvgFiles())
        {
            var xml = File.ReadAllText(Path.Combine(AssetsRoot, file));
            problems.AddRange(SvgRules.Problems(xml).Select(p => $"{file}: {p}"));
            Sprite sprite;
            // Addresses carry no extension, so "UI/Lamp.svg" is loaded as "UI/Lamp". A failed load
            // is recorded and the size check skipped, since there is no sprite to measure.
            // Fractional view boxes round up: a width of 100.5 needs a texture 101 wide.
            try { sprite = Engine.Assets.LoadNow<Sprite>(file[..^".svg".Length]); }
            catch (AssetException e) { problems.Add($"{file}: does not load: {e.Message}"); continue; }
            // One view-box unit is one screen pixel, so the texture is exactly the view box.
            if (SvgRules.ViewBoxSize(xml) is not var (w, h))
                problems.Add($"{file}: no view box");
            else if (sprite.Width != (int)Math.Ceiling(w) || sprite.Height != (int)Math.Ceiling(h))
                problems.Add($"{file}: view box {w} x {h} but rasterised at {sprite.Width} x {sprite.Height}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void BackgroundsAreScreenHighAndSmall()
    {
        var problems = new List<string>();
        // Backgrounds are recognised by a file name starting with upper-case "BG", in whatever
        // folder. One without a view box does not match the size pattern below and adds no problem
        // here; the load test reports it.
        foreach (var file in SvgFiles().Where(f => Path.GetFileName(f).StartsWith("BG", StringComparison.Ordinal)))
        {
            var path = Path.Combine(AssetsRoot, file);
            var bytes = new FileInfo(path).Length;
            // The limit itself is refused: 204,800 bytes fails and 204,799 passes. The size in the
            // message is rounded down to whole KB.
            if (bytes >= 200 * 1024)
                problems.Add($"{file}: {bytes / 1024} KB, a background stays under 200 KB");
            // Exactly one screen wide, or a dragging scene of 1.5 to 2 screens.
            if (SvgRules.ViewBoxSize(File.ReadAllText(path)) is var (w, h) && (h != 1080 || (w != 1920 && w is < 2880 or > 3840)))
                problems.Add($"{file}: {w} x {h}; a background is 1080 high and 1920 or 2880 to 3840 wide");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='10' height='10'/></svg>", null)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><text x='1' y='5'>B3</text></svg>", "<text>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><g><text><tspan>7</tspan></text></g></svg>", "<tspan>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><defs><filter id='b'/></defs></svg>", "<filter>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect filter='url(#b)'/></svg>", "filter attribute")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect style='filter: blur(2px)'/></svg>", "style")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><style>rect { filter: blur(1px) }</style></svg>", "<style> sheet")]
    [InlineData("<svg viewBox='0 0 10 10'><rect></svg>", "not well-formed")]
    public void TheRulesNameWhatASourceBreaks(string xml, string? expected)
    {
        // Problems has to return a message even for XML that does not parse, as in the last case,
        // rather than throw. Only the null case demands an empty list; the others pass if one
        // problem contains the expected text.
        var problems = SvgRules.Problems(xml);
        if (expected is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// xUnit disposes the test object after a failed assertion as well, so the static root does not
    /// leak into later tests.
    /// </summary>
    public override void Dispose()
    {
        Engine.Assets.Root = savedRoot;
        base.Dispose();
    }
}
