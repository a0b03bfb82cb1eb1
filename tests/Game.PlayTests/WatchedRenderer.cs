using Engine;
using Engine.Desktop;

namespace Game.PlayTests;

/// <summary>
/// The world's renderer, wrapped so that a window probe can look at what a frame did once it is drawn: the action
/// put in <see cref="Next"/> runs once, right after the next frame's drawing.
/// </summary>
sealed class WatchedRenderer : IWorldRenderer
{
    public DesktopRenderer Inner { get; }
    public Action<DesktopRenderer>? Next;

    WatchedRenderer(DesktopRenderer inner) => Inner = inner;

    /// <summary>Wraps the current world's renderer.</summary>
    public static WatchedRenderer Install()
    {
        var watched = new WatchedRenderer((DesktopRenderer)World.Current!.Renderer!);
        World.Current.Renderer = watched;
        return watched;
    }

    public void Render(World world)
    {
        Inner.Render(world);
        var then = Next;
        Next = null;
        then?.Invoke(Inner);
    }
}
