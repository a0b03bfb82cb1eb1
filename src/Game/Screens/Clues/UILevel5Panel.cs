using Engine;
using Engine.UI;

namespace Game.Screens;

/// <summary>The open data of the letter panel: what runs once the paper has been moved away. A plain class compared by identity.</summary>
public class UILevel5PanelData
{
    public Action? nextCallback;

    public UILevel5PanelData(Action? nextCallback) => this.nextCallback = nextCallback;
}

/// <summary>
/// Wenli's letter. It types out as soon as the panel exists; a tap shows it whole. Once it is whole the
/// paper can be dragged up, and when it has gone up to <see cref="NextHeight"/> the level is called back, once.
/// </summary>
public class UILevel5Panel : Game.UI.UILevel5PanelBase
{
    public string content = string.Join("\r\n",
        "机械身躯下藏着的是无尽的怨恨！",
        "2738年8月15日的那场事故，只是开始！",
        "你们还相信只是系统被入侵？借口！都是借口！",
        "什么专注模式，什么寄生计划，",
        "在灰物质面前，都将失效。",
        "再不销毁这一切，我们失去的就不只是工作！是整个人类的未来！",
        "别让他们靠近灰物质！",
        "他们醒过来了！他们醒过来了！ ");
    public UILevel5PanelData? uiData;
    public bool triggerNext;

    /// <summary>The paper's height (its anchored y) at which the letter counts as put away.</summary>
    public const float NextHeight = 1090;

    Image paperImage = null!;

    protected override void OnAfterInitCompos()
    {
        paperImage = R_Paper_Area.GameObject.GetComponent<Image>()!;
        R_Skip_Button.OnClick.AddListener(() =>
        {
            if (R_Content_TypewriterText.IsTyping) R_Content_TypewriterText.Skip();
        });
        R_Content_TypewriterText.OnTypingComplete = () =>
        {
            paperImage.Enabled = true;
            R_Skip_Button.GameObject.SetActive(false);
        };
        paperImage.Enabled = false;
        R_Content_TypewriterText.SetText(content, -1);
    }

    protected override void OnOpen() => uiData = data as UILevel5PanelData;

    protected override void Update()
    {
        if (triggerNext || R_Paper_Area.AnchoredPosition.Y < NextHeight) return;
        triggerNext = true;
        paperImage.Enabled = false;
        Log.Info("Next");
        uiData?.nextCallback?.Invoke();
    }
}
