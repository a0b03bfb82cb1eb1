/*
 * Checks the content rules by starting from a minimal valid set and breaking one thing at a time,
 * so that each case must yield exactly one error. The S, C and T helpers make rows with harmless
 * defaults, and the With and Without helpers derive a changed set from Valid. Two further tests
 * cover the marking of words kept whole and the errors from reading the YAML sources, which need
 * real files in a temporary folder.
 */
using ContentTables;

namespace Game.Tests.Content;

/// <summary>The pipeline's checks: each broken rule is reported once, at the row that breaks it.</summary>
public class ContentRulesTests
{
    /// <summary>
    /// The path starts with "content/" because every reported error is expected to start that way.
    /// </summary>
    static SourceLine At(int line) => new("content/test.yaml", line);

    static StoryRow S(int id, int level, int box = 1, string? speaker = null, string? content = "台词", int line = 1) =>
        new(At(line), id, level, box, speaker, content, null);

    /// <summary>
    /// A row is an ordinary remark unless isClue is 1. The trigger must be unused in its level, or
    /// the row breaks a second rule.
    /// </summary>
    static ClueRow C(int id, int level, int trigger, int isClue = 0, string? text = "说明", int line = 1) =>
        new(At(line), id, level, trigger, isClue, text);

    /// <summary>
    /// Index 1 is the only tip the rules allow, so the default suits all but a test of the index.
    /// </summary>
    static TipRow T(int id, int level, int index = 1, string? text = "提示", int line = 1) => new(At(line), id, level, index, text);

    // The smallest content that meets every rule.
    static ContentSet Valid() => new(
        [
            S(1001, 0), S(1008, 0, 3, "张琪"), S(1101, 1), S(4001, 4, 3, "许医生"), S(4044, 4, 3, "张琪"),
            S(6001, 6), S(7001, 7, 4), S(7002, 7), S(7003, 7), S(7004, 7), S(7005, 7), S(9001, 9, 2, "我"),
        ],
        [C(101, 1, 18, 1), C(102, 1, 13), C(103, 1, 20), C(201, 2, 18, 1), C(401, 4, 18, 1), C(402, 4, 13), C(501, 5, 13)],
        [T(1, 0), T(11, 1), T(21, 2), T(41, 4), T(81, 8), T(101, 10)]);

    /// <summary>
    /// The baseline for every case in Broken: an error here would add to each of theirs and fail
    /// them all.
    /// </summary>
    [Fact]
    public void TheSmallestValidContent_PassesEveryRule() => Assert.Empty(ContentRules.Check(Valid()));

    /// <summary>
    /// Extra rows go after the valid ones, so in a duplicate it is the extra row that is reported.
    /// Valid builds a new set on each call, so cases share no lists.
    /// </summary>
    static ContentSet WithStory(params StoryRow[] extra) => Valid() with { Story = [.. Valid().Story, .. extra] };
    /// <summary>
    /// Removing a row keeps the order of the others, which the order rules depend on.
    /// </summary>
    static ContentSet WithoutStory(int id) => Valid() with { Story = Valid().Story.Where(r => r.Id != id).ToList() };
    static ContentSet WithClues(params ClueRow[] extra) => Valid() with { Clues = [.. Valid().Clues, .. extra] };
    static ContentSet WithTips(params TipRow[] extra) => Valid() with { Tips = [.. Valid().Tips, .. extra] };

    /// <summary>
    /// Each case is a label, a content set and a fragment of its one error. A new case must break a
    /// single rule, which is why some replace a row instead of adding one: a second tip for level 0
    /// would be an error besides its backslash. Moving 7002 to the end gives 7001, 7003, 7004,
    /// 7005, 7002, where only the step from 7002 to 7003 is wrong. Errors about a whole level are
    /// matched without a line number. Brace positions count from 1, so the "{" after four
    /// characters is at character 5.
    /// </summary>
    public static TheoryData<string, ContentSet, string> Broken() => new()
    {
        { "duplicate story id", WithStory(S(1101, 1, line: 40)), "content/test.yaml:40: story line 1101: the id is already used" },
        { "box outside 1-5", WithStory(S(1102, 1, 6, line: 41)), ":41: story line 1102: box 6 is not one of" },
        { "narration with a speaker", WithStory(S(1102, 1, 1, "张琪", line: 42)), ":42: story line 1102: box 1 shows no speaker" },
        { "narrator box, other speaker", WithStory(S(1102, 1, 2, "张琪", line: 43)), ":43: story line 1102: box 2 is the narrator's" },
        { "character box without speaker", WithStory(S(1102, 1, 3, line: 44)), ":44: story line 1102: box 3 needs a speaker" },
        { "no content", WithStory(S(1102, 1, content: null, line: 45)), ":45: story line 1102: has no content" },
        { "uncommon character", WithStory(S(1102, 1, content: "齉", line: 46)), ":46: story line 1102: content holds U+9F49" },
        { "a line for level 2", WithStory(S(2001, 2, line: 47)), ":47: story line 2001: level 2 plays no story" },
        { "level 11", WithStory(S(11001, 11, line: 48)), ":48: story line 11001: level 11 is not a level" },
        { "level 0 without 1008", WithoutStory(1008), "level 0 needs line 1008" },
        { "level 6 empty", WithoutStory(6001), "level 6 plays a story, but has no lines" },
        { "1008 before 1001", Valid() with { Story = [S(1008, 0, 3, "张琪"), .. WithoutStory(1008).Story] }, "the date (line 1001) before the character" },
        { "level 4 not opening with 4001", Valid() with { Story = [S(4002, 4, 3, "许医生"), .. Valid().Story] }, "level 4's story must start with line 4001" },
        { "level 4 without 4044", WithoutStory(4044), "level 4 needs line 4044" },
        { "doctor from 4030 on", WithStory(S(4031, 4, 3, "许医生", line: 49)), ":49: story line 4031: the room shows 张琪 from line 4030 on" },
        { "Zhang Qi below 4030", WithStory(S(4002, 4, 3, "张琪", line: 50)), ":50: story line 4002: the room shows 许医生 below line 4030" },
        { "level 5 below 4030", WithStory(S(4020, 5, line: 51)), ":51: story line 4020: level 5 shows Zhang Qi" },
        { "level 7 scenes out of order", Valid() with { Story = [.. WithoutStory(7002).Story, S(7002, 7)] }, "level 7 must play line 7003 after line 7002" },
        { "level 7 without 7005", WithoutStory(7005), "level 7 needs line 7005" },

        { "duplicate clue id", WithClues(C(102, 2, 11, line: 60)), ":60: clue row 102: the id is already used" },
        { "two clues in level 1", WithClues(C(104, 1, 11, 1, line: 61)), "level 1 needs exactly one clue row (isClue: 1), not 2" },
        { "level 1 clue with id 2", Valid() with { Clues = [C(2, 1, 18, 1, line: 62), .. Valid().Clues.Skip(1)] }, ":62: clue row 2: level 1 stores its clue's id" },
        { "trigger used twice in a level", WithClues(C(104, 1, 13, line: 63)), ":63: clue row 104: trigger 13 is already used in level 1 by row 102" },
        { "clue rows for level 3", WithClues(C(301, 3, 1, line: 64)), ":64: clue row 301: level 3 reads no clue rows" },
        { "clue without text", WithClues(C(104, 1, 11, text: null, line: 65)), ":65: clue row 104: has no text" },
        { "isClue 2", WithClues(C(104, 1, 11, 2, line: 66)), ":66: clue row 104: isClue is 2" },
        { "the level-2 machine in the table", WithClues(C(202, 2, -1, line: 67)), ":67: clue row 202: trigger -1 is the machine" },
        { "the radio as the clue", Valid() with { Clues = [.. Valid().Clues.Where(c => c.Id != 501), C(502, 5, 13, 1, line: 68)] }, ":68: clue row 502: trigger 13 is the radio" },

        { "a missing tip", Valid() with { Tips = Valid().Tips.Where(t => t.Level != 8).ToList() }, "level 8 needs its tip 1" },
        { "a tip never asked for", WithTips(T(31, 3, line: 70)), ":70: tip 31: the game asks only for tip 1" },
        { "a second tip for a level", WithTips(T(12, 1, line: 71)), ":71: tip 12: level 1 already has tip 1" },
        { "a tip with a backslash", Valid() with { Tips = [.. Valid().Tips.Skip(1), T(1, 0, text: @"a\nb", line: 72)] }, ":72: tip 1: tips are shown as stored" },

        { "a kept word never closed", WithStory(S(1102, 1, content: "整栋楼的{保洁员，今天", line: 80)), ":80: story line 1102: content: the \"{\" at character 5 is never closed" },
        { "a closing brace with no opening", WithClues(C(104, 1, 11, text: "保洁员}，", line: 81)), ":81: clue row 104: text: a \"}\" at character 4 closes no \"{\"" },
        { "kept words nested", WithClues(C(104, 1, 11, text: "{请{保持}专注}", line: 82)), ":82: clue row 104: text: a \"{\" inside the braces" },
        { "one character kept whole", Valid() with { Tips = [.. Valid().Tips.Skip(1), T(1, 0, text: "{句}子", line: 83)] }, ":83: tip 1: text: \"{句}\" keeps less than two characters together" },
        { "a line break kept whole", WithStory(S(1102, 1, content: "{一\n句}", line: 84)), ":84: story line 1102: content: \"{一\\n句}\" holds a space or a line break" },
    };

    /// <summary>
    /// A joiner goes between neighbouring characters inside the braces, so three characters get two
    /// joiners and six get five. Text outside the braces is unchanged.
    /// </summary>
    [Theory]
    [InlineData("整栋楼的机械{保洁员}，今天", "整栋楼的机械保~洁~员，今天")]
    [InlineData("偶尔夹着{一句}：“……{请保持专注}……”", "偶尔夹着一~句：“……请~保~持~专~注……”")]
    [InlineData("已关闭（{事故前12秒}）。", "已关闭（事~故~前~1~2~秒）。")]
    [InlineData("没有标记的一行。", "没有标记的一行。")]
    public void KeptWords_AreStoredJoined_WithoutTheirBraces(string source, string stored)
    {
        // The joiner cannot be seen in source code, so the expected texts write "~" in its place.
        Assert.Equal(stored.Replace('~', KeepWhole.WordJoiner), KeepWhole.Apply(source));
    }

    /// <summary>
    /// The first argument only labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void EachBrokenRule_IsReportedOnce_AtItsRow(string _, ContentSet content, string expected)
    {
        var errors = ContentRules.Check(content);
        // Exactly one error is allowed, so a rule that also reports a knock-on error fails here.
        Assert.Single(errors);
        Assert.Contains(expected, errors[0]);
        Assert.StartsWith("content/", errors[0]);
    }

    [Theory]
    [InlineData("- {id: 1001, box: 1, colour: red, content: \"a\"}", "content/story.yaml:3: unknown field \"colour\"")]
    [InlineData("- {id: one, box: 1, content: \"a\"}", "content/story.yaml:3: \"id\" must be a whole number")]
    [InlineData("- {box: 1, content: \"a\"}", "content/story.yaml:3: the row has no \"id\"")]
    [InlineData("- {id: 1001, box: 1, speaker: , content: \"a\"}", "content/story.yaml:3: \"speaker\" is empty or null")]
    [InlineData("- {id: 1001, box: 1, content: \"a\"", "content/story.yaml:4: While parsing")]
    public void SourceMistakes_NameTheFileAndLine(string row, string expected)
    {
        // The random name keeps test cases that run at the same time out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), "content-src-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content"));
        try
        {
            File.WriteAllText(Path.Combine(root, "content", "story.yaml"), $"- level: 0\n  rows:\n    {row}\n");
            // The other two sources are present but empty, so the mistake under test is the one in
            // story.yaml.
            File.WriteAllText(Path.Combine(root, "content", "clues.yaml"), "");
            File.WriteAllText(Path.Combine(root, "content", "tips.yaml"), "");
            var errors = new List<string>();
            ContentSources.Read(root, errors);
            // Other errors may be reported alongside; only the expected one has to be among them.
            Assert.Contains(errors, e => e.StartsWith(expected, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
