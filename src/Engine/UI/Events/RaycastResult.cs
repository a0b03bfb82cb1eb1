using System.Numerics;

namespace Engine.UI;

/// <summary>One UI element under a point: the topmost comes first in a raycast's results.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    /// <summary>The hit-tester that found it.</summary>
    public GraphicRaycaster? Module;
    /// <summary>The sorting order the element draws in.</summary>
    public int SortingOrder;
    /// <summary>Place in scene order; within one sorting order, higher draws later, on top.</summary>
    public int Depth;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject is not null && EngineObject.IsAlive(GameObject);

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} (order {SortingOrder}, depth {Depth})" : "(none)";
}
