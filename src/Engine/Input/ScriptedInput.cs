using System.Numerics;

namespace Engine;

/// <summary>
/// Input for tests: events scheduled for frames of this source. Frame 0 is the first frame the world
/// drains it; without <see cref="At"/> an event goes to the next frame drained.
/// <code>
/// var input = new ScriptedInput();
/// Input.Source = input;
/// input.Click(new Vector2(960, 540));                     // next frame
/// input.At(10).Press(a).At(12).Move(b).Release(b);        // a drag over frames 10 to 12
/// </code>
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly List<(int Frame, InputEvent Event)> pending = new();
    int frame;
    int? at;

    /// <summary>The frame the next drain delivers.</summary>
    public int Frame => frame;

    /// <summary>Events added after this call go to the given frame (frames already past arrive next frame).</summary>
    public ScriptedInput At(int frame)
    {
        at = frame;
        return this;
    }

    public ScriptedInput Move(Vector2 position) => Add(new InputEvent(InputEventKind.PointerMove, position));

    public ScriptedInput Press(Vector2 position, int button = 0) =>
        Add(new InputEvent(InputEventKind.ButtonDown, position, button));

    public ScriptedInput Release(Vector2 position, int button = 0) =>
        Add(new InputEvent(InputEventKind.ButtonUp, position, button));

    /// <summary>A press and a release in the same frame.</summary>
    public ScriptedInput Click(Vector2 position, int button = 0) => Press(position, button).Release(position, button);

    public ScriptedInput PressKey(Key key) => Add(new InputEvent(InputEventKind.KeyDown, Vector2.Zero, key: key));

    void IInputSource.Drain(List<InputEvent> into)
    {
        // Stable: events of one frame keep the order they were scripted in.
        foreach (var (f, e) in pending)
            if (f <= frame) into.Add(e);
        pending.RemoveAll(p => p.Frame <= frame);
        frame++;
    }

    ScriptedInput Add(InputEvent e)
    {
        pending.Add((at ?? frame, e));
        return this;
    }
}
