/*
 * Builds small tables in memory with TestBuffers, feeds them to probes that inherit the real
 * loaders, and checks the converted texts and the per-level lookups. Story and Clues make a new
 * component for each call, so no rows carry over from one table to another. Row order in the
 * arguments matters, because the lookups are expected to return rows in the order they were fed.
 */
using static Game.Tests.Content.TestBuffers;

namespace Game.Tests.Content;

/// <summary>The story, clue and tip loaders' conversions and the per-level lookups, all in table order.</summary>
public class ContentLookupTests : TestWorld
{
    StoryProbe Story(params Story[] rows)
    {
        var table = new Engine.GameObject("story").AddComponent<StoryProbe>();
        table.Feed(StoryTable(rows));
        return table;
    }

    ClueProbe Clues(params Clue[] rows)
    {
        var table = new Engine.GameObject("clues").AddComponent<ClueProbe>();
        table.Feed(ClueTable(rows));
        return table;
    }

    /// <summary>
    /// The first column holds a literal backslash and n, except in the last row, whose real line
    /// break stays in both results. In the second row only the second backslash pairs with the n.
    /// The third shows a single pass: joining the clue leaves a new backslash-n pair, which is not
    /// replaced again.
    /// </summary>
    [Theory]
    [InlineData(@"a\nb", "a\nb", "ab")]
    [InlineData(@"\\n", "\\\n", "\\")]
    [InlineData(@"\\nn", "\\\nn", @"\n")]
    [InlineData(@"\n\n", "\n\n", "")]
    [InlineData("夜莺\n号", "夜莺\n号", "夜莺\n号")]
    public void BackslashN_BreaksAStoryLine_ButJoinsAClueText(string stored, string story, string clue)
    {
        Assert.Equal(story, Story(new Story(Id: 1, Content: stored)).Get(1)!.content);
        Assert.Equal(clue, Clues(new Clue(Id: 1, Text: stored)).Get(1)!.text);
    }

    [Fact]
    public void TipText_IsKeptAsStored()
    {
        var tips = new Engine.GameObject("tips").AddComponent<TipProbe>();
        // Rows 1 and 2 share level 1 and index 1, and the first one fed must win. A stored null
        // text and a missing row both answer null.
        tips.Feed(TipTable(new Tip(Id: 1, Level: 1, Index: 1, Text: @"a\nb"), new Tip(Id: 2, Level: 1, Index: 1, Text: "second"),
            new Tip(Id: 3, Level: 2, Index: 1, Text: null)));
        Assert.Equal(@"a\nb", tips.GetTipByLevelAndIndex(1, 1));
        Assert.Null(tips.GetTipByLevelAndIndex(2, 1));
        Assert.Null(tips.GetTipByLevelAndIndex(3, 1));
        Assert.Null(tips.GetTipByLevelAndIndex(1, 2));
    }

    [Fact]
    public void GetIdListByLevel_ListsTableOrder_NotIdOrder()
    {
        // The row with id 7 sets no level, so it is listed under level 0.
        var story = Story(new Story(Id: 1003, Level: 1), new Story(Id: 2001, Level: 2), new Story(Id: 1001, Level: 1),
            new Story(Id: 1002, Level: 1), new Story(Id: 7));
        Assert.Equal([1003, 1001, 1002], story.GetIdListByLevel(1));
        Assert.Equal([7], story.GetIdListByLevel(0));
        Assert.Empty(story.GetIdListByLevel(5));

        // A caller may change the list it gets: clearing it must leave the next lookup with its
        // three rows.
        var list = story.GetIdListByLevel(1);
        list.Clear();
        Assert.Equal(3, story.GetIdListByLevel(1).Count);
    }

    [Fact]
    public void DuplicateStoryId_IsNeverListed_EvenUnderAnotherLevel()
    {
        var story = Story(new Story(Id: 4001, Level: 4, Content: "first"), new Story(Id: 4001, Level: 5, Content: "second"));
        // The first row with an id wins and the later one is dropped whole, so level 5 has no
        // entry either.
        Assert.Equal([4001], story.GetIdListByLevel(4));
        Assert.Empty(story.GetIdListByLevel(5));
        Assert.Equal("first", story.Get(4001)!.content);
    }

    [Fact]
    public void GetTriggerIdDictByLevel_HoldsTheLevelsRows_InTableOrder()
    {
        var clues = Clues(new Clue(Id: 12, Trigger: 20, Level: 1), new Clue(Id: 21, Trigger: 20, Level: 2),
            new Clue(Id: 11, Trigger: 13, Level: 1, IsClue: 1), new Clue(Id: 3, Trigger: 5));
        var level1 = clues.GetTriggerIdDictByLevel(1);
        Assert.Equal([20, 13], level1.Keys);
        Assert.Equal([12, 11], level1.Values.Select(r => r.id));
        Assert.Same(clues.Get(11), level1[13]);
        Assert.Equal(21, clues.GetTriggerIdDictByLevel(2)[20].id);
        Assert.Equal(3, clues.GetTriggerIdDictByLevel(0)[5].id);
        Assert.Empty(clues.GetTriggerIdDictByLevel(4));
    }

    [Fact]
    public void SharedTriggerWithinALevel_FailsThatLevelsLookup_Only()
    {
        var clues = Clues(new Clue(Id: 1, Trigger: 7, Level: 1), new Clue(Id: 2, Trigger: 7, Level: 1), new Clue(Id: 3, Trigger: 7, Level: 2));
        // Feeding the two rows succeeds; the clash surfaces only when level 1 is asked for.
        // Trigger 7 in level 2 does not count against it.
        Assert.Throws<ArgumentException>(() => clues.GetTriggerIdDictByLevel(1));
        Assert.Single(clues.GetTriggerIdDictByLevel(2));
    }

    [Fact]
    public void ClueRowWithoutText_FailsTheLoadAtThatRow()
    {
        var table = new Engine.GameObject("clues").AddComponent<ClueProbe>();
        var failure = Assert.Throws<InvalidDataException>(() =>
            table.Feed(ClueTable(new Clue(Id: 1, Text: ""), new Clue(Id: 2, Text: null), new Clue(Id: 3))));
        Assert.Contains("id 2", failure.Message);
        // Loading goes row by row: row 1 stays readable, row 2 throws, and row 3 is not added. An
        // empty text is accepted, only a null one fails.
        Assert.Equal([1], table.dataList.Select(r => r.id));
        Assert.Equal("", table.Get(1)!.text);
    }
}
