namespace Engine;

/// <summary>
/// A component on the camera's object that reworks the world picture after the camera drew it and before
/// the UI: it must write destination completely (a plain copy when it has nothing to do).
/// </summary>
public interface IPostEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);

    /// <summary>True while the effect would only copy its picture (a blur that is off): the world is then
    /// drawn without it, and a still frame is not drawn again for it.</summary>
    bool PassesThrough => false;

    /// <summary>A value that changes whenever the effect's own settings would change its picture of the same
    /// world (a blur's focus); null when it cannot tell, and then every frame it is on is drawn whole.</summary>
    long? Settings => null;
}
