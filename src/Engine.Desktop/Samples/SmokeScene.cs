using System.Numerics;
using Engine.UI;

namespace Engine.Desktop;

/// <summary>
/// The window's self-check, built from the engine's own components: a camera over a background sprite,
/// a sprite, and a UI text with the game's line of Chinese and English; above them, a sliced box holding text at
/// 20, 28 and 40 units, a vector prop, a picture clipped by a rect mask and a shadowed line. Its places
/// and colours are public so a window test can look for them.
/// </summary>
public static class SmokeScene
{
    public static readonly Color BackgroundColor = new(0.12f, 0.23f, 0.30f);
    public static readonly Color SpriteColor = new(1f, 0.55f, 0.1f);
    /// <summary>The sprite's centre in world units, and its size (200 pixels at 100 per unit).</summary>
    public static readonly Vector2 SpritePosition = new(-4, 1);
    public const float SpriteSize = 2;
    /// <summary>The text's box on the canvas (y up).</summary>
    public static readonly Rect TextBox = new(160, 160, 1600, 160);

    /// <summary>The sliced box (y up) and the three sizes of text in it, one line each, from the top.</summary>
    public static readonly Rect SlicedBox = new(960, 560, 800, 400);
    public static readonly float[] TextSizes = [40, 28, 20];
    /// <summary>The line boxes of the sized texts on the canvas.</summary>
    public static Rect SizedTextBox(int i) => new(SlicedBox.X + 40, SlicedBox.YMax - 60 - i * 90 - 60, 720, 80);
    public static readonly Color BoxFill = new(0.96f, 0.94f, 0.88f), BoxEdge = new(0.35f, 0.2f, 0.1f), InkColor = new(0.08f, 0.08f, 0.1f);
    /// <summary>Border of the box's picture, in pixels: its corners and edges stay this thick however large the box.</summary>
    public const int BoxBorder = 12;

    /// <summary>The vector prop's centre in world units; its picture is <see cref="PropSvg"/>.</summary>
    public static readonly Vector2 PropPosition = new(-7, 3.2f);
    public const string PropSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="160" height="160" viewBox="0 0 160 160">
          <circle cx="80" cy="80" r="70" fill="#3A7BD5" stroke="#0B1F3A" stroke-width="6"/>
          <path d="M80 25 L95 65 L138 65 L103 90 L116 132 L80 107 L44 132 L57 90 L22 65 L65 65 Z" fill="#FFD23F"/>
        </svg>
        """;

    /// <summary>A rect mask (canvas box) and the picture in it, which is larger than the mask on every side.</summary>
    public static readonly Rect MaskBox = new(1500, 440, 260, 100);
    public static readonly Color MaskedColor = new(0.85f, 0.2f, 0.45f);
    /// <summary>A white line with a black shadow, over the stripes.</summary>
    public static readonly Rect ShadowBox = new(960, 440, 500, 80);

    public static void Build(SampleTexts texts)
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
        var text = Label(canvas, texts.Line, TextBox, 64);
        text.Alignment = TextAnchor.MiddleCenter;

        var prop = new GameObject("Prop").AddComponent<SpriteRenderer>();
        prop.Transform.LocalPosition = new Vector3(PropPosition, 0);
        prop.Sprite = SpriteDecoder.Decode("prop.svg", System.Text.Encoding.UTF8.GetBytes(PropSvg));

        var box = Place(new GameObject("Sliced Box", rect: true), canvas, SlicedBox).AddComponent<Image>();
        box.Sprite = new Sprite(Frame(48, BoxBorder, BoxEdge, BoxFill));
        box.Type = ImageType.Sliced;
        box.Border = new Vector4(BoxBorder);
        for (int i = 0; i < TextSizes.Length; i++)
        {
            var sized = Label(canvas, texts.SizedLine, SizedTextBox(i), TextSizes[i]);
            sized.Color = InkColor;
            sized.Alignment = TextAnchor.MiddleLeft;
        }

        var mask = Place(new GameObject("Mask", rect: true), canvas, MaskBox);
        mask.AddComponent<RectMask2D>();
        var masked = Place(new GameObject("Masked", rect: true), mask, new Rect(-100, -100, MaskBox.Width + 200, MaskBox.Height + 200)).AddComponent<Image>();
        masked.Color = MaskedColor;

        var shadowed = Label(canvas, texts.Line, ShadowBox, 40);
        shadowed.ShadowColor = Color.Black;
        shadowed.ShadowOffset = new Vector2(3, -3);

        new GameObject("Input").AddComponent<InputEcho>();
    }

    /// <summary>A UI text at a fixed place of the canvas.</summary>
    internal static Text Label(GameObject canvas, string value, Rect box, float size)
    {
        var text = Place(new GameObject("Text", rect: true), canvas, box).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        return text;
    }

    /// <summary>A rect at a box measured from its parent's lower-left corner.</summary>
    static GameObject Place(GameObject go, GameObject parent, Rect box)
    {
        go.Transform.SetParent(parent.Transform, false);
        go.RectTransform!.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, box.Min, box.Size);
        return go;
    }

    /// <summary>A square of fill inside an edge of the given thickness, for slicing.</summary>
    static Texture Frame(int size, int edge, Color edgeColor, Color fill)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool onEdge = x < edge / 2 || y < edge / 2 || x >= size - edge / 2 || y >= size - edge / 2;
            var c = onEdge ? edgeColor : fill;
            int i = (y * size + x) * 4;
            pixels[i] = (byte)(c.R * 255);
            pixels[i + 1] = (byte)(c.G * 255);
            pixels[i + 2] = (byte)(c.B * 255);
            pixels[i + 3] = 255;
        }
        return new Texture(size, size, pixels);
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
