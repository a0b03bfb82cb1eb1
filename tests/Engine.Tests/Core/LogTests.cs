/*
 * Compares the level and text of captured log lines with what the formats, the arguments, the
 * global switch and the culture should produce.
 */
namespace Engine.Tests.Core;

public class LogTests : TestWorld
{
    [Fact]
    public void CompositeFormats_Levels_AndTheGlobalSwitch()
    {
        Log.Info("Table {0} Loaded!", "StoryConfig");
        Log.Warning("w {0} {1}", 1, 2.5);
        // Without arguments the text must skip composite formatting, which would throw on a name
        // in braces.
        Log.Error("plain {braces} kept when there are no args");
        Log.Enabled = false;
        Log.Error("hidden {0}", 1);
        Log.Exception(new Exception("hidden too"));
        Log.Enabled = true;
        Assert.Equal(new[]
        {
            (LogLevel.Info, "Table StoryConfig Loaded!"),
            (LogLevel.Warning, "w 1 2.5"),
            (LogLevel.Error, "plain {braces} kept when there are no args"),
        }, Lines);
    }

    [Fact]
    public void Numbers_AreWrittenInTheInvariantCulture_EvenWhenTheFormatIsBroken()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes 2.5 as "2,5", so formatting that followed the current culture would
            // show up in the captured text.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Log.Warning("scale {0}", 2.5);
            Log.Warning("scale {x} {0}", 2.5); // a broken format still names its arguments
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal(new[] { (LogLevel.Warning, "scale 2.5"), (LogLevel.Warning, "scale {x} {0} [2.5]") }, Lines);
    }
}
