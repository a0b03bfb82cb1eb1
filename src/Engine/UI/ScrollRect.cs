using System.Numerics;

namespace Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll container: drag its <see cref="Content"/> inside the <see cref="Viewport"/> (its own rect when
/// not set) along the allowed axes; after a release it glides on with <see cref="Inertia"/>, slowing by
/// <see cref="DecelerationRate"/> per second. Switching it off stops any motion.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public ScrollMovement MovementType = ScrollMovement.Elastic;
    /// <summary>Seconds an elastic content takes, roughly, to spring back.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>The part of its speed a gliding content keeps after one second.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Content movement in view units per second.</summary>
    public Vector2 Velocity;

    bool dragging;
    Vector2 pointerStart, contentStart, previousPosition;
    Rect viewBounds, contentBounds;

    RectTransform? ViewRect => Viewport ?? RectTransform;

    public void OnInitializePotentialDrag(PointerEventData data)
    {
        if (data.Button == 0) Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != 0 || Content is null || ViewRect is not { } view) return;
        UpdateBounds();
        pointerStart = view.InverseTransformPoint(data.Position);
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!dragging || data.Button != 0 || Content is null || ViewRect is not { } view) return;
        UpdateBounds();
        var position = contentStart + (view.InverseTransformPoint(data.Position) - pointerStart);
        var offset = Offset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (data.Button == 0) dragging = false;
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void Update()
    {
        if (Content is null || ViewRect is null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        UpdateBounds();
        var offset = Offset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            position.X = Glide(position.X, offset.X, ref Velocity.X, dt);
            position.Y = Glide(position.Y, offset.Y, ref Velocity.Y, dt);
            if (MovementType == ScrollMovement.Clamped)
            {
                offset = Offset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        if (dragging && Inertia)
        {
            var fresh = (Content.AnchoredPosition - previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(dt * 10, 1));
        }
        previousPosition = Content.AnchoredPosition;
    }

    float Glide(float position, float offset, ref float velocity, float dt)
    {
        if (MovementType == ScrollMovement.Elastic && offset != 0)
            return SmoothDamp(position, position + offset, ref velocity, Elasticity, dt);
        if (!Inertia)
        {
            velocity = 0;
            return position;
        }
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(velocity) < 1) velocity = 0;
        return position + velocity * dt;
    }

    void SetContentPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    /// <summary>How far the content, moved by delta, would have to move back to sit inside the view.</summary>
    Vector2 Offset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return offset;
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > viewBounds.X) offset.X = viewBounds.X - min.X;
            else if (max.X < viewBounds.XMax) offset.X = viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < viewBounds.YMax) offset.Y = viewBounds.YMax - max.Y;
            else if (min.Y > viewBounds.Y) offset.Y = viewBounds.Y - min.Y;
        }
        return offset;
    }

    /// <summary>The view's rect and the content's bounds in the view's space; content smaller than the view counts as the view's size around its pivot.</summary>
    void UpdateBounds()
    {
        var view = ViewRect!;
        viewBounds = view.Rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        Content!.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = view.InverseTransformPoint(c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var size = max - min;
        var center = (min + max) / 2;
        var excess = viewBounds.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewBounds.Height;
        }
        contentBounds = Rect.MinMax(center - size / 2, center + size / 2);
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward the target.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
