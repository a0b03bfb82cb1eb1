namespace Game.Services;

public static class NativeInterface
{
    /// <summary>Whether the screen has a notch; no screen the game runs on has one.</summary>
    public static bool IsNotchScreen() => false;
}
