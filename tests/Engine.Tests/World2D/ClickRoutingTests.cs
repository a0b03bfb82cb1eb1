using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.World2D;

public class ClickRoutingTests : UITestWorld
{
    sealed class ClickLog : Component, IPointerClickHandler
    {
        public static readonly List<string> Clicks = new();
        public void OnPointerClick(PointerEventData data) => Clicks.Add(Name);
    }

    public ClickRoutingTests() => ClickLog.Clicks.Clear();

    /// <summary>A clickable box of 2 x 2 units at a world point; screen (960, 540) is the world origin.</summary>
    GameObject Box(string name, float x = 0, float y = 0, float z = 0, int order = 0, bool handler = true, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, z);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = SpritesAndCameraTests.MakeSprite(200, 200);
        renderer.SortingOrder = order;
        go.AddComponent<BoxCollider2D>();
        if (handler) go.AddComponent<ClickLog>();
        return go;
    }

    // The click goes to what is drawn on top: higher sorting order, then later in draw order (scene order,
    // depth first); depth (z) decides nothing, as it decides nothing in drawing.
    [Theory]
    [InlineData(1, 0, 0, 0, false, "A")]   // higher sorting order on top
    [InlineData(0, 1, 0, 0, false, "B")]
    [InlineData(0, 0, -1, 0, false, "B")]  // same order: the later drawn, however near the other is
    [InlineData(0, 0, 0, -1, false, "B")]
    [InlineData(0, 0, 0, 0, true, "A")]    // A moved after B in the scene is drawn later
    [InlineData(2, 1, 5, -5, true, "A")]
    public void The_collider_drawn_on_top_takes_the_click(int orderA, int orderB, float zA, float zB, bool aLast, string expected)
    {
        var a = Box("A", z: zA, order: orderA);
        Box("B", x: 0.5f, z: zB, order: orderB);
        if (aLast) a.Transform.SetAsLastSibling();
        ClickAt(980, 540);
        Assert.Equal([expected], ClickLog.Clicks);
    }

    [Fact]
    public void A_child_drawn_over_its_parent_takes_the_click_though_its_parent_was_made_later()
    {
        var child = Box("Child", x: 0.2f);
        var parent = Box("Parent");
        child.Transform.SetParent(parent.Transform, true);
        ClickAt(980, 540);
        Assert.Equal(["Child"], ClickLog.Clicks);
    }

    [Fact]
    public void A_click_goes_up_to_the_nearest_enabled_handler_and_a_bare_collider_still_blocks()
    {
        var parent = new GameObject("Radio");
        parent.AddComponent<ClickLog>();
        var knob = Box("Knob", parent: parent, handler: true);
        knob.GetComponent<ClickLog>()!.Enabled = false;
        ClickAt(960, 540);
        Assert.Equal(["Radio"], ClickLog.Clicks);

        // A collider with no handler anywhere above it takes the click for nobody; the box below gets nothing.
        ClickLog.Clicks.Clear();
        Box("Below", x: 3, order: 0);
        Box("Cover", x: 3, order: 1, handler: false);
        ClickAt(1260, 540);
        Assert.Empty(ClickLog.Clicks);
    }

    public enum UiOver { None, Button, ImageNotRaycastTarget, ElsewhereOnScreen }

    [Theory]
    [InlineData(UiOver.None, true)]
    [InlineData(UiOver.Button, false)]
    [InlineData(UiOver.ImageNotRaycastTarget, true)]
    [InlineData(UiOver.ElsewhereOnScreen, true)]
    public void A_UI_element_under_the_pointer_blocks_the_world(UiOver ui, bool clicked)
    {
        Box("13_Radio");
        var canvas = MakeCanvas();
        switch (ui)
        {
            case UiOver.Button:
                MakeRect("Panel", canvas, 900, 500, 200, 100).AddComponent<Button>();
                break;
            case UiOver.ImageNotRaycastTarget:
                MakeRect("Shade", canvas, 900, 500, 200, 100).GetComponent<Image>()!.RaycastTarget = false;
                break;
            case UiOver.ElsewhereOnScreen:
                MakeRect("Corner", canvas, 0, 0, 200, 100);
                break;
        }
        ClickAt(960, 540);
        Assert.Equal(clicked ? ["13_Radio"] : [], ClickLog.Clicks);
    }

    [Fact]
    public void A_press_and_release_must_both_land_on_the_same_handler_outside_the_UI()
    {
        Box("A", x: -3);
        Box("B", x: 3);
        var canvas = MakeCanvas();
        MakeRect("Bar", canvas, 0, 0, 1920, 100);

        DragThrough(new Vector2(660, 540), new Vector2(1260, 540)); // A to B: nothing
        DragThrough(new Vector2(660, 540), new Vector2(700, 520), new Vector2(670, 545)); // moved but back on A
        DragThrough(new Vector2(960, 50), new Vector2(660, 540)); // pressed on the UI bar
        Assert.Equal(["A"], ClickLog.Clicks);
    }

    [Fact]
    public void Inactive_objects_and_disabled_colliders_are_not_hit()
    {
        Box("Under");
        var hidden = Box("Hidden", order: 5);
        hidden.SetActive(false);
        var off = Box("Off", order: 4);
        off.GetComponent<BoxCollider2D>()!.Enabled = false;
        ClickAt(960, 540);
        Assert.Equal(["Under"], ClickLog.Clicks);
    }

    [Fact]
    public void The_pointer_is_mapped_through_the_main_camera()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(5, 0, -10);
        cam.OrthographicSize = 2.7f; // 200 px per unit
        Box("Far", x: 6.5f); // spans 5.5 to 7.5
        ClickAt(960 + 300, 540); // world x 6.5
        ClickAt(960, 540);
        Assert.Equal(["Far"], ClickLog.Clicks);
    }
}
