/*
 * Loads the real tables through the same start-up call as the game and checks the particular
 * lines, clues and tips that the levels rely on. The constructor steps the world until the load is
 * complete, and the tests then read the tables through their Inst singletons. These checks depend
 * on the shipped data, so a content edit can fail them without any code change.
 */
using Game.Content;

namespace Game.Tests.Content;

/// <summary>The shipped tables, loaded at start-up from the game's own assets folder, answer what the levels ask.</summary>
public class ShippedContentTests : TestWorld
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with its own full load.
    /// </summary>
    public ShippedContentTests()
    {
        Engine.Assets.Root = Engine.Assets.Root; // nothing cached from an earlier test
        var task = GameConfigTables.InitTables();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The load advances as frames are stepped, so waiting without Step could hang. The
        // deadline turns a stuck load into a failure after ten seconds.
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString() ?? "the start-up load never completed");
        Assert.Empty(Errors);
    }

    [Fact]
    public void Story_HoldsTheLinesTheLevelsActOn()
    {
        var story = StoryConfigTable.Inst;
        var level0 = story.GetIdListByLevel(0);
        // IndexOf gives -1 for a missing line, which would pass the order check alone, so presence
        // is tested first.
        Assert.True(level0.IndexOf(1001) >= 0 && level0.IndexOf(1001) < level0.IndexOf(1008));
        Assert.Equal(4001, story.GetIdListByLevel(4)[0]);
        Assert.Contains(4044, story.GetIdListByLevel(4));
        Assert.Equal(7001, story.GetIdListByLevel(7)[0]);
        foreach (int level in new[] { 0, 1, 3, 4, 5, 6, 7, 9 })
            Assert.All(story.GetIdListByLevel(level), id => Assert.InRange(story.Get(id)!.boxType, 1, 5));
        foreach (int level in new[] { 2, 8, 10 })
            Assert.Empty(story.GetIdListByLevel(level));
        // The line must come out with a real line break, which shows that the stored text was
        // converted.
        Assert.Contains('\n', story.Get(1003)!.content);
    }

    [Fact]
    public void Clues_GiveEachSearchLevelOneClue()
    {
        var clues = ClueConfigTables.Inst;
        foreach (int level in new[] { 1, 2, 4 })
            Assert.Single(clues.GetTriggerIdDictByLevel(level).Values, r => r.isClue);
        var level1Clue = clues.GetTriggerIdDictByLevel(1).Values.Single(r => r.isClue);
        Assert.True(level1Clue.id > 2);
        Assert.Same(level1Clue, clues.Get(level1Clue.id));
        // The indexer also fails the test if level 4 has no row for trigger 13.
        Assert.False(clues.GetTriggerIdDictByLevel(4)[13].isClue);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(10)]
    public void Tips_ExistForEveryLevelThatShowsOne(int level) =>
        Assert.False(string.IsNullOrEmpty(TipConfigTables.Inst.GetTipByLevelAndIndex(level, 1)));
}
