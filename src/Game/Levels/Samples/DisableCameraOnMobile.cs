using Engine;

namespace Game.Levels.Samples;

/// <summary>Switches its own object off at its first frame, on every platform.</summary>
public class DisableCameraOnMobile : Component
{
    protected override void Start() => GameObject.SetActive(false);
}
