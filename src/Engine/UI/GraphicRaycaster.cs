namespace Engine.UI;

/// <summary>
/// Lets the pointer hit the graphics below it; every panel carries one on its root. The nearest one above
/// a graphic decides: switched off, that graphic takes no input and blocks nothing (a closing panel does
/// this so touches pass through it while it fades).
/// </summary>
public sealed class GraphicRaycaster : Component
{
}
