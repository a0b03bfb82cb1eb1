using System.Collections;
using Engine;
using Game.Screens;
using Game.UI;

namespace Game.Levels;

/// <summary>The self-playing scene of level 8; its animation's event calls <see cref="OnAnimOK"/>, which opens the puzzle.</summary>
public class GameLevel8Objs : Component
{
    public void OnAnimOK() => StartCoroutine(DelayOpenUI());

    IEnumerator DelayOpenUI()
    {
        yield return new WaitSeconds(0.5f);
        UIManager.OpenPanel(UIEnums.UILevel8Panel, 1);
        UITipPanel.ShowTip(8, 1);
    }
}
