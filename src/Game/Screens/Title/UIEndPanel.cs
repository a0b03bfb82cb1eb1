using System.Collections;
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Framework;
using Game.UI;

namespace Game.Screens;

/// <summary>
/// The credits after the last level: after a second the content scrolls up at <see cref="moveSpeed"/> until
/// it has left its parent's rectangle, then the music stops and the splash winds the game up.
/// </summary>
public class UIEndPanel : UIEndPanelBase
{
    Vector2 targetPos;
    bool moving;
    /// <summary>Layout units per second; the template sets the pace of the real credits.</summary>
    public float moveSpeed = 3f;

    protected override void OnAfterInitCompos() { }

    protected override void OnOpen() => StartCoroutine(DOOffset());

    IEnumerator DOOffset()
    {
        yield return new WaitSeconds(1f);
        float x = R_Content_Area.AnchoredPosition.X;
        float parentHeight = R_Content_Area.Parent is RectTransform parent ? parent.Rect.Height : 0f;
        float height = R_Content_Area.SizeDelta.Y;
        targetPos = new Vector2(x, parentHeight + height);
        R_Content_Area.AnchoredPosition = new Vector2(x, 0);
        moving = true;
    }

    protected override void Update()
    {
        if (!moving) return;
        var position = R_Content_Area.AnchoredPosition;
        R_Content_Area.AnchoredPosition = new Vector2(position.X, position.Y + moveSpeed * Time.DeltaTime);
        if (R_Content_Area.AnchoredPosition.Y > targetPos.Y)
        {
            moving = false;
            OnAnimEnd();
        }
    }

    void OnAnimEnd()
    {
        AudioManager.Inst.StopBGM();
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, new UISplashPanelData(() =>
        {
            GameLevelManager.Inst.OnWholeGameEnd();
            CloseSelf();
        }, () => { }));
    }
}
