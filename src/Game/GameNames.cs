using Engine.Desktop;

namespace Game;

/// <summary>What the game calls itself: its window's title, its data folder, and the sample scenes' lines.</summary>
public static class GameNames
{
    public const string Title = "夜莺号";

    /// <summary>The folder in the user's local data folder that keeps progress and settings.</summary>
    public const string DataFolder = "Nightingale";

    public static readonly SampleTexts Samples = new(
        Line: "夜莺号 The Nightingale",
        SizedLine: "夜莺号 莺 The Nightingale 2738",
        Typed: "雾气慢慢散开，远处的灯塔一点一点亮起来。她握紧那封没有日期的信，等船靠岸。",
        Waiting: "还没有点击按钮",
        ButtonLabel: "点击",
        ClickedFormat: "按钮已点击 {0} 次");
}
