namespace Engine;

/// <summary>
/// A component on the camera's object that reworks the world picture after the camera drew it and before
/// the UI: it must write destination completely (a plain copy when it has nothing to do).
/// </summary>
public interface IPostEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
