using Engine;

namespace Game.Levels.Samples;

/// <summary>The scene that holds the sample scripts, opened by the host's --samples option instead of the game.</summary>
public static class SampleScene
{
    public const string Address = "Samples/SampleScene";

    public static GameObject Build() => Assets.LoadNow<Template>(Address).Instantiate();
}
