using Engine;
using Engine.UI;

namespace Game.Levels.Samples;

/// <summary>Tries the typewriter by hand: N types one of two test lines at the typewriter's own pace, S skips to its end.</summary>
public class TypewriterTextTest : Component
{
    static readonly Action LogTextEnd = () => Log.Error("文本结束");

    public TypewriterText? typewriter;
    readonly List<string> testContentList = new()
    {
        "这是一个测试内容，文字内容不多，\n但是可以先看一下效果",
        "你知道吗？这个效果我找了好外，但是我不想写，还是从网上找一来Code吧，不想自己造轮子了",
    };

    protected override void Start()
    {
        typewriter!.OnTypingComplete = LogTextEnd;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.N))
            typewriter!.SetText(testContentList[GameRandom.Range(0, testContentList.Count)], -1);
        if (Input.GetKeyDown(Key.S))
            typewriter!.Skip();
    }
}
