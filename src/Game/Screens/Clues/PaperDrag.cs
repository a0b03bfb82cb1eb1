using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Screens;

/// <summary>
/// Lets the player push a sheet of paper up and away with the mouse or a finger. The sheet follows the
/// drag upwards (never below where it lies). Let go high enough, or while moving up quickly, and it flies
/// on up until it has left the screen; otherwise it slides back down.
/// </summary>
public sealed class PaperDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>How far above its resting place a released sheet must be to fly away.</summary>
    public float throwHeight = 300;
    /// <summary>An upward speed at release (units per second) that throws it away from anywhere.</summary>
    public float throwSpeed = 900;
    public float flySpeed = 2600;
    public float returnSpeed = 2400;
    /// <summary>The height (anchored y) at which a flying sheet stops, off the screen.</summary>
    public float goneHeight = 1200;

    enum Motion { Still, Held, Away, Back }

    Motion motion;
    float restY, pointerStart, sheetStart, velocity, lastY, lastTime;

    RectTransform Sheet => RectTransform!;

    protected override void Start() => restY = Sheet.AnchoredPosition.Y;

    public void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != 0 || motion == Motion.Away) return;
        motion = Motion.Held;
        pointerStart = data.Position.Y;
        sheetStart = lastY = Sheet.AnchoredPosition.Y;
        lastTime = Time.GameTime;
        velocity = 0;
    }

    public void OnDrag(PointerEventData data)
    {
        if (motion != Motion.Held || data.Button != 0) return;
        float y = MathF.Max(restY, sheetStart + data.Position.Y - pointerStart);
        float now = Time.GameTime;
        if (now > lastTime)
        {
            // A short memory of the speed, so a flick reads as the last moments' motion.
            velocity = 0.5f * velocity + 0.5f * (y - lastY) / (now - lastTime);
            lastY = y;
            lastTime = now;
        }
        Place(y);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (motion != Motion.Held) return;
        float y = Sheet.AnchoredPosition.Y;
        motion = y - restY >= throwHeight || velocity >= throwSpeed ? Motion.Away : Motion.Back;
    }

    protected override void Update()
    {
        float y = Sheet.AnchoredPosition.Y, dt = Time.DeltaTime;
        if (motion == Motion.Away)
        {
            y = MathF.Min(goneHeight, y + MathF.Max(flySpeed, velocity) * dt);
            if (y >= goneHeight) motion = Motion.Still;
            Place(y);
        }
        else if (motion == Motion.Back)
        {
            y = MathF.Max(restY, y - returnSpeed * dt);
            if (y <= restY) motion = Motion.Still;
            Place(y);
        }
    }

    void Place(float y) => Sheet.AnchoredPosition = new Vector2(Sheet.AnchoredPosition.X, y);
}
