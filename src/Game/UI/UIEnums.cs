namespace Game.UI;

/// <summary>
/// The panel keys. Callers always pass these constants, never literal numbers. Each value is written out and
/// never changes: the panel configurations and every caller know a panel by it, so a new key takes the next
/// free number.
/// </summary>
public static class UIEnums
{
    public const int UIStartPanel = 1;
    public const int UILogoPanel = 2;
    public const int UISplashPanel = 3;
    public const int UIFocusPanel = 4;
    public const int UIStoryPanel = 5;
    public const int UILevel1CluePanel = 6;
    public const int UIBubblePanel = 7;
    public const int UITipPanel = 8;
    public const int UILevel5Panel = 9;
    public const int UILevel8Panel = 10;
    public const int UIEndPanel = 11;
}
