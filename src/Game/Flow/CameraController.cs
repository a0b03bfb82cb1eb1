using Engine;

namespace Game.Flow;

/// <summary>
/// Sits on the game camera and works out, once, the view's size in world units at 100 screen pixels per
/// unit. The screen is the fixed logical canvas, so these stay right when the window is resized.
/// </summary>
public sealed class CameraController : Component
{
    public static Camera? gameCamera { get; private set; }
    /// <summary>View height in world units.</summary>
    public static float cameraHeightSize { get; private set; }
    /// <summary>View width in world units.</summary>
    public static float cameraWidthSize { get; private set; }
    /// <summary>The view's lower-left corner for a camera at the world origin.</summary>
    public static float leftLowerX { get; private set; }
    public static float leftLowerY { get; private set; }

    protected override void Awake()
    {
        gameCamera = GetComponent<Camera>();
        SetCameraSize();
    }

    void SetCameraSize()
    {
        float screenHeight = Camera.ScreenHeight, screenWidth = Camera.ScreenWidth;
        cameraHeightSize = screenHeight / 100f;
        if (gameCamera != null) gameCamera.OrthographicSize = cameraHeightSize * 0.5f;
        cameraWidthSize = cameraHeightSize / (screenHeight / screenWidth);
        leftLowerX = cameraWidthSize * -0.5f;
        leftLowerY = cameraHeightSize * -0.5f;
    }
}
