using Game.Content;
using Game.Framework;

namespace Game.Screens;

/// <summary>A box with the speaker's name above the line and a next mark that shows once the line is whole.</summary>
public class Dialog2 : Game.UI.Dialog2Base
{
    protected override void OnAfterInitCompos() =>
        R_Content_TypewriterText.OnTypingComplete = () =>
        {
            R_Next.SetActive(true);
            OnDialogEndCallback?.Invoke();
        };

    protected override void OnShowDialog(StoryConfigData scd)
    {
        R_Next.SetActive(false);
        R_Speaker_Text.Value = scd.speaker ?? "";
        R_Content_TypewriterText.SetText(scd.content, -1);
        AudioManager.Inst.PlayAudio("3");
    }

    public override void Skip() => R_Content_TypewriterText.Skip();

    public override bool Skipable() => R_Content_TypewriterText.IsTyping;
}
