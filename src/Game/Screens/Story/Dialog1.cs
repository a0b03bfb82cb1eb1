using System.Collections;
using Engine;
using Game.Content;
using Game.Framework;

namespace Game.Screens;

/// <summary>
/// A box without a speaker (narration, caption cards). The line goes into a hidden measuring text first;
/// five frames later, once that text has sized itself, the typed text takes its size and starts typing,
/// so the line types into a rectangle already fitted to the whole of it. Until then the typed text is hidden:
/// the box may show while it measures, and it must not show the previous line (nor its next mark) meanwhile.
/// The next mark shows once the line is whole.
/// </summary>
public class Dialog1 : Game.UI.Dialog1Base
{
    public RectTransform fakeTextRectTrans = null!;
    public RectTransform contentRectTrans = null!;

    const int MeasureFrames = 5;

    Coroutine? measuring;

    protected override void OnInitCompos()
    {
        base.OnInitCompos();
        fakeTextRectTrans = R_Fake_Text.RectTransform!;
        contentRectTrans = R_Content_TypewriterText.RectTransform!;
    }

    protected override void OnAfterInitCompos() =>
        R_Content_TypewriterText.OnTypingComplete = () =>
        {
            R_Next.SetActive(true);
            OnDialogEndCallback?.Invoke();
        };

    protected override void OnShowDialog(StoryConfigData scd)
    {
        R_Next.SetActive(false);
        R_Content_TypewriterText.Enabled = false;
        R_Fake_Text.Value = scd.content;
        // A newer line replaces one still being measured.
        StopCoroutine(measuring);
        measuring = StartCoroutine(DelayShowRealDialog(scd));
    }

    IEnumerator DelayShowRealDialog(StoryConfigData scd)
    {
        for (int i = 0; i < MeasureFrames; i++) yield return null;
        var size = fakeTextRectTrans.Size;
        contentRectTrans.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        contentRectTrans.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        R_Content_TypewriterText.SetText(scd.content, -1);
        R_Content_TypewriterText.Enabled = true;
        measuring = null;
        AudioManager.Inst.PlayAudio("3");
    }

    public override void Skip() => R_Content_TypewriterText.Skip();

    public override bool Skipable() => R_Content_TypewriterText.IsTyping;
}
