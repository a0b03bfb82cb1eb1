namespace Engine;

/// <summary>The build the game believes it runs as. The desktop build ships as the Android one.</summary>
public enum RuntimePlatform
{
    Android,
    iOS,
    /// <summary>Development and tests: configuration comes from built-in defaults.</summary>
    Editor,
}
