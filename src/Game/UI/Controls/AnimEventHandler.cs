using Engine;

namespace Game.UI;

/// <summary>Relays an animation event on its object to code.</summary>
public class AnimEventHandler : Component
{
    public Action? onAnimCallback { get; set; }

    public void OnAnimEvent() => onAnimCallback?.Invoke();
}
