/*
 * Applies the values an animator samples from its curves to one target object. Animator.Bind makes
 * a binding per curve with the transform its path resolved to, and each sample then checks Found
 * before calling Write for a property curve or WriteSprite for a sprite curve. Both go through
 * lookups that keep a component while it is alive and search the target again otherwise. A
 * property whose component the target lacks is skipped without an error.
 */
using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>The components one curve writes to, found once per animator.</summary>
sealed class CurveBinding
{
    /// <summary>
    /// Null when the curve's path named no child; Found is then false.
    /// </summary>
    public readonly Transform? Transform;
    SpriteRenderer? spriteRenderer;
    Graphic? uiGraphic;
    CanvasGroup? uiGroup;

    public CurveBinding(Transform? target) => Transform = target;

    // Components are looked up until found: scripts may add them after the animator started.
    SpriteRenderer? FoundSprite => EngineObject.IsAlive(spriteRenderer) ? spriteRenderer : spriteRenderer = Transform!.GetComponent<SpriteRenderer>();
    Graphic? FoundGraphic => EngineObject.IsAlive(uiGraphic) ? uiGraphic : uiGraphic = Transform!.GetComponent<Graphic>();
    CanvasGroup? FoundGroup => EngineObject.IsAlive(uiGroup) ? uiGroup : uiGroup = Transform!.GetComponent<CanvasGroup>();

    /// <summary>
    /// Must be true before Write or WriteSprite, which use the transform without a null check.
    /// Animator.Bind replaces a binding that is not found, so a child that appears later is picked
    /// up.
    /// </summary>
    public bool Found => Transform is not null && EngineObject.IsAlive(Transform);

    public void Write(AnimatedProperty property, float value)
    {
        var t = Transform!;
        switch (property)
        {
            case AnimatedProperty.PositionX:
            case AnimatedProperty.PositionY:
                // Only the named axis changes, so separate X and Y curves can drive one object
                // together.
                if (t is RectTransform rect)
                {
                    var a = rect.AnchoredPosition;
                    rect.AnchoredPosition = property == AnimatedProperty.PositionX ? a with { X = value } : a with { Y = value };
                }
                else
                {
                    var p = t.LocalPosition;
                    t.LocalPosition = property == AnimatedProperty.PositionX ? p with { X = value } : p with { Y = value };
                }
                break;
            case AnimatedProperty.AnchoredPositionX:
            case AnimatedProperty.AnchoredPositionY:
                // A plain transform has no anchored position, so the curve does nothing there.
                if (t is RectTransform anchored)
                {
                    var a = anchored.AnchoredPosition;
                    anchored.AnchoredPosition = property == AnimatedProperty.AnchoredPositionX ? a with { X = value } : a with { Y = value };
                }
                break;
            case AnimatedProperty.SizeDeltaX:
            case AnimatedProperty.SizeDeltaY:
                if (t is RectTransform sized)
                {
                    var d = sized.SizeDelta;
                    sized.SizeDelta = property == AnimatedProperty.SizeDeltaX ? d with { X = value } : d with { Y = value };
                }
                break;
            // Depth goes to the local position for rects as well.
            case AnimatedProperty.PositionZ:
                t.LocalPosition = t.LocalPosition with { Z = value };
                break;
            case AnimatedProperty.ScaleX:
                t.LocalScale = t.LocalScale with { X = value };
                break;
            case AnimatedProperty.ScaleY:
                t.LocalScale = t.LocalScale with { Y = value };
                break;
            case AnimatedProperty.RotationZ:
                t.LocalRotation = value;
                break;
            case AnimatedProperty.ColorR:
            case AnimatedProperty.ColorG:
            case AnimatedProperty.ColorB:
            case AnimatedProperty.ColorA:
                // An object with both a sprite renderer and a graphic has both tinted.
                if (FoundSprite is { } s) s.Color = SetChannel(s.Color, property, value);
                if (FoundGraphic is { } g) g.Color = SetChannel(g.Color, property, value);
                break;
            case AnimatedProperty.GroupAlpha:
                if (FoundGroup is { } cg) cg.Alpha = value;
                break;
            case AnimatedProperty.Active:
                // Active curves hold each key: with 1 at 0 s and 0 at 0.9 s, the object stays on
                // until 0.9 s.
                t.GameObject.SetActive(value >= 0.5f);
                break;
        }
    }

    public void WriteSprite(Sprite? value)
    {
        // A key without a sprite writes null here, clearing the picture.
        if (FoundSprite is { } s) s.Sprite = value;
        if (FoundGraphic is Image image) image.Sprite = value;
    }

    static Color SetChannel(Color c, AnimatedProperty channel, float v)
    {
        switch (channel)
        {
            case AnimatedProperty.ColorR: c.R = v; break;
            case AnimatedProperty.ColorG: c.G = v; break;
            case AnimatedProperty.ColorB: c.B = v; break;
            // Write passes only the four colour properties, so this is ColorA.
            default: c.A = v; break;
        }
        return c;
    }
}
