namespace Game.Framework;

/// <summary>The ids of the events that travel over the bus.</summary>
public static class EventID
{
    public const int OnGotRewardFromAD = 3001;
    // 8001, 8002 and 10004 are kept with their numbers; nothing sends them.
    public const int OnActionStarted = 8001;
    public const int OnActionEnded = 8002;
    public const int OnClickableEvent = 10001;
    public const int OnSpalshFulled = 10002;
    public const int OnSplashEnd = 10003;
    public const int OnStoryEndClick = 10004;
    public const int OnLevel0FocusClicked = 10006;
}
