/*
 * Checks the bundled font against the characters used in the game's texts, and checks the scanner
 * that collects those characters. The two font tests parse the file through LoadFont and put
 * characters to HasGlyph, one test for the scanned files and one for a set that is kept whatever
 * the texts contain. The scan tests need no font: they hand short C# and JSON snippets to
 * TextSources.Characters and compare what NonAscii leaves of the result.
 */
using System.Text;
using FontSubset;
using StbTrueTypeSharp;

namespace Game.Tests.Assets;

/// <summary>
/// The bundled font is a subset; a text that uses a character outside it draws a gap. When this fails,
/// rebuild the font with `dotnet run --project tools/FontSubset` and commit assets/Fonts.
/// </summary>
public class FontCoverageTests
{
    const string FontPath = "assets/Fonts/GameFont.ttf";
    static readonly string Root = Repository.Root;

    [Fact]
    public void FontHasEveryCharacterOfEveryTextSource()
    {
        var font = LoadFont();
        var files = TextSources.Files(Root);
        // With no files the loop below would find nothing missing and the test would pass
        // unchecked.
        Assert.NotEmpty(files);

        var missing = new List<string>();
        foreach (string file in files)
        {
            // Scoped to one file, so a missing character is listed once per file, at the first
            // line the scan yields it, and again for another file that uses it.
            var reported = new HashSet<Rune>();
            foreach (var (character, line) in TextSources.Characters(file, File.ReadAllText(Path.Combine(Root, file))))
                if (!HasGlyph(font, character) && reported.Add(character))
                    missing.Add($"{file}:{line}: '{character}' (U+{character.Value:X4})");
        }

        Assert.True(missing.Count == 0,
            $"{FontPath} lacks {missing.Count} character(s); run `dotnet run --project tools/FontSubset`:\n"
            + string.Join("\n", missing));
    }

    [Fact]
    public void FontKeepsAsciiAndCjkPunctuationWhateverTheTexts()
    {
        var font = LoadFont();
        var missing = TextSources.AlwaysKept().Where(c => !HasGlyph(font, c)).Select(c => $"U+{c.Value:X4}");
        Assert.Empty(missing);
    }

    /// <summary>
    /// Expected strings list only the non-ASCII characters, in source order. Literals nested in an
    /// interpolation hole count too, so {(ok ? "是" : "否")} gives 是否. Doubled braces are text after
    /// one $, while after $$ a single brace is text and {{x}} is the hole.
    /// </summary>
    [Theory]
    [InlineData("var s = \"中文\";", "中文")]
    [InlineData("// 注释\nvar s = \"字\"; /* 注释 */", "字")]
    [InlineData("#region 区域\nchar c = '字'; var url = \"http://站\";", "字站")]
    [InlineData("var s = @\"引\"\"号\" + @\"\"\"\";", "引号")]
    [InlineData("var s = $\"{n}个{(ok ? \"是\" : \"否\")}。{{括}}\";", "个是否。括")]
    [InlineData("var s = $@\"{a}甲\"\"{b}乙\";", "甲乙")]
    [InlineData("var s = \"\"\"\n    原\"始\"\n    \"\"\";", "原始")]
    [InlineData("var s = $$\"\"\"{文}{{x}}后\"\"\";", "文后")]
    [InlineData("var s = \"\\u4E2D\\n\\U0001F600\\x56fd\";", "中😀国")]
    [InlineData("var s = \"\\\\\" + \"\\\"\"; var t = \"末\";", "末")]
    public void CSharpScanFindsTheTextOfEveryKindOfLiteralAndNoComments(string code, string expected)
    {
        Assert.Equal(expected, NonAscii(TextSources.Characters("src/Game/X.cs", code)));
    }

    [Fact]
    public void DataScanDecodesJsonEscapesAndNamesTheLine()
    {
        var found = TextSources.Characters("assets/Resources/DataConfig.json",
            "{\n  \"a\": \"\\u4e2d\\ud83d\\ude00\",\n  \"b\": \"文\"\n}").ToList();
        Assert.Equal("中😀文", NonAscii(found));
        Assert.Equal(3, found.Single(o => o.Character.Value == '文').Line);
    }

    static string NonAscii(IEnumerable<TextSources.Occurrence> found) =>
        string.Concat(found.Where(o => !o.Character.IsAscii).Select(o => o.Character.ToString()));

    static StbTrueType.stbtt_fontinfo LoadFont()
    {
        string path = Path.Combine(Root, FontPath);
        Assert.True(File.Exists(path), $"{FontPath} is missing");
        var font = StbTrueType.CreateFont(File.ReadAllBytes(path), 0);
        Assert.True(font != null, $"{FontPath} is not a font the text renderer can read");
        return font!;
    }

    /// <summary>
    /// stb_truetype answers index 0 for a code point the font does not map.
    /// </summary>
    static bool HasGlyph(StbTrueType.stbtt_fontinfo font, Rune character) =>
        StbTrueType.stbtt_FindGlyphIndex(font, character.Value) != 0;
}
