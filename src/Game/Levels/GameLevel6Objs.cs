using Engine;

namespace Game.Levels;

/// <summary>The lobby's scene objects. They play by themselves; an animation event may call <see cref="StartShow"/>.</summary>
public class GameLevel6Objs : Component
{
    public void StartShow() { }
}
