using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Screens;

/// <summary>
/// A rotary control turned by dragging around its centre. Its value is the position within the current turn
/// (0 to 1), optionally counted over several turns, snapped to steps and capped. While it is not held and
/// <see cref="recover"/> is on, it eases back to 0 degrees. A larger <see cref="ParentTouchMask"/> area can
/// take the pointer for it, so that the player's drag may leave the knob's own art.
/// Angles are degrees of the knob's rotation, 0 to 360, counter-clockwise on screen.
/// </summary>
public class UI_Knob : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { CW = 0, CCW = 1 }

    public Direction direction = Direction.CW;
    public float KnobValue;
    public float MaxValue;
    public int Loops;
    public bool ClampOutput01;
    public bool SnapToPosition;
    public int SnapStepsPerLoop = 10;
    public RectTransform? ParentTouchMask;
    public Color MaskBackground = new(0, 0, 0, 0);
    public readonly UIEvent<float> OnValueChanged = new();
    // Kept with the knob's template fields; the turn is not clamped by them.
    public float minAngle, maxAngle;
    public float recoverSpeed;
    public bool recover = true;

    float _currentLoops;
    float _previousValue;
    float _initAngle;
    float _currentAngle;
    Vector2 _currentVector;
    float _initRotation;
    bool _canDrag;

    /// <summary>Whether the knob is held (or the pointer is on it with the button down).</summary>
    public bool Held => _canDrag;

    protected override void Start() => CheckForParentTouchMask();

    /// <summary>Hands the pointer events of the touch mask area to the knob.</summary>
    void CheckForParentTouchMask()
    {
        if (ParentTouchMask == null) return;
        var maskObject = ParentTouchMask.GameObject;
        var image = maskObject.GetComponent<Image>() ?? maskObject.AddComponent<Image>();
        image.Color = MaskBackground;
        var trigger = maskObject.GetComponent<EventTrigger>() ?? maskObject.AddComponent<EventTrigger>();
        trigger.Triggers.Clear();
        trigger.Add(EventTriggerType.PointerDown, OnPointerDown);
        trigger.Add(EventTriggerType.PointerUp, OnPointerUp);
        trigger.Add(EventTriggerType.PointerEnter, OnPointerEnter);
        trigger.Add(EventTriggerType.PointerExit, OnPointerExit);
        trigger.Add(EventTriggerType.Drag, OnDrag);
    }

    Vector2 Centre
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public override void OnPointerEnter(PointerEventData data)
    {
        // A finger is always down when it comes onto the knob; a mouse only counts while its button is.
        if (Engine.Input.GetButton(0)) _canDrag = true;
        base.OnPointerEnter(data);
    }

    public override void OnPointerExit(PointerEventData data)
    {
        _canDrag = false;
        base.OnPointerExit(data);
    }

    public override void OnPointerUp(PointerEventData data)
    {
        _canDrag = false;
        base.OnPointerUp(data);
    }

    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData data)
    {
        _canDrag = true;
        base.OnPointerDown(data);
        _initRotation = Transform.LocalRotation;
        _currentVector = data.Position - Centre;
        _initAngle = MathF.Atan2(_currentVector.Y, _currentVector.X) * 57.29578f;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!_canDrag) return;
        _currentVector = data.Position - Centre;
        _currentAngle = MathF.Atan2(_currentVector.Y, _currentVector.X) * 57.29578f;
        float final = Angle360(_initRotation + (_currentAngle - _initAngle));
        if (direction == Direction.CW)
        {
            KnobValue = 1 - final / 360;
            if (SnapToPosition)
            {
                SnapToPositionValue();
                final = 360 - 360 * KnobValue;
            }
        }
        else
        {
            KnobValue = final / 360;
            if (SnapToPosition)
            {
                SnapToPositionValue();
                final = 360 * KnobValue;
            }
        }
        Finish(final);
    }

    /// <summary>Sets the knob from code: the value within a turn and the turns counted.</summary>
    public void SetKnobValue(float value, int loops)
    {
        KnobValue = value;
        _currentLoops = loops;
        if (SnapToPosition) SnapToPositionValue();
        Finish(direction == Direction.CW ? 360 - 360 * KnobValue : 360 * KnobValue);
    }

    /// <summary>The common end of a drag step and of setting the value: count turns, turn the knob, report.</summary>
    void Finish(float final)
    {
        UpdateKnobValue();
        Transform.LocalRotation = final;
        InvokeEvents(KnobValue + _currentLoops);
        _previousValue = KnobValue;
    }

    void SnapToPositionValue()
    {
        float step = 1f / SnapStepsPerLoop;
        KnobValue = MathF.Round(KnobValue / step, MidpointRounding.ToEven) * step;
    }

    /// <summary>Counts turns across the 0/1 seam and applies the limits.</summary>
    void UpdateKnobValue()
    {
        float v = KnobValue;
        if (MathF.Abs(v - _previousValue) > 0.5f)
        {
            if (v < 0.5f && Loops > 1 && _currentLoops < Loops - 1)
            {
                _currentLoops += 1;
            }
            else if (v > 0.5f && _currentLoops >= 1)
            {
                _currentLoops -= 1;
            }
            else if (v > 0.5f && _currentLoops == 0)
            {
                KnobValue = 0;
                Transform.LocalRotation = 0;
                InvokeEvents(KnobValue + _currentLoops);
                return;
            }
            else if (v < 0.5f && _currentLoops == Loops - 1)
            {
                KnobValue = 1;
                Transform.LocalRotation = 0;
                InvokeEvents(KnobValue + _currentLoops);
                return;
            }
        }
        if (MaxValue > 0 && KnobValue + _currentLoops > MaxValue)
        {
            KnobValue = MaxValue;
            Transform.LocalRotation = direction == Direction.CW ? 360 - 360 * MaxValue : 360 * MaxValue;
            InvokeEvents(KnobValue);
        }
    }

    void InvokeEvents(float value)
    {
        if (ClampOutput01) value /= Loops;
        OnValueChanged.Invoke(value);
    }

    protected override void Update()
    {
        base.Update();
        if (!recover || _canDrag) return;
        float a = CheckAngle(Transform.LocalRotation);
        float t = Math.Clamp(Time.DeltaTime * recoverSpeed, 0, 1);
        a += (0 - a) * t;
        Transform.LocalRotation = a;
        OnValueChanged.Invoke(a);
    }

    /// <summary>An angle in degrees mapped to (-180, 180]: 270 is -90, so the knob eases back the short way.</summary>
    public static float CheckAngle(float value)
    {
        float a = Angle360(value);
        return a > 180 ? a - 360 : a;
    }

    /// <summary>An angle in degrees mapped to [0, 360), as the rotation reads it.</summary>
    public static float Angle360(float value)
    {
        float a = value % 360;
        return a < 0 ? a + 360 : a;
    }
}
