using Engine;

namespace Game.Levels;

/// <summary>The scene objects of Wenli's room; they have no behaviour of their own.</summary>
public class GameLevel9Objs : Component
{
}
