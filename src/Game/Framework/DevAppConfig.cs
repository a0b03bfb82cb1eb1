namespace Game.Framework;

/// <summary>The editor's built-in development settings. The key string is the developer's own, from a
/// local setting (<see cref="CustomKeySetting"/>), never from the code.</summary>
public class DevAppConfig : AppConfig
{
    public const string CustomKeySetting = "ZOL_DEV_CUSTOM_KEY";

    public DevAppConfig()
    {
        ChannelName = "Development";
        Privacy = true;
        VERSION = "1.0.0";
        Lang = "zh";
        CustomKey = LocalSettings.Get(CustomKeySetting) ?? "";
    }
}
