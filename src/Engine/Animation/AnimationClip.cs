namespace Engine;

/// <summary>
/// Property curves over time for an object and its named children, sprite swaps, and events that call a
/// method by name on the components of the animated object.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Seconds; a looping clip starts over after this long.</summary>
    public float Length = 1f;
    public bool Loop;
    public List<AnimationCurve> Curves = new();
    public List<SpriteCurve> Sprites = new();
    public List<AnimationEvent> Events = new();
}

/// <summary>What a curve drives on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position; for a UI rect, its anchored position.</summary>
    PositionX, PositionY, PositionZ,
    ScaleX, ScaleY,
    /// <summary>Degrees about z, counter-clockwise.</summary>
    RotationZ,
    /// <summary>The colour of the object's sprite renderer or UI graphic.</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The opacity of the object's UI group.</summary>
    GroupAlpha,
    /// <summary>The object's active flag: on from 0.5 up. Steps, never blends.</summary>
    Active,
    /// <summary>A UI rect's anchored position (as PositionX/Y on a rect).</summary>
    AnchoredPositionX, AnchoredPositionY,
    /// <summary>A UI rect's size delta: its size beyond the span of its anchors (its size, with anchors together).</summary>
    SizeDeltaX, SizeDeltaY,
}

public enum CurveInterpolation
{
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}

public sealed class AnimationCurve
{
    /// <summary>The animated object: "" for the animator's own, else a child path ("Body/Arm").</summary>
    public string Path = "";
    public AnimatedProperty Property;
    public CurveInterpolation Interpolation;
    /// <summary>In time order.</summary>
    public List<Keyframe> Keys = new();

    /// <summary>The curve's value at a time; before the first key the first value, after the last the last.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return 0;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time >= b.Time) continue;
            var a = keys[i - 1];
            if (Interpolation == CurveInterpolation.Constant || Property == AnimatedProperty.Active || b.Time <= a.Time) return a.Value;
            return a.Value + (b.Value - a.Value) * Easing.Evaluate(a.Ease, (time - a.Time) / (b.Time - a.Time));
        }
        return keys[^1].Value;
    }
}

public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>How the curve moves from this key to the next (a linear curve's keys move straight).</summary>
    public Ease Ease;
}

/// <summary>Swaps the sprite of an object's sprite renderer or UI image at key times.</summary>
public sealed class SpriteCurve
{
    public string Path = "";
    public List<SpriteKey> Keys = new();

    /// <summary>The sprite of the last key at or before the time; none before the first key.</summary>
    public bool TryEvaluate(float time, out Sprite? sprite)
    {
        sprite = null;
        bool any = false;
        foreach (var k in Keys)
        {
            if (k.Time > time) break;
            sprite = k.Sprite;
            any = true;
        }
        return any;
    }
}

public sealed class SpriteKey
{
    public float Time;
    public Sprite? Sprite;
}

/// <summary>At Time seconds into the clip, calls the method Function (no arguments) on every component of the animated object that has one.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Function = "";
}
