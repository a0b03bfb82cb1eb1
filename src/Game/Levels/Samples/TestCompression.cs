using Engine;

namespace Game.Levels.Samples;

/// <summary>A placeholder script with no behaviour.</summary>
public class TestCompression : Component
{
}
