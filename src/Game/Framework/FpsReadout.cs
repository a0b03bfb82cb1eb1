using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Framework;

/// <summary>The frame-rate readout of development builds: frames per second of real time, refreshed twice a second.</summary>
public sealed class FpsReadout : Component
{
    public Text? label;
    float windowStart;
    int frames;

    /// <summary>A readout in the screen's top-right corner, drawn over every panel.</summary>
    public static GameObject Create()
    {
        var root = new GameObject("FPS", rect: true);
        root.AddComponent<Canvas>().SortingOrder = 10000;
        var textObject = new GameObject("R_Fps_Text", rect: true);
        textObject.Transform.SetParent(root.Transform, false);
        textObject.RectTransform!.SetLayout(Vector2.One, Vector2.One, Vector2.One, new Vector2(-16, -8), new Vector2(240, 40));
        var text = textObject.AddComponent<Text>();
        text.FontSize = 28;
        text.Alignment = TextAnchor.UpperRight;
        text.Color = new Color(1f, 0.85f, 0.2f);
        text.RaycastTarget = false;
        root.AddComponent<FpsReadout>().label = text;
        return root;
    }

    protected override void Update()
    {
        frames++;
        float now = Time.RealtimeSinceStartup;
        if (now - windowStart < 0.5f) return;
        if (label != null) label.Value = $"{frames / (now - windowStart):F0} FPS";
        windowStart = now;
        frames = 0;
    }
}
