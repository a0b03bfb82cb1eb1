namespace Engine.UI;

/// <summary>
/// A surface of UI drawn over the world. A canvas with no canvas above it is a root: its rect covers the
/// logical screen and it draws in its <see cref="SortingOrder"/>. A canvas nested in another draws and is
/// hit-tested as part of that one, unless <see cref="OverrideSorting"/> gives it its own order (each panel
/// carries such a canvas). Lower orders draw first; equal orders keep scene order; hit tests see the
/// same order from the top. A switched-off canvas hides everything below it.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;
    public bool OverrideSorting;

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The topmost canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas's graphics draw in: its own when it is a root or overrides, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    protected internal override void Awake()
    {
        // UI on screen means pointer input for it.
        EventSystem.Get(GameObject.World);
        // A root canvas is the screen: its rect is the logical canvas, whatever the template stored.
        if (Transform.Parent is null && RectTransform is { } rt)
            rt.SetLayout(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new(0.5f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
    }
}
