using System.Numerics;
using Engine;
using Engine.UI;
using Game.Framework;

namespace Game.Tests.Flow;

/// <summary>The game scene with the real screens (templates, pictures, font, sounds) over the fixture levels.</summary>
public class ScreenWorld : FlowWorld
{
    public readonly ScriptedInput Input = new();

    public ScreenWorld()
    {
        CopyAssets("UI");
        CopyAssets("Fonts");
        CopyAssets("Audio");
        GameSetting.Forget();
        Engine.Input.Source = Input;
    }

    public override void Dispose()
    {
        base.Dispose();
        GameSetting.Forget();
    }

    /// <summary>Clicks a canvas point and lets the event system and the bus see it.</summary>
    public void Click(Vector2 at)
    {
        Input.Click(at);
        Step(2);
    }

    /// <summary>A canvas point over the first character of a part of a link text.</summary>
    public static Vector2 PointOn(LinkText text, string part)
    {
        int start = text.Value.IndexOf(part, StringComparison.Ordinal);
        var rect = text.RectTransform!.Rect;
        for (float y = rect.YMax; y >= rect.Y; y -= 4)
            for (float x = rect.X; x <= rect.XMax; x += 4)
            {
                int i = text.CharacterAt(new Vector2(x, y));
                if (i > start && i < start + part.Length - 1)
                    return text.RectTransform.TransformPoint(new Vector2(x, y));
            }
        throw new InvalidOperationException($"\"{part}\" is not drawn");
    }
}
