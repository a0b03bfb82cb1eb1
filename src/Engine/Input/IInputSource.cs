namespace Engine;

/// <summary>
/// Where the world's input comes from: the window, or a script in tests. The world drains it once per
/// frame, in the first step of the frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Appends every event that arrived since the last call, oldest first.</summary>
    void Drain(List<InputEvent> into);
}
