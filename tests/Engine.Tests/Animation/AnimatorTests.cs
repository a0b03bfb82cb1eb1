/*
 * Builds small controllers in code, attaches them to objects in a test world and steps frames of
 * 1/60 s, then compares states, animated values, event calls and log lines with what the elapsed
 * time predicts. Short helpers build the keys, curves, transitions and conditions, and Make
 * assembles an animated object from a controller. An animator starts only on first use, so a test
 * can still add children and components after Make, but must do so before it steps a frame or
 * reads the current state.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public class AnimatorTests : TestWorld
{
    /// <summary>Receives animation events by name, public or not.</summary>
    public sealed class EventLog : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The time stamp shows in which frame the event came. The invariant culture keeps "0.50"
        /// from becoming "0,50" on a machine with a decimal comma.
        /// </summary>
        public void OnSplashFull() => Calls.Add("OnSplashFull@" + Time.GameTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        /// <summary>
        /// Private on purpose: events must find a method by name whatever its access.
        /// </summary>
        void OnSplashEnd() => Calls.Add("OnSplashEnd");
        /// <summary>
        /// Throws so that a test can see a failing handler logged without stopping later events.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("event handler failed");
    }

    /// <summary>
    /// Sets no ease, which leaves the way to the next key linear: K(0, 0) and K(1, 2) give 1 at 0.5
    /// s.
    /// </summary>
    static Keyframe K(float t, float v) => new() { Time = t, Value = v };

    /// <summary>
    /// The path names a descendant of the animated object, with slashes between levels as in
    /// "Body/Arm"; an empty path means the object itself.
    /// </summary>
    static AnimationCurve Curve(string path, AnimatedProperty p, params Keyframe[] keys) =>
        new() { Path = path, Property = p, Keys = keys.ToList() };

    /// <summary>
    /// Builds a transition that has no exit time and so depends on its conditions alone.
    /// </summary>
    static AnimatorTransition On(string to, params AnimatorCondition[] conditions) =>
        new() { To = to, Conditions = conditions.ToList() };

    /// <summary>
    /// The same If mode serves bools and triggers. What differs is the parameter's type: a trigger
    /// is used up by the transition it causes, a bool keeps its value.
    /// </summary>
    static AnimatorCondition Trigger(string name) => new() { Parameter = name, Mode = AnimatorConditionMode.If };
    /// <summary>
    /// The threshold is a float shared by the comparing modes, so the whole number is converted on
    /// assignment.
    /// </summary>
    static AnimatorCondition IntIs(string name, int v) => new() { Parameter = name, Mode = AnimatorConditionMode.Equals, Threshold = v };

    /// <summary>A radio: still at "State" 0, playing (the dial turns) at 1.</summary>
    static AnimatorController Radio() => new()
    {
        DefaultState = "Still",
        Parameters = [new AnimatorParameter { Name = "State", Type = AnimatorParameterType.Int }],
        States =
        [
            new AnimatorState { Name = "Still", Transitions = [On("Play", IntIs("State", 1))] },
            new AnimatorState
            {
                Name = "Play",
                Clip = new AnimationClip { Length = 1, Loop = true, Curves = [Curve("Dial", AnimatedProperty.RotationZ, K(0, 0), K(1, 360))] },
                Transitions = [On("Still", IntIs("State", 0))],
            },
        ],
    };

    /// <summary>A joystick: the trigger "State" plays a one-second push once, then it rests again.</summary>
    static AnimatorController Joystick() => new()
    {
        DefaultState = "Rest",
        Parameters = [new AnimatorParameter { Name = "State", Type = AnimatorParameterType.Trigger }],
        States =
        [
            new AnimatorState { Name = "Rest", Transitions = [On("Push", Trigger("State"))] },
            new AnimatorState
            {
                Name = "Push",
                Clip = new AnimationClip { Length = 1, Curves = [Curve("", AnimatedProperty.PositionX, K(0, 0), K(1, 2))] },
                Transitions = [new AnimatorTransition { To = "Rest", HasExitTime = true, ExitTime = 1 }],
            },
        ],
    };

    /// <summary>
    /// The children hang directly under the new object, so their plain names are valid curve paths.
    /// An event log is attached in every case, so clips with events find their methods without
    /// further setup.
    /// </summary>
    Animator Make(AnimatorController controller, params string[] children)
    {
        var go = new GameObject("Animated");
        foreach (var c in children) new GameObject(c).Transform.SetParent(go.Transform, false);
        go.AddComponent<EventLog>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller; // given after the created hook: it starts on first use
        return animator;
    }

    [Fact]
    public void A_trigger_plays_its_state_once_and_is_used_up()
    {
        var a = Make(Joystick());
        // Reading the state is already a first use: it starts the controller before any frame has
        // run.
        Assert.Equal("Rest", a.CurrentStateName);
        Step(5);
        Assert.Equal("Rest", a.CurrentStateName);

        a.SetTrigger("State");
        Step();
        Assert.Equal("Push", a.CurrentStateName);
        // Half of the one-second push, which goes from 0 to 2, so X is about 1. One decimal is
        // enough here, as a frame more or less moves X by only 0.03.
        World.StepFrames(30);
        Assert.Equal(1f, a.Transform.LocalPosition.X, 1);
        // 61 frames in all, one more than the clip's 60, so the exit time has surely passed.
        World.StepFrames(31);
        Assert.Equal("Rest", a.CurrentStateName); // exit time reached, and the trigger does not fire again
        // Rest has no clip, so nothing takes the position back from the last key's value.
        Assert.Equal(2f, a.Transform.LocalPosition.X, 3);
        Step(10);
        Assert.Equal("Rest", a.CurrentStateName);
    }

    /// <summary>
    /// Covers a trigger's life outside the transition that uses it: it stays set through a state
    /// that does not test it, fires once a state does, and can be withdrawn before that.
    /// </summary>
    [Fact]
    public void A_trigger_set_where_nothing_tests_it_waits_until_a_state_does()
    {
        var a = Make(Joystick());
        a.SetTrigger("State");
        Step();
        a.SetTrigger("State"); // set during Push, whose only way out is its exit time
        // Push ends and Rest is entered, but the waiting trigger is not tested in that same frame.
        // The next step does that.
        World.StepFrames(61);
        Assert.Equal("Rest", a.CurrentStateName);
        Step();
        Assert.Equal("Push", a.CurrentStateName);

        a.SetTrigger("State");
        // Without the reset this would repeat the case above, and the machine would leave Rest
        // again as soon as Push had ended.
        a.ResetTrigger("State");
        World.StepFrames(62);
        Assert.Equal("Rest", a.CurrentStateName);
    }

    /// <summary>
    /// Unlike a trigger, an int keeps its value, so Play goes on looping until the number is set
    /// back to 0.
    /// </summary>
    [Fact]
    public void An_int_parameter_switches_between_states_both_ways()
    {
        var a = Make(Radio(), "Dial");
        var dial = a.Transform.Find("Dial")!;
        a.SetInteger("State", 1);
        Step();
        Assert.Equal("Play", a.CurrentStateName);
        // 15 frames are 0.25 s of a turn of 360 degrees per second, which gives 90.
        World.StepFrames(15);
        Assert.Equal(90f, dial.LocalRotation, 1);
        World.StepFrames(60); // loops: a quarter turn again after a full pass
        Assert.Equal(90f, dial.LocalRotation, 1);

        a.SetInteger("State", 0);
        Step();
        Assert.Equal("Still", a.CurrentStateName);
        // Still has no clip, so the dial must stay exactly where the transition left it. The
        // comparison therefore has no tolerance.
        float held = dial.LocalRotation;
        Step(10);
        Assert.Equal(held, dial.LocalRotation);
        Assert.Equal(0, a.GetInteger("State"));
    }

    /// <summary>
    /// Deactivating an object discards its animator's progress: coming back restarts the default
    /// state and gives the parameters their defaults again.
    /// </summary>
    [Fact]
    public void The_default_state_plays_when_the_object_is_created_and_again_when_it_comes_back()
    {
        var controller = Radio();
        controller.DefaultState = "Play";
        // The default must match the state. With 0, Play's own transition on "State" equal to 0
        // would lead to Still at the next step.
        controller.Parameters[0].DefaultInt = 1;
        var a = Make(controller, "Dial");
        Assert.Equal("Play", a.CurrentStateName);
        Assert.Equal(1, a.GetInteger("State"));
        a.SetInteger("State", 0);
        Step();
        Assert.Equal("Still", a.CurrentStateName);

        a.GameObject.SetActive(false);
        Step(3);
        a.GameObject.SetActive(true);
        // Checked without a step in between, so the restart must already have happened by the time
        // the state is read. The 0 set earlier is gone as well.
        Assert.Equal("Play", a.CurrentStateName);
        Assert.Equal(1, a.GetInteger("State"));
    }

    /// <summary>
    /// Each case runs from 0 to 1 and is read midway between its keys, so every property expects
    /// 0.5. A property added here also needs an arm in Read.
    /// </summary>
    public static TheoryData<AnimatedProperty, float> CurveCases => new()
    {
        { AnimatedProperty.PositionX, 0.5f }, { AnimatedProperty.PositionY, 0.5f }, { AnimatedProperty.ScaleX, 0.5f },
        { AnimatedProperty.ScaleY, 0.5f }, { AnimatedProperty.RotationZ, 0.5f }, { AnimatedProperty.ColorR, 0.5f },
        { AnimatedProperty.ColorA, 0.5f }, { AnimatedProperty.GroupAlpha, 0.5f },
    };

    /// <summary>
    /// Fetches the value from where the property really lives: the transform, the sprite renderer's
    /// colour or the canvas group. An unlisted property throws instead of passing with a made-up
    /// value.
    /// </summary>
    static float Read(GameObject go, AnimatedProperty p) => p switch
    {
        AnimatedProperty.PositionX => go.Transform.LocalPosition.X,
        AnimatedProperty.PositionY => go.Transform.LocalPosition.Y,
        AnimatedProperty.ScaleX => go.Transform.LocalScale.X,
        AnimatedProperty.ScaleY => go.Transform.LocalScale.Y,
        AnimatedProperty.RotationZ => go.Transform.LocalRotation,
        AnimatedProperty.ColorR => go.GetComponent<SpriteRenderer>()!.Color.R,
        AnimatedProperty.ColorA => go.GetComponent<SpriteRenderer>()!.Color.A,
        AnimatedProperty.GroupAlpha => go.GetComponent<Engine.UI.CanvasGroup>()!.Alpha,
        _ => throw new ArgumentOutOfRangeException(nameof(p)),
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void A_curve_drives_its_property_of_a_named_child_between_keys(AnimatedProperty property, float halfway)
    {
        // The keys lie inside the clip, at 0.5 s and 1.5 s of 2 s, so the segment does not
        // coincide with the clip's own start and end.
        var clip = new AnimationClip { Length = 2, Curves = [Curve("Body/Arm", property, K(0.5f, 0), K(1.5f, 1))] };
        // No default state is named; the only state plays. Arm, two levels down, is added
        // afterwards, before the animator's first use.
        var a = Make(new AnimatorController { States = [new AnimatorState { Name = "Wave", Clip = clip }] }, "Body");
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(a.Transform.Find("Body"), false);
        // The colour and group alpha cases need a component to write to. Both are added for every
        // case, which keeps the setup the same.
        arm.AddComponent<SpriteRenderer>();
        arm.AddComponent<Engine.UI.CanvasGroup>();

        World.StepFrames(60); // 1 s: halfway between the keys
        Assert.Equal(halfway, Read(arm, property), 2);
        // At 2 s the last key is half a second past.
        World.StepFrames(60);
        Assert.Equal(1f, Read(arm, property), 3); // held after the last key
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.SmoothStep, 0.5f)]
    public void Each_key_eases_the_way_to_the_next(Ease firstKeyEase, float halfwayOfFirstSegment)
    {
        // 0 -> 1 over the first second with the first key's ease, then 1 -> 0 linearly: a key's ease
        // shapes only the segment that starts at it.
        var keys = new[] { new Keyframe { Time = 0, Value = 0, Ease = firstKeyEase }, K(1, 1), K(2, 0) };
        // At 0.5 s the expected values are the ease formulas at one half: InQuad 0.5 * 0.5 = 0.25,
        // OutCubic 1 - 0.5^3 = 0.875, SmoothStep 3 * 0.25 - 2 * 0.125 = 0.5.
        var clip = new AnimationClip { Length = 2, Curves = [Curve("", AnimatedProperty.PositionX, keys)] };
        var a = Make(new AnimatorController { States = [new AnimatorState { Name = "Move", Clip = clip }] });

        World.StepFrames(30);
        Assert.Equal(halfwayOfFirstSegment, a.Transform.LocalPosition.X, 3);
        // Now at 1.5 s, halfway down the second segment. It expects 0.5 for every first ease,
        // which shows that the ease did not carry over.
        World.StepFrames(60);
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Each case animates one of four layout numbers from 100 to 300 and checks all four, so a
    /// curve that wrote to the wrong axis or disturbed a neighbour would fail.
    /// </summary>
    [Theory]
    [InlineData(AnimatedProperty.AnchoredPositionX)]
    [InlineData(AnimatedProperty.AnchoredPositionY)]
    [InlineData(AnimatedProperty.SizeDeltaX)]
    [InlineData(AnimatedProperty.SizeDeltaY)]
    public void Curves_move_and_size_a_rect(AnimatedProperty property)
    {
        var clip = new AnimationClip { Length = 1, Curves = [Curve("Lid", property, K(0, 100), K(1, 300))] };
        var go = new GameObject("Panel", rect: true);
        var lid = new GameObject("Lid", rect: true);
        lid.Transform.SetParent(go.Transform, false);
        // The starting numbers 10, 20, 30 and 40 all differ, so a swapped component shows up in
        // the comparison.
        lid.RectTransform!.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(30, 40));
        go.AddComponent<Animator>().Controller = new AnimatorController { States = [new AnimatorState { Name = "Open", Clip = clip }] };

        // Halfway through the second, 100 to 300 has reached 200.
        World.StepFrames(30);
        var rt = lid.RectTransform;
        var (pos, size) = (rt.AnchoredPosition, rt.SizeDelta);
        var expected = property switch
        {
            AnimatedProperty.AnchoredPositionX => (new Vector2(200, 20), new Vector2(30, 40)),
            AnimatedProperty.AnchoredPositionY => (new Vector2(10, 200), new Vector2(30, 40)),
            AnimatedProperty.SizeDeltaX => (new Vector2(10, 20), new Vector2(200, 40)),
            _ => (new Vector2(10, 20), new Vector2(30, 200)),
        };
        Assert.Equal(expected.Item1.X, pos.X, 2);
        Assert.Equal(expected.Item1.Y, pos.Y, 2);
        Assert.Equal(expected.Item2.X, size.X, 2);
        Assert.Equal(expected.Item2.Y, size.Y, 2);
        Assert.Equal(size, rt.Rect.Size); // anchors together: the size delta is the size
    }

    /// <summary>
    /// Says which setter a case calls before the step. None leaves the parameter at its default,
    /// which is a case of its own.
    /// </summary>
    public enum Setter { None, BoolTrue, BoolFalse, Float }

    /// <summary>
    /// One step decides each case: the machine either moves from Closed to Open or stays. The equal
    /// case, 0.5 against a threshold of 0.5, stays because Greater is strict.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, Setter.BoolTrue, 0f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, Setter.None, 0f, false)] // false by default
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, Setter.None, 0f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, Setter.BoolTrue, 0f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, Setter.Float, 0.75f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, Setter.Float, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, Setter.Float, 0.25f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, Setter.None, 0f, true)] // 0 by default
    public void Bool_and_float_parameters_decide_transitions(AnimatorParameterType type, AnimatorConditionMode mode, float threshold,
        Setter setter, float value, bool moves)
    {
        var controller = new AnimatorController
        {
            DefaultState = "Closed",
            Parameters = [new AnimatorParameter { Name = "P", Type = type }],
            States =
            [
                new AnimatorState { Name = "Closed", Transitions = [On("Open", new AnimatorCondition { Parameter = "P", Mode = mode, Threshold = threshold })] },
                new AnimatorState { Name = "Open" },
            ],
        };
        var a = Make(controller);
        if (setter is Setter.BoolTrue or Setter.BoolFalse) a.SetBool("P", setter == Setter.BoolTrue);
        if (setter == Setter.Float) a.SetFloat("P", value);
        Step();

        Assert.Equal(moves ? "Open" : "Closed", a.CurrentStateName);
        // Read after the transition has happened, so this covers a bool that has just been tested
        // and found true.
        if (setter == Setter.BoolTrue) Assert.True(a.GetBool("P")); // a bool is not used up like a trigger
        if (setter == Setter.Float) Assert.Equal(value, a.GetFloat("P"));
    }

    [Fact]
    public void Bool_and_float_parameters_start_at_their_defaults_and_a_wrong_type_is_warned_about()
    {
        var a = Make(new AnimatorController
        {
            Parameters =
            [
                new AnimatorParameter { Name = "Lit", Type = AnimatorParameterType.Bool, DefaultBool = true },
                new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float, DefaultFloat = 1.5f },
            ],
            States = [new AnimatorState { Name = "Only" }],
        });

        Assert.Equal((true, 1.5f), (a.GetBool("Lit"), a.GetFloat("Speed")));
        // "Lit" exists but is a bool. The call must change nothing and only log a warning that
        // names the parameter.
        a.SetFloat("Lit", 2);
        Assert.True(a.GetBool("Lit"));
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no float parameter \"Lit\""));
    }

    /// <summary>
    /// Both kinds of key switch at their time instead of blending: the light stays off right up to
    /// 0.5 s, and the screen has no sprite before 0.75 s.
    /// </summary>
    [Fact]
    public void Active_flags_and_sprites_step_at_their_keys()
    {
        // Two by two pixels at four bytes each make the 16 bytes.
        var second = new Sprite(new Texture(2, 2, new byte[16]));
        var clip = new AnimationClip
        {
            Length = 1,
            Curves = [Curve("Light", AnimatedProperty.Active, K(0, 0), K(0.5f, 1))],
            Sprites = [new SpriteCurve { Path = "Screen", Keys = [new SpriteKey { Time = 0.75f, Sprite = second }] }],
        };
        var a = Make(new AnimatorController { States = [new AnimatorState { Name = "On", Clip = clip }] }, "Light", "Screen");
        var light = a.Transform.Find("Light")!.GameObject;
        // Has to come before the state is read on the next line, since that read starts the
        // animator.
        var screen = a.Transform.Find("Screen")!.GameObject.AddComponent<SpriteRenderer>();
        Assert.Equal("On", a.CurrentStateName);
        Assert.False(light.ActiveSelf); // the first key applies as the state starts
        // 29 frames are 0.483 s, just short of the key at 0.5. Two more make 0.517, just past it,
        // and another 15 make 0.767, past the sprite key at 0.75.
        World.StepFrames(29);
        Assert.False(light.ActiveSelf);
        Assert.Null(screen.Sprite);
        World.StepFrames(2);
        Assert.True(light.ActiveSelf);
        World.StepFrames(15);
        Assert.Same(second, screen.Sprite);
    }

    [Fact]
    public void Events_call_the_named_method_at_their_time_once_per_pass()
    {
        var clip = new AnimationClip
        {
            Length = 1,
            Events = [new AnimationEvent { Time = 0.5f, Function = "OnSplashFull" }, new AnimationEvent { Time = 1, Function = "OnSplashEnd" }],
        };
        var a = Make(new AnimatorController { States = [new AnimatorState { Name = "Splash", Clip = clip }] });
        var log = a.GetComponent<EventLog>()!;
        // One frame short of the event at 0.5 s; the single step after it reaches exactly that
        // time.
        World.StepFrames(29);
        Assert.Empty(log.Calls);
        Step();
        Assert.Equal(["OnSplashFull@0.50"], log.Calls);
        World.StepFrames(40);
        Assert.Equal(["OnSplashFull@0.50", "OnSplashEnd"], log.Calls); // the end fires once; the clip does not loop

        // The running state refers to this same clip object, so the change takes effect without
        // building a new controller. Play then starts the state again from its beginning.
        clip.Loop = true;
        a.Play("Splash");
        log.Calls.Clear();
        // 151 frames are about 2.52 s: the middle event comes at 0.5, 1.5 and 2.5, the end event
        // at 1 and 2, five calls together.
        World.StepFrames(151); // just over two and a half passes
        Assert.Equal(5, log.Calls.Count);
    }

    /// <summary>
    /// An event at 0 has no earlier moment from which time could pass over it, so the start of the
    /// state has to count as reaching it.
    /// </summary>
    [Fact]
    public void An_event_at_time_zero_fires_on_the_first_frame_of_its_state()
    {
        var clip = new AnimationClip { Length = 1, Events = [new AnimationEvent { Time = 0, Function = "OnSplashEnd" }] };
        var a = Make(new AnimatorController { States = [new AnimatorState { Name = "S", Clip = clip }] });
        Step();
        Assert.Equal(["OnSplashEnd"], a.GetComponent<EventLog>()!.Calls);
    }

    /// <summary>
    /// Two logs sit on one object, and the clip has a throwing event before a good one. Each log
    /// must still get the good call, so one failure stops neither later events nor other
    /// components.
    /// </summary>
    [Fact]
    public void Events_reach_every_component_that_has_the_method_and_failures_are_logged()
    {
        var clip = new AnimationClip
        {
            Length = 1,
            Events = [new AnimationEvent { Time = 0.1f, Function = "Boom" }, new AnimationEvent { Time = 0.2f, Function = "OnSplashFull" },
                new AnimationEvent { Time = 0.3f, Function = "Nobody" }, new AnimationEvent { Time = 0.4f, Function = "Nobody" }],
        };
        var a = Make(new AnimatorController { States = [new AnimatorState { Name = "S", Clip = clip }] });
        var second = a.GameObject.AddComponent<EventLog>();
        World.StepFrames(60);
        Assert.Single(a.GetComponent<EventLog>()!.Calls);
        Assert.Single(second.Calls);
        Assert.Contains(Errors, e => e.Contains("event handler failed"));
        // Two events name a method that no component has, yet a single warning is expected: it is
        // given once per name, not once per event.
        Assert.Single(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Nobody\""));
    }

    /// <summary>
    /// Covers both ways to miss: a known name used with the wrong type, and a name the controller
    /// does not have. Each gives one warning, two in all.
    /// </summary>
    [Fact]
    public void Unknown_parameters_are_warned_about_and_change_nothing()
    {
        var a = Make(Radio(), "Dial");
        a.SetTrigger("State"); // an int, not a trigger
        a.SetInteger("Speed", 3);
        Step();
        Assert.Equal("Still", a.CurrentStateName);
        Assert.Equal(2, Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_destroyed_animator_stops_and_an_event_that_destroys_its_object_is_safe()
    {
        var clip = new AnimationClip { Length = 1, Loop = true, Events = [new AnimationEvent { Time = 0.5f, Function = "Vanish" }] };
        var go = new GameObject("Splash");
        go.AddComponent<Vanisher>();
        var a = go.AddComponent<Animator>();
        a.Controller = new AnimatorController { States = [new AnimatorState { Name = "S", Clip = clip }] };
        // Two seconds of a looping one-second clip would fire the event at 0.5 and at 1.5. One
        // call shows that the animator stopped with its object.
        World.StepFrames(120);
        Assert.Equal(1, Vanisher.Calls);
        Assert.Empty(Errors);
    }

    sealed class Vanisher : Component
    {
        /// <summary>
        /// Static, so the count can be read after the component's object has been destroyed.
        /// </summary>
        public static int Calls;
        /// <summary>
        /// Starts each test from zero. A second instance made during a test would also wipe the
        /// count.
        /// </summary>
        public Vanisher() => Calls = 0;
        public void Vanish() { Calls++; EngineObject.Destroy(GameObject); }
    }
}
