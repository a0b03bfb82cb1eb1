using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace Game.Screens;

/// <summary>
/// A plain notice over everything else, for when the game cannot go on or cannot keep the player's progress.
/// It is built from the engine's own pieces, with no template and no picture, so it still shows when those
/// are what is broken: a dark screen, a title, a few lines in the bundled font, where the log file is, and,
/// when the game can go on, one button that takes the notice away. Without the font the same words go to the
/// console and the log.
/// - The lines are wrapped to one column and stacked above the button, each block as tall as its lines, so a
///   path of any length is shown whole and nothing overlaps; words too long for the screen at their size are
///   set smaller until they fit.
/// - The bundled font holds only the characters of the game's own texts, and a path may hold any (a user's
///   name): a block with a character it lacks is set in a system font that has them all, or, on a system
///   without one, each such character is written as its code point ("U+4F1F"), so nothing drops out unseen.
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

        var blocks = new[] { Shown(title), Shown(body), Shown(logLine) };
        var layout = Arrange(blocks, canGoOn);
        AddText(root, "Title", blocks[0], layout.Sizes[0], Ink, layout.Bands[0]);
        var rule = Box(root, "Rule", new Vector2(960, layout.RuleY), new Vector2(200, 3)).AddComponent<Image>();
        rule.Color = Accent;
        rule.RaycastTarget = false;
        AddText(root, "Body", blocks[1], layout.Sizes[1], Ink, layout.Bands[1]);
        AddText(root, "Log", blocks[2], layout.Sizes[2], Quiet, layout.Bands[2]);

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

    // Canvas units, y up: the column the lines are set in, and the room above the button (or the whole
    // screen's height without one).
    const float ColumnWidth = 1600, Top = 1020, BottomWithoutButton = 60, LineSpacing = 1.15f;
    static readonly float[] FullSizes = [64, 40, 30];
    const float RuleGap = 35, BlockGap = 40, SmallestScale = 0.4f;

    /// <summary>The three blocks' sizes and bands (lower edge and extent), and the rule's height.</summary>
    readonly record struct Arrangement(float[] Sizes, Rect[] Bands, float RuleY);

    /// <summary>
    /// Title, rule, body and log line from the top down, centred in the room above the button, at full size
    /// when they fit and smaller, in steps, when they do not.
    /// </summary>
    static Arrangement Arrange((Font? Face, string Text)[] blocks, bool canGoOn)
    {
        float bottom = canGoOn ? ButtonCentre.Y + ButtonSize.Y / 2 + BlockGap : BottomWithoutButton;
        var sizes = new float[blocks.Length];
        var heights = new float[blocks.Length];
        float total;
        for (float scale = 1; ; scale -= 0.1f)
        {
            for (int i = 0; i < blocks.Length; i++)
            {
                sizes[i] = MathF.Round(FullSizes[i] * scale);
                heights[i] = Measure(blocks[i], sizes[i]);
            }
            total = heights[0] + 2 * RuleGap + heights[1] + BlockGap + heights[2];
            if (total <= Top - bottom || scale <= SmallestScale) break;
        }
        float y = MathF.Min(Top, (Top + bottom + total) / 2);
        var bands = new Rect[blocks.Length];
        bands[0] = new Rect(960 - ColumnWidth / 2, y - heights[0], ColumnWidth, heights[0]);
        y -= heights[0] + RuleGap;
        float ruleY = y;
        y -= RuleGap;
        bands[1] = new Rect(960 - ColumnWidth / 2, y - heights[1], ColumnWidth, heights[1]);
        y -= heights[1] + BlockGap;
        bands[2] = new Rect(960 - ColumnWidth / 2, y - heights[2], ColumnWidth, heights[2]);
        return new Arrangement(sizes, bands, ruleY);
    }

    /// <summary>How tall the block's lines are, wrapped to the column; a line's height for no font.</summary>
    static float Measure((Font? Face, string Text) block, float size)
    {
        if ((block.Face ?? Font.Bundled) is not { } font) return size * LineSpacing;
        var layout = new TextLayout();
        layout.Set(font, block.Text, size, new Rect(0, 0, ColumnWidth, 0), TextAnchor.UpperCenter, true, LineSpacing);
        // The line box's height, plus a little for a glyph that reaches past it.
        return MathF.Ceiling(layout.Height) + 2;
    }

    /// <summary>
    /// The face a block is set in (null: the bundled one) and its text: as it is when a font shows every
    /// character, else with each character the bundled font lacks written out as its code point, so a name in a
    /// path keeps a trace of every letter.
    /// </summary>
    internal static (Font? Face, string Text) Shown(string text)
    {
        if (Font.Bundled is not { } font) return (null, text);
        var drawn = text.EnumerateRunes().Where(r => !Rune.IsWhiteSpace(r) && r.Value != TextLayout.WordJoiner).Select(r => r.Value).ToHashSet();
        if (drawn.All(font.HasGlyph)) return (null, text);
        if (SystemFonts.Covering(drawn) is { } system) return (system, text);
        var shown = new StringBuilder(text.Length + 16);
        foreach (var rune in text.EnumerateRunes())
        {
            if (drawn.Contains(rune.Value) && !font.HasGlyph(rune.Value)) shown.Append($"U+{rune.Value:X4}");
            else shown.Append(rune.ToString());
        }
        return (null, shown.ToString());
    }

    /// <summary>A text centred in its band of the screen.</summary>
    static void AddText(GameObject parent, string name, (Font? Face, string Text) block, float size, Color color, Rect band)
    {
        var child = new GameObject(name, rect: true);
        child.Transform.SetParent(parent.Transform, false);
        child.RectTransform!.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(band.X, band.Y), new Vector2(band.Width, band.Height));
        var text = child.AddComponent<Text>();
        text.Font = block.Face;
        text.Value = block.Text;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.LineSpacing = LineSpacing;
        text.RaycastTarget = false;
    }
}
