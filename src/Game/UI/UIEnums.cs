namespace Game.UI;

/// <summary>
/// The panel keys. Callers always pass these fields, never literal numbers. Each value is written out and
/// never changes: the panel configurations and every caller know a panel by it, so a new key takes the next
/// free number and reordering the lines changes nothing. They are read-only fields rather than constants, so
/// another assembly reads the value at run time instead of baking it in.
/// </summary>
public static class UIEnums
{
    public static readonly int UIStartPanel = 1;
    public static readonly int UILogoPanel = 2;
    public static readonly int UISplashPanel = 3;
    public static readonly int UIFocusPanel = 4;
    public static readonly int UIStoryPanel = 5;
    public static readonly int UILevel1CluePanel = 6;
    public static readonly int UIBubblePanel = 7;
    public static readonly int UITipPanel = 8;
    public static readonly int UILevel5Panel = 9;
    public static readonly int UILevel8Panel = 10;
    public static readonly int UIEndPanel = 11;
}
