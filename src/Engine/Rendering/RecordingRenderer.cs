namespace Engine;

/// <summary>
/// A renderer for headless tests: builds each frame's draw list like the window does and keeps it, so a
/// test can read what was drawn, in draw order.
/// </summary>
public sealed class RecordingRenderer : IWorldRenderer
{
    public DrawList Frame { get; } = new();

    /// <summary>Frames rendered so far.</summary>
    public int Frames { get; private set; }

    public void Render(World world)
    {
        Frame.Build(world);
        Frames++;
    }

    /// <summary>The text of every line drawn in the last frame, in draw order.</summary>
    public List<string> TextLines()
    {
        var result = new List<string>();
        foreach (var item in Frame.Items)
            if (item.Text is { } text)
                foreach (var line in text.Lines)
                    result.Add(text.Text.Substring(line.Start, text.VisibleCount(line)));
        return result;
    }
}
