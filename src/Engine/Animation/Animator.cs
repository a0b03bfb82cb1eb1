namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: when it starts (its object is created or comes
/// back active) the parameters take their defaults and the default state plays from its start. Each frame,
/// in step 4, the state's clip advances, its curves are written, events it passed call their methods, and
/// then the first transition whose conditions hold (and whose exit time has come) moves to its state.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    public float Speed = 1f;

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    readonly Dictionary<object, CurveBinding> bindings = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    AnimatorController? startedWith;
    AnimatorState? state;
    float time;
    bool eventsFromStart;

    /// <summary>The playing state's name, or "" before it starts.</summary>
    public string CurrentStateName
    {
        get
        {
            EnsureStarted();
            return state?.Name ?? "";
        }
    }

    /// <summary>Seconds the current state has played.</summary>
    public float StateTime => time;

    /// <summary>Plays of the current clip so far: 0.5 halfway through the first, 2 after two.</summary>
    public float NormalizedTime => state?.Clip is { Length: > 0 } clip ? time / clip.Length : 1f;

    protected internal override void OnEnable()
    {
        Restart();
        AnimatorRunner.Of(GameObject.World).Add(this);
    }

    protected internal override void OnDisable() => AnimatorRunner.Of(GameObject.World).Remove(this);

    // A controller given after the object was created (by code) starts on first use, as one from a template does at creation.
    void EnsureStarted()
    {
        if (!ReferenceEquals(startedWith, Controller)) Restart();
    }

    void Restart()
    {
        startedWith = Controller;
        ints.Clear();
        floats.Clear();
        bools.Clear();
        triggers.Clear();
        state = null;
        if (Controller is null) return;
        foreach (var p in Controller.Parameters)
        {
            if (p.Type == AnimatorParameterType.Int) ints[p.Name] = p.DefaultInt;
            else if (p.Type == AnimatorParameterType.Float) floats[p.Name] = p.DefaultFloat;
            else if (p.Type == AnimatorParameterType.Bool) bools[p.Name] = p.DefaultBool;
        }
        var start = Controller.DefaultState.Length > 0 ? Controller.FindState(Controller.DefaultState) : null;
        start ??= Controller.States.Count > 0 ? Controller.States[0] : null;
        if (start is null && Controller.DefaultState.Length > 0)
            Log.Warning("Animator on {0} has no state \"{1}\"", Transform.Path, Controller.DefaultState);
        if (start is not null) Enter(start);
    }

    public void SetTrigger(string name)
    {
        EnsureStarted();
        if (Has(name, AnimatorParameterType.Trigger)) triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        EnsureStarted();
        if (Has(name, AnimatorParameterType.Trigger)) triggers.Remove(name);
    }

    public void SetInteger(string name, int value)
    {
        EnsureStarted();
        if (Has(name, AnimatorParameterType.Int)) ints[name] = value;
    }

    public int GetInteger(string name)
    {
        EnsureStarted();
        return ints.GetValueOrDefault(name);
    }

    public void SetFloat(string name, float value)
    {
        EnsureStarted();
        if (Has(name, AnimatorParameterType.Float)) floats[name] = value;
    }

    public float GetFloat(string name)
    {
        EnsureStarted();
        return floats.GetValueOrDefault(name);
    }

    public void SetBool(string name, bool value)
    {
        EnsureStarted();
        if (Has(name, AnimatorParameterType.Bool)) bools[name] = value;
    }

    public bool GetBool(string name)
    {
        EnsureStarted();
        return bools.GetValueOrDefault(name);
    }

    /// <summary>Jumps to a state by name and plays it from its start.</summary>
    public void Play(string stateName)
    {
        EnsureStarted();
        var target = Controller?.FindState(stateName);
        if (target is null) { Log.Warning("Animator on {0} has no state \"{1}\"", Transform.Path, stateName); return; }
        Enter(target);
    }

    bool Has(string name, AnimatorParameterType type)
    {
        if (Controller is not null)
            foreach (var p in Controller.Parameters)
                if (p.Name == name && p.Type == type) return true;
        Log.Warning("Animator on {0} has no {1} parameter \"{2}\"", GameObject is null ? "?" : Transform.Path, type.ToString().ToLowerInvariant(), name);
        return false;
    }

    void Enter(AnimatorState next)
    {
        state = next;
        time = 0;
        eventsFromStart = true;
        Sample();
    }

    internal void Advance(float dt)
    {
        EnsureStarted();
        if (state is null) return;
        var playing = state;
        float from = time;
        time += dt * Speed * playing.Speed;
        Sample();
        FireEvents(playing, from, time);
        // An event may have jumped to another state or switched us off.
        if (state != playing || !IsActiveAndEnabled) return;
        TryTransition();
    }

    void Sample()
    {
        var clip = state?.Clip;
        if (clip is null) return;
        float t = ClipTime(clip, time);
        foreach (var curve in clip.Curves)
        {
            var b = Bind(curve, curve.Path);
            if (b.Found) b.Write(curve.Property, curve.Evaluate(t));
        }
        foreach (var curve in clip.Sprites)
        {
            var b = Bind(curve, curve.Path);
            if (b.Found && curve.TryEvaluate(t, out var sprite)) b.WriteSprite(sprite);
        }
    }

    static float ClipTime(AnimationClip clip, float t)
    {
        if (clip.Length <= 0) return 0;
        if (!clip.Loop) return Math.Min(t, clip.Length);
        float r = t % clip.Length;
        return r < 0 ? r + clip.Length : r;
    }

    CurveBinding Bind(object curve, string path)
    {
        if (bindings.TryGetValue(curve, out var b) && b.Found) return b;
        var target = path.Length == 0 ? Transform : Transform.Find(path);
        if (target is null && reported.Add("path:" + path))
            Log.Warning("Animator on {0} animates a missing child \"{1}\"", Transform.Path, path);
        b = new CurveBinding(target);
        bindings[curve] = b;
        return b;
    }

    /// <summary>Events whose clip time lies in (from, to], or [0, to] right after entering; looping clips count every pass.</summary>
    void FireEvents(AnimatorState playing, float from, float to)
    {
        var clip = playing.Clip;
        bool fromStart = eventsFromStart;
        eventsFromStart = false;
        if (clip is null || clip.Events.Count == 0) return;
        float length = clip.Length;
        if (!clip.Loop || length <= 0)
        {
            float end = length <= 0 ? 0 : length;
            // A finished clip fires nothing more.
            if (!fromStart && from >= end) return;
            FireRange(clip, fromStart ? -1 : from, Math.Min(to, end));
            return;
        }
        // Walk the passes of a looping clip; a frame longer than many passes fires each event at most twice.
        int first = (int)MathF.Floor(Math.Max(from, 0) / length), last = (int)MathF.Floor(to / length);
        if (last - first > 2) first = last - 2;
        for (int pass = first; pass <= last; pass++)
        {
            float start = pass * length;
            float a = pass == first ? (fromStart && pass == 0 ? -1 : from - start) : -1;
            float b = Math.Min(to - start, length);
            FireRange(clip, a, b);
            if (state != playing || !IsActiveAndEnabled) return;
        }
    }

    void FireRange(AnimationClip clip, float after, float upTo)
    {
        var playing = state;
        foreach (var e in clip.Events)
        {
            if (e.Time <= after || e.Time > upTo) continue;
            if (!AnimationEvents.Send(GameObject, e.Function) && reported.Add("event:" + e.Function))
                Log.Warning("Animation event \"{0}\" on {1} has no receiver", e.Function, Transform.Path);
            if (state != playing || !IsActiveAndEnabled) return;
        }
    }

    void TryTransition()
    {
        foreach (var tr in state!.Transitions)
        {
            if (tr.HasExitTime && NormalizedTime < tr.ExitTime) continue;
            if (!ConditionsHold(tr)) continue;
            foreach (var c in tr.Conditions)
                if (c.Mode == AnimatorConditionMode.If) triggers.Remove(c.Parameter); // a bool stays as set
            var next = Controller!.FindState(tr.To);
            if (next is null)
            {
                if (reported.Add("state:" + tr.To)) Log.Warning("Animator on {0} has no state \"{1}\"", Transform.Path, tr.To);
                continue;
            }
            Enter(next);
            return;
        }
    }

    bool ConditionsHold(AnimatorTransition tr)
    {
        foreach (var c in tr.Conditions)
        {
            // A float compares as a float, anything else as its int.
            float number = floats.TryGetValue(c.Parameter, out var f) ? f : ints.GetValueOrDefault(c.Parameter);
            bool set = triggers.Contains(c.Parameter) || bools.GetValueOrDefault(c.Parameter);
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => set,
                AnimatorConditionMode.IfNot => !set,
                AnimatorConditionMode.Equals => number == c.Threshold,
                AnimatorConditionMode.NotEqual => number != c.Threshold,
                AnimatorConditionMode.Greater => number > c.Threshold,
                AnimatorConditionMode.Less => number < c.Threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }
}
