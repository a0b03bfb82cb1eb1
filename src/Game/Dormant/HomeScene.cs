using System.Numerics;
using Engine;
using Game.Flow;
using Game.UI;

namespace Game.Dormant;

/// <summary>
/// A layered background, fitted to the view's height like the level background and dragged sideways
/// together: layer 0 is dragged, the others follow it.
/// </summary>
public class GameSceneController : Component
{
    public static GameSceneController Inst { get; private set; } = null!;

    public SpriteRenderer[] bgRenderers = [];
    public GameObject? bgRoot;
    public float dragSpeed = 1f;
    public float spWidth { get; private set; }
    public float leftPosX { get; private set; }
    public float rightPosX { get; private set; }

    readonly List<Transform> transes = new();
    bool dragging;
    Vector3 startBgPos, startDragPos, targetPos;

    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }

    protected override void Awake()
    {
        foreach (var renderer in bgRenderers) transes.Add(renderer.Transform);
        Inst = this;
        OnAwake();
    }

    protected override void Start()
    {
        if (bgRenderers.Length > 0 && bgRenderers[0].Sprite is { } sprite)
        {
            var size = sprite.BoundsSize;
            spWidth = size.X / size.Y * CameraController.cameraHeightSize;
            float d = spWidth - CameraController.cameraWidthSize;
            leftPosX = d * 0.5f;
            rightPosX = d * -0.5f;
            float scale = CameraController.cameraHeightSize / size.Y;
            if (bgRoot != null) bgRoot.Transform.LocalScale = new Vector3(scale, scale, 1);
        }
        OnStart();
    }

    protected override void Update()
    {
        if (bgRoot == null || !bgRoot.ActiveSelf)
        {
            dragging = false; // a release while hidden is never seen
            return;
        }
        if (transes.Count > 0)
        {
            var layer = transes[0];
            var pointer = Input.PointerPosition;
            if (Input.GetButtonDown(0))
            {
                dragging = true;
                startDragPos = new Vector3(pointer, 0);
                startBgPos = layer.Position;
            }
            if (Input.GetButtonUp(0)) dragging = false;
            else if (dragging)
            {
                float x = startBgPos.X + (pointer.X - startDragPos.X) / 100f;
                if (x < rightPosX) x = rightPosX;
                else if (x > leftPosX) x = leftPosX;
                targetPos = new Vector3(x, 0, 0);
            }
            var position = layer.Position;
            layer.Position = position + (targetPos - position) * Math.Clamp(dragSpeed * Time.DeltaTime, 0f, 1f);
            for (int i = 1; i < transes.Count; i++) transes[i].Position = layer.Position;
        }
        OnUpdate();
    }

    public void HideScene()
    {
        if (bgRoot != null) bgRoot.SetActive(false);
    }

    public void ShowScene()
    {
        if (bgRoot != null) bgRoot.SetActive(true);
    }
}

/// <summary>
/// The home background, whose overlay layer follows the local time of day: it fades in over the hour from
/// 18:00, stays for the night, fades out over the hour from 05:00 and is clear by day.
/// </summary>
public class GameSceneAtHome : GameSceneController
{
    public enum Mode { Normal = 0, Fade = 1 }

    Color nightColor = new(1, 1, 1, 1);
    Color dayColor = new(1, 1, 1, 0);
    float lastUpdateTime;
    Color fadeTargetColor = new(0, 0, 0, 0);
    Mode currMode = Mode.Normal;

    protected override void OnStart() { }

    protected override void OnUpdate()
    {
        float now = Time.RealtimeSinceStartup;
        if (currMode == Mode.Normal)
        {
            float gap = now - lastUpdateTime;
            if (gap <= 1) return;
            lastUpdateTime = now;
            // After a long pause (hidden, or the first frames) it fades to the right colour instead of jumping.
            if (gap < 5) UpdateDayNight();
            else
            {
                currMode = Mode.Fade;
                fadeTargetColor = DayNightColor(Platform.Now);
            }
            return;
        }
        if (now - lastUpdateTime > 5)
        {
            lastUpdateTime = now;
            fadeTargetColor = DayNightColor(Platform.Now);
        }
        if (Overlay is not { } overlay) return;
        float t = Math.Clamp(Time.DeltaTime, 0f, 1f);
        var c = overlay.Color;
        overlay.Color = new Color(c.R + (fadeTargetColor.R - c.R) * t, c.G + (fadeTargetColor.G - c.G) * t,
            c.B + (fadeTargetColor.B - c.B) * t, c.A + (fadeTargetColor.A - c.A) * t);
        if (MathF.Abs(overlay.Color.A - fadeTargetColor.A) < 0.05f) currMode = Mode.Normal;
    }

    SpriteRenderer? Overlay => bgRenderers.Length > 1 ? bgRenderers[1] : null;

    void UpdateDayNight()
    {
        if (Overlay is { } overlay) overlay.Color = DayNightColor(Platform.Now);
    }

    /// <summary>The overlay's colour at a local time.</summary>
    internal Color DayNightColor(DateTime local)
    {
        int hour = local.Hour, minute = local.Minute;
        if (hour == 18) return new Color(1, 1, 1, minute * 60 / 3600f);
        if (hour == 5) return new Color(1, 1, 1, 1 - minute * 60 / 3600f);
        if (hour >= 19 || hour <= 4) return nightColor;
        return dayColor;
    }
}

/// <summary>The home screen: shows the home background while it is open.</summary>
public class UIHomePanel : UIPanel
{
    protected override void OnAfterInitCompos() { }

    protected override void OnStart() => GameSceneController.Inst.ShowScene();

    protected override void OnClose() => GameSceneController.Inst.HideScene();
}
