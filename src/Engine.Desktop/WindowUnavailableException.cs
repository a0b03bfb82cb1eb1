namespace Engine.Desktop;

/// <summary>The game's window could not be opened: no display to show it on, or no graphics device to draw it with.</summary>
public sealed class WindowUnavailableException(string reason, Exception? inner = null) : Exception(reason, inner);
