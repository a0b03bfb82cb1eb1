/*
 * Presets the channel and privacy flag at construction.
 */
namespace Game.Framework;

public class iOSAppConfig : AppConfig
{
    public iOSAppConfig()
    {
        // With this name, InitEngine switches logging off.
        ChannelName = "iOS";
        Privacy = true;
    }
}
