using Engine;
using Engine.UI;
using Game.Content;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Screens;

/// <summary>
/// Every line the game ships, laid out in the box that shows it (the story boxes, the speech bubble and the
/// tip as they size themselves, and every text of every screen template, at their own width, font and size),
/// breaks as Chinese is set: no number torn from its unit, no paragraph ending on one character, no word the
/// content keeps whole split across two lines.
/// </summary>
public class ShippedLineBreakTests : ScreenWorld
{
    public ShippedLineBreakTests()
    {
        var task = GameConfigTables.InitTables();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString() ?? "the content tables never loaded");
    }

    static int Letters(string text, int start, int end)
    {
        int count = 0;
        for (int i = start; i < end; i++)
            if (char.IsLetterOrDigit(text[i]) || char.IsHighSurrogate(text[i])) count++;
        return count;
    }

    /// <summary>What breaks badly in a laid-out text, each with the lines around it.</summary>
    static IEnumerable<string> Faults(TextLayout layout)
    {
        var text = layout.Text;
        var lines = layout.Lines.ToArray();
        string Shown(TextLine line) => text.Substring(line.Start, line.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            bool first = i == 0 || text[line.Start - 1] == '\n';
            bool last = i == lines.Length - 1 || text[lines[i + 1].Start - 1] == '\n';
            if (!last && line.Length > 0)
            {
                char before = text[line.Start + line.Length - 1], after = text[lines[i + 1].Start];
                if (char.IsAsciiDigit(before) && char.IsLetter(after))
                    yield return $"a number torn from its unit: \"{Shown(line)} / {Shown(lines[i + 1])}\"";
                if (before == TextLayout.WordJoiner || after == TextLayout.WordJoiner || text[lines[i + 1].Start - 1] == TextLayout.WordJoiner)
                    yield return $"a word kept whole is split (it is wider than its box): \"{Shown(line)} / {Shown(lines[i + 1])}\"";
            }
            if (last && !first && line.Length > 0 && Letters(text, line.Start, line.Start + line.Length) < 2)
                yield return $"one character alone on a paragraph's last line: \"{Shown(lines[i - 1])} / {Shown(line)}\"";
        }
    }

    readonly List<string> faults = new();
    int checkedTexts;

    void Check(Text text, string what)
    {
        if (string.IsNullOrEmpty(text.Value) || text.RectTransform is null) return;
        checkedTexts++;
        foreach (var fault in Faults(text.Layout)) faults.Add($"{what}: {fault}");
    }

    /// <summary>Every text on a screen as it stands, the shown line among them.</summary>
    void CheckAll(GameObject screen, string what)
    {
        foreach (var text in screen.GetComponentsInChildren<Text>(includeInactive: true)) Check(text, $"{what} {text.GameObject.Name}");
    }

    /// <summary>The bubble's text showing a remark, laid out.</summary>
    Text BubbleText(int id)
    {
        var row = ClueConfigTables.Inst.Get(id)!;
        var bubble = Open<UIBubblePanel>(UIEnums.UIBubblePanel, new UIBubblePanelData(row.text, new GameObject("Remarked").Transform));
        StepUntil(() => bubble.R_Content_Text.Value == row.text && bubble.R_Content_Text.Layout.Lines.Length > 0, $"remark {id} in the bubble");
        Step(2);
        return bubble.R_Content_Text;
    }

    /// <summary>The clue screen's text showing a clue, laid out.</summary>
    Text ClueScreenText(int id)
    {
        var row = ClueConfigTables.Inst.Get(id)!;
        var screen = Open<UILevel1CluePanel>(UIEnums.UILevel1CluePanel, new UILevel1CluePanelData(row.levelId, row.text, null));
        StepUntil(() => screen.R_Clue_Text.Value == row.text && screen.R_Clue_Text.Layout.Lines.Length > 0, $"clue {id} on the clue screen");
        return screen.R_Clue_Text;
    }

    /// <summary>The lines as the reader sees them: word joiners draw nothing.</summary>
    static string[] ShownLines(TextLayout layout) =>
        layout.Lines.ToArray().Select(l => layout.Text.Substring(l.Start, l.Length).Replace(TextLayout.WordJoiner.ToString(), "")).ToArray();

    // Breaks that read badly in the shipped remarks and clues, each a word no line may split where it shows.
    [Theory]
    [InlineData("bubble", 208, "保洁员")]     // not "机械保洁 / 员，"
    [InlineData("bubble", 404, "什么也没有")] // not "什么也 / 没有。"
    [InlineData("bubble", 402, "一句")]       // a measure word with its number
    [InlineData("bubble", 402, "请保持专注")] // both times the radio says it
    [InlineData("clue screen", 201, "（事故前12秒）")]
    [InlineData("bubble", 201, "（事故前12秒）")]
    public void NamedWordsStayWholeInTheBoxThatShowsThem(string where, int id, string word)
    {
        var text = where == "bubble" ? BubbleText(id) : ClueScreenText(id);
        var lines = ShownLines(text.Layout);
        string joined = string.Concat(lines);

        Assert.Contains(word, joined);
        for (int at = joined.IndexOf(word, StringComparison.Ordinal); at >= 0; at = joined.IndexOf(word, at + 1, StringComparison.Ordinal))
        {
            int end = 0;
            foreach (var line in lines)
            {
                end += line.Length;
                Assert.False(end > at && end < at + word.Length, $"\"{word}\" is split: {string.Join(" / ", lines)}");
            }
        }
    }

    [Fact]
    public void EveryShippedLineBreaksByTheRulesInTheBoxThatShowsIt()
    {
        // The story, each line in its own box once that box has fitted itself to it.
        var story = StoryConfigTable.Inst;
        UIStoryPanel? storyPanel = null;
        for (int level = 0; level <= 10; level++)
        foreach (int id in story.GetIdListByLevel(level))
        {
            var row = story.Get(id)!;
            var data = new UIStoryPanelData { storyConfigData = row };
            if (storyPanel is null) storyPanel = Open<UIStoryPanel>(UIEnums.UIStoryPanel, data);
            else UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, data);
            var typed = storyPanel.currDialog!.GetComponentInChildren<TypewriterText>()!;
            StepUntil(() => typed.Enabled && typed.Value == row.content, $"story line {id} in its box");
            Check(typed, $"story line {id}");
        }
        CheckAll(storyPanel!.GameObject, "story screen");
        UIManager.ClosePanel(UIEnums.UIStoryPanel);

        // The remarks, in the speech bubble that grows around them.
        var anchor = new GameObject("Remarked").Transform;
        UIBubblePanel? bubble = null;
        foreach (var row in ClueConfigTables.Inst.dataList.Where(r => !string.IsNullOrEmpty(r.text)))
        {
            var data = new UIBubblePanelData(row.text, anchor);
            if (bubble is null) bubble = Open<UIBubblePanel>(UIEnums.UIBubblePanel, data);
            else UIManager.OpenPanel(UIEnums.UIBubblePanel, 1, data);
            Step(2);
            Assert.Equal(row.text, bubble.R_Content_Text.Value);
            Check(bubble.R_Content_Text, $"remark {row.id}");
        }
        UIManager.ClosePanel(UIEnums.UIBubblePanel);

        // The clues, on the clue screen under their picture.
        foreach (var row in ClueConfigTables.Inst.dataList.Where(r => r.isClue))
            Check(ClueScreenText(row.id), $"clue {row.id}");

        // The tips, likewise.
        UITipPanel? tip = null;
        foreach (var row in TipConfigTables.Inst.dataList)
        {
            var data = new UITipPanelData(row.tipText);
            if (tip is null) tip = Open<UITipPanel>(UIEnums.UITipPanel, data);
            else UIManager.OpenPanel(UIEnums.UITipPanel, 1, data);
            Step(2);
            Assert.Equal(row.tipText, tip.R_Tip_Text.Value);
            Check(tip.R_Tip_Text, $"tip {row.id}");
        }
        CheckAll(tip!.GameObject, "tip screen");

        // Every screen template's own texts, at the sizes the template gives them.
        var root = new GameObject("Templates", rect: true);
        root.Transform.SetParent(Manager.Transform, false);
        root.RectTransform!.SetLayout(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new System.Numerics.Vector2(0.5f),
            System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        foreach (var file in Directory.GetFiles(Path.Combine(Repository.Root, "assets", "UI"), "*.yaml").Order())
        {
            var address = "UI/" + Path.GetFileNameWithoutExtension(file);
            Template? template = null;
            Engine.Assets.LoadAll<Template>(address, t => template = t);
            var screen = WaitFor(() => template, address).Instantiate(root.Transform, worldPositionStays: false);
            CheckAll(screen, address);
        }

        Assert.True(checkedTexts > 150, $"only {checkedTexts} texts were laid out");
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
