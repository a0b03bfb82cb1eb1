using System.Globalization;
using Engine;
using Engine.UI;
using Game.Screens;

namespace Game.Dormant;

/// <summary>A bench script for trying the knob: shows its value, and sets it from a typed number.</summary>
public class KnobManagement : Component
{
    public UI_Knob? Knob;
    public Text? KnobValue;
    /// <summary>The text the number is typed into.</summary>
    public Text? SetKnobValue;

    protected override void Update()
    {
        if (Knob != null && KnobValue != null) KnobValue.Value = Knob.KnobValue.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateKnobValue()
    {
        if (Knob == null || SetKnobValue == null) return;
        if (float.TryParse(SetKnobValue.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
            Knob.SetKnobValue(value, 0);
    }
}
