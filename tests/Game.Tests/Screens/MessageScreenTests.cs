using System.Numerics;
using Engine;
using Engine.UI;
using Game.Screens;
using Game.Tests.Framework;

namespace Game.Tests.Screens;

/// <summary>The notice as laid out on the 1920 x 1080 canvas: every character shown, no block over another.</summary>
public class MessageScreenTests : SandboxWorld
{
    readonly IReadOnlyList<string> savedFonts = SystemFonts.Folders;

    // As on a machine with no fonts of its own, unless a test gives it one.
    public MessageScreenTests() => SystemFonts.Folders = [];

    public override void Dispose()
    {
        SystemFonts.Folders = savedFonts;
        base.Dispose();
    }

    // A character no text of the game holds, so the bundled subset lacks it, as it lacks most of a user's name.
    const char Lacking = '龘';

    static readonly string LongPath = "/home/player/" + string.Concat(Enumerable.Repeat("a-very-long-folder-name/", 21)) + "Nightingale";

    public static TheoryData<string, string, bool> Notices => new()
    {
        { "进度无法保存", "存档文件夹无法建立或写入：\n/home/player/.local/share/Nightingale\n游戏可以照常进行，但这次的进度不会保存。", true },
        { "进度无法保存", $"存档文件夹无法建立或写入：\n{LongPath}\n游戏可以照常进行，但这次的进度不会保存。", true },
        { "游戏无法启动", $"读不出来：\n{LongPath}{LongPath}\n请重新安装游戏。", false },
        { "进度无法保存", $"存档文件夹无法建立或写入：\n/home/张{Lacking}的/.local/share/Nightingale\n游戏可以照常进行。", true },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void EveryCharacterIsShown_AndNoBlockOverlapsAnother(string title, string body, bool canGoOn)
    {
        Assert.True(LongPath.Length > 525);
        var font = Assert.IsType<Font>(Font.Bundled);
        Assert.False(font.HasGlyph(Lacking));

        var notice = MessageScreen.Show(title, body, canGoOn);
        Step();

        AssertWholeAndApart(notice, canGoOn);
        // Without a font that has it, the missing character is written out.
        if (body.Contains(Lacking)) Assert.Contains("张U+9F98的", TextOf(notice, "Body").Value);
    }

    [Fact]
    public void ABlockWithACharacterTheFontLacks_IsSetInASystemFontThatHasThemAll()
    {
        SystemFonts.Folders = [Path.Combine(AppContext.BaseDirectory, "Fixtures", "SystemFonts")];
        var body = $"存档文件夹无法建立或写入：\n/home/张{Lacking}的/.local/share/Nightingale\n游戏可以照常进行。";

        var notice = MessageScreen.Show("进度无法保存", body, canGoOn: true);
        Step();

        AssertWholeAndApart(notice, canGoOn: true);
        var text = TextOf(notice, "Body");
        Assert.Equal(body, text.Value);
        Assert.EndsWith("FallbackSubset.otf", text.Font!.Address);
        // The blocks the game's font shows stay in it.
        Assert.Null(TextOf(notice, "Title").Font);
    }

    static Text TextOf(MessageScreen notice, string name) => notice.GameObject.Transform.Find(name)!.GameObject.GetComponent<Text>()!;

    /// <summary>Each block laid out whole in a face that draws every character, inside its own box, on the screen.</summary>
    static void AssertWholeAndApart(MessageScreen notice, bool canGoOn)
    {
        var boxes = new List<(string Name, Rect Box)>();
        foreach (var name in new[] { "Title", "Body", "Log" })
        {
            var text = TextOf(notice, name);
            var font = text.ActiveFont!;
            var layout = text.Layout;
            // Laid out whole: the lines together hold every character but the breaks, ...
            var laidOut = string.Concat(layout.Lines.ToArray().Select(l => text.Value.Substring(l.Start, l.Length)));
            Assert.Equal(Visible(text.Value), Visible(laidOut));
            // ... and the font draws each one.
            Assert.All(Visible(text.Value).EnumerateRunes(), r => Assert.True(font.HasGlyph(r.Value), $"{name} draws {r} as nothing"));
            var box = WorldBox(text.RectTransform!);
            Assert.True(layout.Height <= box.Height + 0.5f && layout.Width <= box.Width + 0.5f,
                $"{name}'s lines ({layout.Width} x {layout.Height}) spill out of its box {box}");
            boxes.Add((name, box));
        }
        if (canGoOn) boxes.Add(("GoOn", WorldBox(notice.GoOn!.GetComponent<RectTransform>()!)));

        foreach (var (name, box) in boxes)
            Assert.True(box.X >= 0 && box.Y >= 0 && box.XMax <= 1920 && box.YMax <= 1080, $"{name} {box} leaves the screen");
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Box.Overlaps(boxes[j].Box), $"{boxes[i].Name} {boxes[i].Box} overlaps {boxes[j].Name} {boxes[j].Box}");
    }

    static string Visible(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));

    static Rect WorldBox(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        return new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }
}
