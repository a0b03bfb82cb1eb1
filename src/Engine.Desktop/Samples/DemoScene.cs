using System.Numerics;
using Engine.UI;

namespace Engine.Desktop;

/// <summary>
/// The engine's second layer in one screen: a 2D world of sprites behind the camera blur, its focus
/// drifting in and out, and over it a sharp panel whose text types itself out and whose button counts
/// its clicks; the game gives its texts. Its places and colours are public so a window test can look for them.
/// </summary>
public static class DemoScene
{
    public static readonly Color BackgroundColor = Color.FromHex("#16324A");
    public static readonly Color CardColor = Color.FromHex("#1B2433");
    public static readonly Color ButtonColor = Color.FromHex("#E0A458"), ClickedButtonColor = Color.FromHex("#7FD1B9");

    /// <summary>The panel's card on the canvas (y up), and the button's and the typed text's boxes in it.</summary>
    public static readonly Rect Card = new(360, 40, 1200, 400);
    public static readonly Rect TypedBox = new(400, 220, 1120, 180);
    public static readonly Rect StatusBox = new(400, 80, 700, 100);
    public static readonly Rect ButtonBox = new(1220, 80, 300, 100);

    /// <summary>The world's stripes on the canvas: hard vertical edges for the blur to soften.</summary>
    public static readonly Rect Stripes = new(160, 700, 1600, 200);

    /// <summary>The demo's moving parts, for a driver that watches them.</summary>
    public sealed record Parts(FocusCycle Focus, TypewriterText Typewriter, Text Status);

    public static Parts Build(SampleTexts texts)
    {
        BuildWorld();
        var focus = BuildCamera();
        var (typewriter, status) = BuildPanel(texts);
        return new Parts(focus, typewriter, status);
    }

    static void BuildWorld()
    {
        var stripes = Sprite(Striped(1600, 200, 40), "Stripes");
        stripes.Transform.LocalPosition = new Vector3(CanvasToWorld(Stripes.Center), 0);

        Color[] discs = [Color.FromHex("#F2C14E"), Color.FromHex("#F78154"), Color.FromHex("#4D9078"), Color.FromHex("#B4436C")];
        for (int i = 0; i < discs.Length; i++)
        {
            var disc = Sprite(SmokeScene.Disc(160, discs[i]), "Disc" + i);
            disc.Transform.LocalPosition = new Vector3(-7.5f + i * 5f, 0.6f + (i % 2) * 0.5f, 0);
            disc.SortingOrder = 1;
        }
    }

    static SpriteRenderer Sprite(Texture texture, string name)
    {
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(texture);
        return renderer;
    }

    static FocusCycle BuildCamera()
    {
        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = BackgroundColor;
        var blur = cameraObject.AddComponent<DemoBlur>();
        var focus = cameraObject.AddComponent<FocusCycle>();
        focus.Blur = blur;
        return focus;
    }

    static (TypewriterText, Text) BuildPanel(SampleTexts texts)
    {
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();

        var card = Child(canvas, "Card", Card);
        card.AddComponent<Image>().Color = CardColor;

        var typed = Child(card, "Typed", InCard(TypedBox)).AddComponent<TypewriterText>();
        typed.FontSize = 44;
        typed.Delay = 0.08f;
        typed.Color = Color.FromHex("#E8EEF5");
        typed.RaycastTarget = false;
        typed.OnTypingComplete = () => typed.StartCoroutine(TypeAgain(typed, texts.Typed));

        var status = Child(card, "Status", InCard(StatusBox)).AddComponent<Text>();
        status.Value = texts.Waiting;
        status.FontSize = 40;
        status.Alignment = TextAnchor.MiddleLeft;
        status.Color = Color.FromHex("#9FB3C8");
        status.RaycastTarget = false;

        var buttonObject = Child(card, "Button", InCard(ButtonBox));
        var face = buttonObject.AddComponent<Image>();
        face.Color = ButtonColor;
        var button = buttonObject.AddComponent<Button>();
        var label = Child(buttonObject, "Label", new Rect(0, 0, ButtonBox.Width, ButtonBox.Height)).AddComponent<Text>();
        label.Value = texts.ButtonLabel;
        label.FontSize = 44;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = CardColor;
        label.RaycastTarget = false;

        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            status.Value = texts.Clicked(clicks);
            face.Color = clicks % 2 == 1 ? ClickedButtonColor : ButtonColor;
            Log.Info("demo: button clicked {0} time(s)", clicks);
        });

        typed.SetText(texts.Typed);
        return (typed, status);
    }

    /// <summary>After a pause the text types out again, so the demo keeps moving.</summary>
    static IEnumerator<object?> TypeAgain(TypewriterText typed, string text)
    {
        yield return new WaitSeconds(2);
        typed.SetText(text);
    }

    /// <summary>A child rect at a box measured from its parent's lower-left corner.</summary>
    static GameObject Child(GameObject parent, string name, Rect box)
    {
        var child = new GameObject(name, rect: true);
        child.Transform.SetParent(parent.Transform, false);
        child.RectTransform!.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(box.X, box.Y), new Vector2(box.Width, box.Height));
        return child;
    }

    /// <summary>A canvas box as seen from the card's lower-left corner.</summary>
    static Rect InCard(Rect canvasBox) => new(canvasBox.X - Card.X, canvasBox.Y - Card.Y, canvasBox.Width, canvasBox.Height);

    static Vector2 CanvasToWorld(Vector2 canvas) =>
        (canvas - new Vector2(DrawList.CanvasWidth, DrawList.CanvasHeight) / 2) / DrawList.PixelsPerUnit;

    /// <summary>Vertical bars of a light and a dark colour, each the given width: hard edges everywhere.</summary>
    static Texture Striped(int width, int height, int bar)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            bool light = x / bar % 2 == 0;
            int i = (y * width + x) * 4;
            pixels[i] = (byte)(light ? 240 : 30);
            pixels[i + 1] = (byte)(light ? 230 : 40);
            pixels[i + 2] = (byte)(light ? 200 : 70);
            pixels[i + 3] = 255;
        }
        return new Texture(width, height, pixels);
    }

    /// <summary>
    /// The focus drifting on a fixed cycle: out of focus (0) for two seconds, into focus over two, sharp (1)
    /// for two, and back over two.
    /// </summary>
    public sealed class FocusCycle : Component
    {
        public const float Hold = 2, Move = 2, Period = 2 * (Hold + Move);

        public DemoBlur? Blur;
        float clock;

        /// <summary>0 fully blurred, 1 in focus.</summary>
        public float Focus { get; private set; }

        protected internal override void Update()
        {
            clock = (clock + Time.DeltaTime) % Period;
            Focus = clock < Hold ? 0
                : clock < Hold + Move ? Easing.Evaluate(Ease.InOutSine, (clock - Hold) / Move)
                : clock < 2 * Hold + Move ? 1
                : 1 - Easing.Evaluate(Ease.InOutSine, (clock - 2 * Hold - Move) / Move);
            // The blur's own value counts the other way: how far out of focus the picture is.
            if (Blur is not null) Blur.UserFocusValue = 1 - Focus;
        }
    }

    /// <summary>The camera blur at the focus puzzle's settings, its focus set by the <see cref="FocusCycle"/>.</summary>
    public sealed class DemoBlur : Component, IPostEffect
    {
        /// <summary>How far out of focus: 1 fully blurred, 0 sharp.</summary>
        public float UserFocusValue = 1f;

        readonly Material material = new(Shader.Find("GaussianBlur"));

        public long? Settings => BitConverter.SingleToInt32Bits(UserFocusValue);

        public void OnRenderImage(RenderTexture source, RenderTexture destination) =>
            CameraBlur.Run(source, destination, material, new CameraBlur.Settings
            {
                Iterations = 3, DownSample = 2, BlurSpread = 0.6f, Size = 0.15f, Size2 = 0.15f, Pos = new Vector2(0.5f, 0.5f),
                FocusValue = 1 - MathF.Abs(UserFocusValue), OffsetValue = 0.1f * UserFocusValue,
            });
    }
}
