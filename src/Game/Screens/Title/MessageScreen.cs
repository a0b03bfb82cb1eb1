using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Screens;

/// <summary>
/// A plain notice over everything else, for when the game cannot go on or cannot keep the player's progress.
/// It is built from the engine's own pieces, with no template and no picture, so it still shows when those
/// are what is broken: a dark screen, a title, a few lines in the bundled font, where the log file is, and,
/// when the game can go on, one button that takes the notice away. Without the font the same words go to the
/// console and the log.
/// </summary>
public sealed class MessageScreen : Component
{
    /// <summary>Over every panel and the frame-rate readout.</summary>
    public const int SortingOrder = 20000;

    public const string GoOnLabel = "继续";

    static readonly Color Backdrop = new(0.06f, 0.07f, 0.09f), Ink = Color.FromHex("#E8E2D5"),
        Quiet = Color.FromHex("#9FA6AE"), Accent = Color.FromHex("#E8A33D");

    // Canvas units, y up: the button's centre, for clicks and tests.
    public static readonly Vector2 ButtonCentre = new(960, 210);
    static readonly Vector2 ButtonSize = new(320, 100);

    public string Title { get; private set; } = "";
    public string Body { get; private set; } = "";
    public string LogLine { get; private set; } = "";
    /// <summary>The button that takes the notice away; null when the game cannot go on.</summary>
    public Button? GoOn { get; private set; }

    /// <summary>A notice on screen now, if there is one.</summary>
    public static MessageScreen? Current => World.Current?.FindObjectOfType<MessageScreen>();

    /// <summary>
    /// Shows a notice. <paramref name="canGoOn"/>: the game carries on behind it once the player presses the
    /// button; otherwise the notice stays and says that closing the window quits.
    /// </summary>
    public static MessageScreen Show(string title, string body, bool canGoOn)
    {
        var logLine = LogFile.Current is { Writing: true } log ? $"详情见日志：{log.FilePath}" : "日志无法写入，详情只在控制台上。";
        if (!canGoOn) body += "\n关闭窗口即可退出。";

        var root = new GameObject("MessageScreen", rect: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<GraphicRaycaster>();
        // The dark screen hides whatever half-built screen is behind and takes every click, so nothing there
        // answers while the notice is up.
        Fill(root).AddComponent<Image>().Color = Backdrop;

        AddText(root, "Title", title, 64, Ink, new Vector2(0, 800), new Vector2(1600, 100));
        var rule = Box(root, "Rule", new Vector2(960, 730), new Vector2(200, 3)).AddComponent<Image>();
        rule.Color = Accent;
        rule.RaycastTarget = false;
        AddText(root, "Body", body, 40, Ink, new Vector2(0, 380), new Vector2(1600, 320));
        AddText(root, "Log", logLine, 30, Quiet, new Vector2(0, 300), new Vector2(1600, 60));

        var screen = root.AddComponent<MessageScreen>();
        screen.Title = title;
        screen.Body = body;
        screen.LogLine = logLine;
        if (canGoOn)
        {
            var buttonObject = Box(root, "GoOn", ButtonCentre, ButtonSize);
            buttonObject.AddComponent<Image>().Color = Accent;
            var button = buttonObject.AddComponent<Button>();
            var label = Fill(buttonObject).AddComponent<Text>();
            label.Value = GoOnLabel;
            label.FontSize = 44;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = Backdrop;
            label.RaycastTarget = false;
            button.OnClick.AddListener(() => Destroy(root));
            screen.GoOn = button;
        }

        if (Font.Bundled is null)
        {
            // Nothing can be read on the screen: the words go where someone may still see them.
            var words = $"{title}\n{body}\n{logLine}";
            Console.Error.WriteLine(words);
            Log.Error("Shown without a font: {0}", words.Replace('\n', ' '));
        }
        return screen;
    }

    static GameObject Fill(GameObject parent)
    {
        var child = new GameObject(parent.Name + "Fill", rect: true);
        child.Transform.SetParent(parent.Transform, false);
        child.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return child;
    }

    /// <summary>A child of a fixed size centred on a canvas point.</summary>
    static GameObject Box(GameObject parent, string name, Vector2 centre, Vector2 size)
    {
        var child = new GameObject(name, rect: true);
        child.Transform.SetParent(parent.Transform, false);
        child.RectTransform!.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), centre, size);
        return child;
    }

    /// <summary>A centred text in a band of the screen whose lower edge is at <paramref name="bottom"/>.</summary>
    static void AddText(GameObject parent, string name, string value, float size, Color color, Vector2 bottom, Vector2 band)
    {
        var child = new GameObject(name, rect: true);
        child.Transform.SetParent(parent.Transform, false);
        child.RectTransform!.SetLayout(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), bottom, band);
        var text = child.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.LineSpacing = 1.15f;
        text.RaycastTarget = false;
    }
}
