using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The engine UI's layer: an engine world with scripted pointer input, a renderer that records what each
/// frame drew, and helpers that build canvases, rects and texts in the game's font.
/// </summary>
public class UITestWorld : TestWorld
{
    public readonly ScriptedInput Pointer = new();
    protected readonly RecordingRenderer renderer = new();
    GameObject? textCanvas;

    public UITestWorld()
    {
        global::Engine.Input.Source = Pointer;
        World.Renderer = renderer;
    }

    /// <summary>The canvas texts go on when no parent is given, made on first use.</summary>
    protected GameObject canvas => textCanvas ??= MakeCanvas();

    /// <summary>A text of the game's font at 40 in a box at (100, 100), on <see cref="canvas"/> unless a parent is given.</summary>
    public T MakeText<T>(string value, float width = 1000, float height = 400, GameObject? parent = null) where T : Text, new()
    {
        var text = MakeRect("Text", parent ?? canvas, 100, 100, width, height, image: false).AddComponent<T>();
        text.Font = TestFont.Game;
        text.FontSize = 40;
        text.Value = value;
        return text;
    }

    public EventSystem Events => EventSystem.Get(World);

    /// <summary>A root canvas covering the screen, with a hit-tester.</summary>
    public GameObject MakeCanvas(string name = "Canvas", int order = 0, GameObject? parent = null, bool overrideSorting = false)
    {
        var go = new GameObject(name, rect: true);
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform, false);
            Stretch(go.RectTransform!);
        }
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.OverrideSorting = overrideSorting;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>A rect of the given canvas-space box under a parent (lower-left anchored), with an image when asked.</summary>
    public GameObject MakeRect(string name, GameObject parent, float x, float y, float w, float h, bool image = true)
    {
        var go = new GameObject(name, rect: true);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.RectTransform!;
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        if (image) go.AddComponent<Image>();
        return go;
    }

    public static void Stretch(RectTransform rt) =>
        rt.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>A click (press and release in one frame) at a point, then one frame.</summary>
    public void ClickAt(float x, float y)
    {
        Pointer.Click(new Vector2(x, y));
        Step();
    }

    /// <summary>Press at a point, move through the points one frame each, release at the last.</summary>
    public void DragThrough(params Vector2[] points)
    {
        Pointer.Press(points[0]);
        Step();
        for (int i = 1; i < points.Length; i++)
        {
            Pointer.Move(points[i]);
            Step();
        }
        Pointer.Release(points[^1]);
        Step();
    }

    public List<string> HitNames(float x, float y)
    {
        var hits = new List<RaycastResult>();
        Events.RaycastAll(new Vector2(x, y), hits);
        return hits.Select(h => h.GameObject!.Name).ToList();
    }
}
