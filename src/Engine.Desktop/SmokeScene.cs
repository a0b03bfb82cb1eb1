using System.Numerics;
using Engine.UI;

namespace Engine.Desktop;

/// <summary>
/// The window's self-check, built from the engine's own components: a camera over a background sprite,
/// a sprite, and a UI text with a line of Chinese and English. Its places and colours are public so a
/// window test can look for them.
/// </summary>
public static class SmokeScene
{
    public static readonly Color BackgroundColor = new(0.12f, 0.23f, 0.30f);
    public static readonly Color SpriteColor = new(1f, 0.55f, 0.1f);
    /// <summary>The sprite's centre in world units, and its size (200 pixels at 100 per unit).</summary>
    public static readonly Vector2 SpritePosition = new(-4, 1);
    public const float SpriteSize = 2;
    public const string Line = "夜莺号 The Nightingale";
    /// <summary>The text's box on the canvas (y up).</summary>
    public static readonly Rect TextBox = new(160, 160, 1600, 160);

    public static void Build()
    {
        new GameObject("Main Camera").AddComponent<Camera>();

        // A white texture tinted: the background covers the camera's whole view.
        var background = new GameObject("Background").AddComponent<SpriteRenderer>();
        background.Sprite = new Sprite(Texture.White) { PixelsPerUnit = 1f / 20 };
        background.Color = BackgroundColor;
        background.SortingOrder = -1000;

        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Transform.LocalPosition = new Vector3(SpritePosition, 0);
        sprite.Sprite = new Sprite(Disc((int)(SpriteSize * Sprite.DefaultPixelsPerUnit), SpriteColor));

        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var text = Label(canvas, Line, TextBox, 64);
        text.Alignment = TextAnchor.MiddleCenter;

        new GameObject("Input").AddComponent<InputEcho>();
    }

    /// <summary>A UI text at a fixed place of the canvas.</summary>
    internal static Text Label(GameObject canvas, string value, Rect box, float size)
    {
        var go = new GameObject("Text", rect: true);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform!.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, box.Min, box.Size);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        return text;
    }

    /// <summary>A disc with a one-pixel soft edge on a transparent square: shows alpha blending.</summary>
    internal static Texture Disc(int size, Color color)
    {
        var pixels = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r));
            float alpha = Math.Clamp(r - d, 0, 1);
            int i = (y * size + x) * 4;
            pixels[i] = (byte)(color.R * 255);
            pixels[i + 1] = (byte)(color.G * 255);
            pixels[i + 2] = (byte)(color.B * 255);
            pixels[i + 3] = (byte)(alpha * 255);
        }
        return new Texture(size, size, pixels);
    }

    /// <summary>Logs every input event with its frame, so a window test can see what arrived and when.</summary>
    sealed class InputEcho : Component
    {
        protected internal override void Update()
        {
            foreach (var e in Input.Events) Log.Info("input: frame {0}: {1}", Time.FrameCount, e.ToString());
        }
    }
}
