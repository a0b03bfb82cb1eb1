namespace Engine.UI;

/// <summary>
/// Opacity and input for a whole subtree: <see cref="Alpha"/> multiplies into every graphic below,
/// <see cref="Interactable"/> off makes every control below non-interactable, and
/// <see cref="BlocksRaycasts"/> off lets the pointer pass through everything below. Groups above combine
/// unless <see cref="IgnoreParentGroups"/> is set. A switched-off group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;
}
