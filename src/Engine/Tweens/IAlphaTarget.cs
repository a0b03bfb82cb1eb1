namespace Engine;

/// <summary>Something with one opacity in 0..1 that fades can drive: a sprite renderer, a UI group.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
