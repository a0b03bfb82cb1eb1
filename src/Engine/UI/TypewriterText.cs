namespace Engine.UI;

/// <summary>
/// Text that types itself out one character at a time. <see cref="SetText"/> lays the whole text out first
/// and then reveals it, so lines never reflow while it types. Typing advances with the frame clock in the
/// per-frame step; while the object is inactive it waits.
/// <list type="bullet">
/// <item><see cref="SetText"/> stops any typing in progress without running the callback, empties the
/// shown text and starts typing the new one.</item>
/// <item><see cref="Skip"/> shows the whole text at once and runs the callback.</item>
/// <item><see cref="OnTypingComplete"/> runs once each time typing ends, by itself or by a skip.</item>
/// </list>
/// </summary>
public class TypewriterText : Text
{
    /// <summary>Seconds per character, used when <see cref="SetText"/> is given no speed of its own.</summary>
    public float Delay = 0.05f;

    /// <summary>Runs once each time typing ends.</summary>
    public Action? OnTypingComplete;

    public bool IsTyping { get; private set; }

    int visible;
    // Time steps typed so far: the units revealed, less the word joiners, which take none.
    int typed;
    float secondsPerCharacter;
    double elapsed;
    int startFrame = -1;

    /// <summary>Starts typing a text; a speed of 0 or less keeps <see cref="Delay"/> per character.</summary>
    public void SetText(string text, float speed = -1)
    {
        IsTyping = false;
        Value = text ?? "";
        visible = 0;
        typed = 0;
        elapsed = 0;
        secondsPerCharacter = speed > 0 ? speed : Delay;
        // The frame that starts the typing shows nothing yet; time counts from the next one.
        startFrame = GameObject.World.Clock.FrameCount;
        IsTyping = true;
    }

    /// <summary>Shows the whole text now and runs the callback; does nothing when not typing.</summary>
    public void Skip()
    {
        if (IsTyping) Finish();
    }

    protected internal override void Update()
    {
        if (!IsTyping || GameObject.World.Clock.FrameCount == startFrame) return;
        elapsed += Time.DeltaTime;
        int length = Value.Length;
        int target = secondsPerCharacter > 0 ? (int)Math.Min(length, Math.Floor(elapsed / secondsPerCharacter + 1e-6)) : length;
        while (typed < target && visible < length)
        {
            // A character outside the basic plane is two units; reveal both together.
            int units = char.IsHighSurrogate(Value[visible]) && visible + 1 < length ? 2 : 1;
            visible += units;
            typed += units;
            // A word joiner is no character to the reader: it shows with the one before it and takes no time.
            while (visible < length && Value[visible] == TextLayout.WordJoiner) visible++;
        }
        if (visible >= length) Finish();
    }

    void Finish()
    {
        IsTyping = false;
        visible = Value.Length;
        try { OnTypingComplete?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Characters shown so far.</summary>
    public int VisibleCharacters => IsTyping ? visible : Value.Length;

    protected override int VisibleLength => IsTyping ? visible : int.MaxValue;
}
