using Engine;

namespace Game.Levels;

/// <summary>The lobby's scene objects. They play by themselves; an animation event may call <see cref="StartShow"/>.</summary>
public class GameLevel6Objs : Component
{
    // Does nothing, and nothing here calls it; the lobby's template may bind it to an animation event.
    public void StartShow() { }
}
