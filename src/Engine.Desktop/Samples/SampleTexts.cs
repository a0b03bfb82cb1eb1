using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// What the sample scenes write, given by the game that runs them: a line of Chinese and Latin letters
/// (the smoke scene's large and shadowed texts, numbered in the bench scene), the line the smoke scene's box
/// shows at three sizes, and the demo panel's typed text, status, button label and click count.
/// </summary>
/// <param name="ClickedFormat">The status after clicks; {0} is the number of clicks.</param>
public sealed record SampleTexts(string Line, string SizedLine, string Typed, string Waiting, string ButtonLabel, string ClickedFormat)
{
    public string Clicked(int clicks) => string.Format(CultureInfo.InvariantCulture, ClickedFormat, clicks);
}
