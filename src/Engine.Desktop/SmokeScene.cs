using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The window's self-check: a background, a sprite and a line of Chinese and English text, drawn through
/// the same draw list as the game. Its places and colours are public so a window test can look for them.
/// </summary>
public static class SmokeScene
{
    public static readonly Color BackgroundColor = new(0.12f, 0.23f, 0.30f);
    public static readonly Color SpriteColor = new(1f, 0.55f, 0.1f);
    /// <summary>The sprite's centre in world units, and its size (200 pixels at 100 per unit).</summary>
    public static readonly Vector2 SpritePosition = new(-4, 1);
    public const float SpriteSize = 2;
    public const string Text = "夜莺号 The Nightingale";
    /// <summary>The text's box on the canvas (y up).</summary>
    public static readonly Rect TextBox = new(160, 160, 1600, 160);

    public static void Build()
    {
        var background = new GameObject("Background").AddComponent<Quad>();
        background.Size = new Vector2(DrawList.CanvasWidth, DrawList.CanvasHeight) / DrawList.PixelsPerUnit;
        background.Color = BackgroundColor;
        background.SortingOrder = -1000;

        var sprite = new GameObject("Sprite").AddComponent<Quad>();
        sprite.Transform.LocalPosition = new Vector3(SpritePosition, 0);
        sprite.Size = new Vector2(SpriteSize);
        sprite.Texture = Disc(200, SpriteColor);

        var text = new GameObject("Text").AddComponent<Label>();
        text.Text = Text;
        text.Box = TextBox;

        new GameObject("Input").AddComponent<InputEcho>();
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

    /// <summary>A world-space quad centred on its object: a texture, or a solid colour without one.</summary>
    internal sealed class Quad : Component, IDrawable
    {
        public Vector2 Size = Vector2.One;
        public Texture? Texture;
        public Color Color = Color.White;
        public int SortingOrder;

        public void Draw(DrawList list) => list.AddQuad(DrawSpace.World, SortingOrder, Transform.WorldMatrix,
            new Rect(-Size.X / 2, -Size.Y / 2, Size.X, Size.Y), Texture, default, Color);
    }

    /// <summary>Logs every input event with its frame, so a window test can see what arrived and when.</summary>
    internal sealed class InputEcho : Component
    {
        protected internal override void Update()
        {
            foreach (var e in Input.Events) Log.Info("input: frame {0}: {1}", Time.FrameCount, e.ToString());
        }
    }

    /// <summary>A line of text in canvas units, centred in its box.</summary>
    internal sealed class Label : Component, IDrawable
    {
        readonly TextLayout layout = new();
        public string Text = "";
        public Rect Box;
        public float Size = 64;
        public Color Color = Color.White;

        public void Draw(DrawList list)
        {
            if (Font.Bundled is not { } font) return;
            layout.Set(font, Text, Size, Box, TextAnchor.MiddleCenter);
            list.AddText(DrawSpace.Canvas, 0, Transform.WorldMatrix, layout, Color);
        }
    }
}
