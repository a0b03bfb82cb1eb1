namespace Engine.Tests.Core;

public class LogTests : TestWorld
{
    [Fact]
    public void CompositeFormats_Levels_AndTheGlobalSwitch()
    {
        Log.Info("Table {0} Loaded!", "StoryConfig");
        Log.Warning("w {0} {1}", 1, 2.5);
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
}
