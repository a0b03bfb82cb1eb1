namespace Engine;

/// <summary>
/// The states of an animator and how it moves between them: plain data, set in templates as a mapping
/// under the animator's Controller field. A sample (a trigger "State" that plays a one-shot move and
/// calls OnAnimEvent halfway):
/// <code>
/// - type: Animator
///   fields:
///     Controller:
///       DefaultState: Idle
///       Parameters:
///         - {Name: State, Type: Trigger}          # also Int (DefaultInt), Bool (DefaultBool), Float (DefaultFloat)
///       States:
///         - Name: Idle
///           Transitions:
///             - {To: Move, Conditions: [{Parameter: State, Mode: If}]}
///         - Name: Move
///           Clip:
///             Length: 1
///             Curves:
///               - {Path: Handle, Property: RotationZ, Keys: [{Time: 0, Value: 0, Ease: InOutCubic}, {Time: 1, Value: 30}]}
///               - {Path: Lid, Property: SizeDeltaY, Keys: [{Time: 0, Value: 0, Ease: SmoothStep}, {Time: 0.5, Value: 120}]}
///               - {Path: Light, Property: Active, Keys: [{Time: 0, Value: 1}, {Time: 0.9, Value: 0}]}
///             Sprites:
///               - {Path: Screen, Keys: [{Time: 0.5, Sprite: !asset Games/Level2/Screen2}]}
///             Events:
///               - {Time: 0.5, Function: OnAnimEvent}
///           Transitions:
///             - {To: Idle, HasExitTime: true, ExitTime: 1}
/// </code>
/// </summary>
public sealed class AnimatorController
{
    /// <summary>The state played when the animator starts; the first state when empty.</summary>
    public string DefaultState = "";
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorState> States = new();

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }
}

public enum AnimatorParameterType { Int, Trigger, Bool, Float }

public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    /// <summary>The starting value of an int parameter.</summary>
    public int DefaultInt;
    public bool DefaultBool;
    public float DefaultFloat;
}

public sealed class AnimatorState
{
    public string Name = "";
    /// <summary>What the state plays; a state without a clip holds the pose it found.</summary>
    public AnimationClip? Clip;
    public float Speed = 1f;
    /// <summary>Tried in order each frame; the first that may fire does.</summary>
    public List<AnimatorTransition> Transitions = new();
}

public sealed class AnimatorTransition
{
    public string To = "";
    /// <summary>When set, the transition waits until the state has played ExitTime of its clip (1 = to the end, 2 = twice).</summary>
    public bool HasExitTime;
    public float ExitTime = 1f;
    /// <summary>All must hold. A trigger a taken transition tests is used up.</summary>
    public List<AnimatorCondition> Conditions = new();
}

public enum AnimatorConditionMode
{
    /// <summary>The trigger is set, or the bool is true.</summary>
    If,
    /// <summary>Ints only.</summary>
    Equals,
    NotEqual,
    /// <summary>Ints and floats.</summary>
    Greater,
    Less,
    /// <summary>The bool is false (or the trigger is not set).</summary>
    IfNot,
}

public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    /// <summary>What an int or float is compared with.</summary>
    public float Threshold;
}
