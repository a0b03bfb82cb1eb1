using Engine;
using Game.Framework;

namespace Game.Levels;

/// <summary>
/// A level's story, told one line at a time. Each level keeps its own line list and cursor (`storyIdList`,
/// `currStoryIndex`) and hands them in; every line opens the story panel, and the tap past a finished line
/// moves the story on through the level's own `OnNextStory`. Once the list is spent, the level's end branch runs.
/// </summary>
public static class LevelStory
{
    /// <summary>Logged when a level's story has no further line.</summary>
    public const string EndedLog = "没有更多剧情了";

    /// <summary>Tells the story from its first line: the cursor goes back before it and <paramref name="next"/> runs.</summary>
    public static void Start(ref int currStoryIndex, Action next)
    {
        currStoryIndex = -1;
        next();
    }

    /// <summary>
    /// Moves the story on by one line: <paramref name="perLine"/> runs with the line's id, then the story panel
    /// opens with the line, and the tap past it runs <paramref name="next"/>. Once the story is spent,
    /// <see cref="NextLine"/> ends it instead.
    /// </summary>
    public static void Next(List<int>? storyIdList, ref int currStoryIndex, Action next, Action end,
        Action<int>? perLine = null, bool stopMusic = false)
    {
        if (!NextLine(storyIdList, ref currStoryIndex, out int id, end, stopMusic)) return;
        perLine?.Invoke(id);
        LevelScreens.OpenStoryLine(id, next);
    }

    /// <summary>
    /// Moves the cursor on by one line: true with the line's id, for a level that shows its lines its own way.
    /// False once the list is absent or spent, after the story's end: the music stops first when
    /// <paramref name="stopMusic"/> says so, then <see cref="EndedLog"/> is logged and <paramref name="end"/>,
    /// the level's end branch, runs.
    /// </summary>
    public static bool NextLine(List<int>? storyIdList, ref int currStoryIndex, out int id, Action end,
        bool stopMusic = false)
    {
        currStoryIndex++;
        if (storyIdList != null && currStoryIndex < storyIdList.Count)
        {
            id = storyIdList[currStoryIndex];
            return true;
        }
        id = 0;
        if (stopMusic) AudioManager.Inst.StopBGM();
        Log.Info(EndedLog);
        end();
        return false;
    }
}
