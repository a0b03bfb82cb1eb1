using System.Numerics;

namespace Engine;

/// <summary>
/// The orthographic camera that shows the world on the 1920 x 1080 logical screen. Its position is the
/// world point at the screen's centre; its orthographic size is half the view's height in world units,
/// 5.4 by default, which gives 100 screen pixels per unit. Post effects on its object (blur) rework
/// its picture before the UI is drawn over it.
/// </summary>
public sealed class Camera : Component
{
    public const float ScreenWidth = DrawList.CanvasWidth, ScreenHeight = DrawList.CanvasHeight;

    public float OrthographicSize = 5.4f;
    public Color BackgroundColor = Color.Black;

    /// <summary>The first enabled camera of the current world, or none.</summary>
    public static Camera? Main => World.Current?.GetService<CameraList>()?.First;

    /// <summary>Screen pixels per world unit at the current size.</summary>
    public float PixelsPerUnit => ScreenHeight / (2f * OrthographicSize);

    /// <summary>A world point as screen pixels (y up, origin lower left); z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cam = Transform.Position;
        float k = PixelsPerUnit;
        return new Vector3((world.X - cam.X) * k + ScreenWidth / 2f, (world.Y - cam.Y) * k + ScreenHeight / 2f, world.Z - cam.Z);
    }

    /// <summary>A screen point back in the world; its z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var cam = Transform.Position;
        float k = PixelsPerUnit;
        return new Vector3((screen.X - ScreenWidth / 2f) / k + cam.X, (screen.Y - ScreenHeight / 2f) / k + cam.Y, screen.Z + cam.Z);
    }

    protected internal override void OnEnable() => GameObject.World.GetOrAddService(() => new CameraList()).Add(this);
    protected internal override void OnDisable() => GameObject.World.GetService<CameraList>()?.Remove(this);

    internal sealed class CameraList
    {
        readonly List<Camera> cameras = new();
        public Camera? First => cameras.Count > 0 ? cameras[0] : null;
        public void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
        public void Remove(Camera c) => cameras.Remove(c);
    }
}
