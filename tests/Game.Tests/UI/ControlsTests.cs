/*
 * Tests the UI controls by calling their pointer handlers directly with hand-made event data.
 * MakeRect builds a control on an object with a rect and sets its fields before the object
 * awakens. A test then steps a frame, plays a press or drag, and compares offsets, positions or
 * call counts. Where a control moves over time, further steps come before the comparison.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

public class ControlsTests : TestWorld
{
    static PointerEventData At(float x, float y = 0) => new() { Position = new Vector2(x, y) };

    /// <summary>
    /// The configure callback runs inside the build callback, so the control's first lifecycle
    /// calls already see the configured fields. The component is handed out through the captured
    /// variable.
    /// </summary>
    T MakeRect<T>(Vector2 size, Action<T>? configure = null, Transform? parent = null) where T : Component, new()
    {
        T made = null!;
        World.BuildThenAwaken(() =>
        {
            var go = new GameObject(typeof(T).Name, rect: true);
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.RectTransform!.SizeDelta = size;
            made = go.AddComponent<T>();
            configure?.Invoke(made);
            return go;
        });
        return made;
    }

    [Fact]
    public void CommonButton_FaceFillsItsAnchorsWhilePressed_AndRelaysClicks()
    {
        RectTransform face = null!;
        CommonButton common = null!;
        Button button = null!;
        World.BuildThenAwaken(() =>
        {
            var go = new GameObject("Btn", rect: true);
            button = go.AddComponent<Button>();
            var faceObj = new GameObject("Face", rect: true);
            faceObj.Transform.SetParent(go.Transform, false);
            face = faceObj.RectTransform!;
            // The anchors span the whole parent, so the offsets are insets: 8 and -8 leave a
            // margin of 8 on all four sides, and zero offsets fill the parent.
            face.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            face.OffsetMin = new Vector2(8, 8);
            face.OffsetMax = new Vector2(-8, -8);
            common = go.AddComponent<CommonButton>();
            // The fields are private and found by name. Renaming btn or clickerTrans compiles but
            // makes GetField return null, and the test then fails here.
            typeof(CommonButton).GetField("btn", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(common, button);
            typeof(CommonButton).GetField("clickerTrans", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(common, face);
            return go;
        });
        int clicks = 0;
        common.onClick.AddListener(() => clicks++);
        Step();
        common.OnPointerDown(At(0));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (face.OffsetMin, face.OffsetMax));
        common.OnPointerUp(At(0));
        Assert.Equal((new Vector2(8, 8), new Vector2(-8, -8)), (face.OffsetMin, face.OffsetMax));
        button.OnClick.Invoke();
        // The count is 1 after a press, a release and one Button click, so the pointer handlers
        // raise no click of their own.
        Assert.Equal(1, clicks);
    }

    public static TheoryData<bool, bool, bool, Vector2, Vector2> DragCases => new()
    {
        // dragX, dragY, clampX, pointer movement, where the rect ends
        { true, false, false, new Vector2(50, 40), new Vector2(50, 0) },
        { true, true, false, new Vector2(50, 40), new Vector2(50, 40) },
        { true, true, true, new Vector2(300, 40), new Vector2(100, 40) },
        { true, true, true, new Vector2(-300, 0), new Vector2(-100, 0) },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void UIDrag_FollowsThePointerPerAxis_WithinItsClamp(bool dragX, bool dragY, bool clampX, Vector2 move, Vector2 end)
    {
        var drag = MakeRect<UIDrag>(new Vector2(100, 100), d => { d.dragX = dragX; d.dragY = dragY; d.clampX = clampX; d.minX = -100; d.maxX = 100; });
        Step();
        // Movement counts from where the drag began, so the 500 drops out: a move of 300 asks for
        // x = 300, and the clamp leaves 100.
        drag.OnBeginDrag(At(500, 500));
        drag.OnDrag(new PointerEventData { Position = new Vector2(500, 500) + move });
        Assert.Equal(end, drag.RectTransform!.AnchoredPosition);
    }

    /// <summary>
    /// The share is dragSpeed times frame time, capped at 1. At 1/60 s it is 10/60, so 20 of the
    /// 120 units; at 0.5 s it would be 5, and the cap prevents overshooting.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 10f / 60)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.5f, 1f)]
    public void UIDrag_Smooth_CoversDragSpeedTimesFrameTimeOfTheRest(float frameTime, float share)
    {
        var drag = MakeRect<UIDrag>(new Vector2(100, 100), d => { d.smooth = true; d.dragSpeed = 10; });
        Step();
        drag.OnBeginDrag(At(0));
        drag.OnDrag(At(120));
        // With smoothing on, OnDrag just sets the goal; the rect moves during the next step.
        Assert.Equal(0, drag.RectTransform!.AnchoredPosition.X);
        World.Step(frameTime);
        Assert.Equal(120 * share, drag.RectTransform.AnchoredPosition.X, 3);
    }

    [Fact]
    public void BaseDrag_DropAll_ForwardsADropToWhatLiesUnder_ButNotTheDragged()
    {
        var target = MakeRect<DropCounter>(new Vector2(400, 400));
        target.GameObject.AddComponent<Image>();
        var canvas = target.GameObject.AddComponent<Canvas>();
        target.GameObject.AddComponent<GraphicRaycaster>();
        var dragged = MakeRect<UIDrag>(new Vector2(100, 100), d => d.dropAll = true, target.Transform);
        dragged.GameObject.AddComponent<Image>();
        // Makes the dragged object a possible receiver too, so its count of zero shows that it was
        // passed over.
        dragged.GameObject.AddComponent<DropCounter>();
        Step();
        var data = At(960, 540);
        data.PointerDrag = dragged.GameObject;
        dragged.OnEndDrag(data);
        Assert.Equal(1, target.Drops);
        Assert.Equal(0, dragged.GetComponent<DropCounter>()!.Drops);
        Assert.Same(target.GameObject, data.PointerPressRaycast.GameObject);

        // The same drop with forwarding off must leave the target's count at 1.
        dragged.dropAll = false;
        dragged.OnEndDrag(data);
        Assert.Equal(1, target.Drops);
        Assert.True(canvas.Enabled);
    }

    public class DropCounter : Component, IDropHandler
    {
        public int Drops;
        public void OnDrop(PointerEventData data) => Drops++;
    }

    /// <summary>
    /// The limit is half the difference in width: (1600 - 1000) / 2 = 300. For 800 it is -100,
    /// which puts min above max: a drag to -500 lies below min and goes to 100, one to 500 lies
    /// above max and goes to -100.
    /// </summary>
    [Theory]
    [InlineData(1600, 500, 300)]   // pans between -300 and 300: a 500 drag settles at the edge
    [InlineData(1600, -200, -200)]
    [InlineData(800, -500, 100)]   // narrower than the parent: min 100 above max -100
    [InlineData(800, 500, -100)]
    public void LargeBackground_PansWithinItsBorders(float width, float drag, float settles)
    {
        var parent = new GameObject("Parent", rect: true);
        parent.RectTransform!.SizeDelta = new Vector2(1000, 600);
        var pan = MakeRect<LargeUIBGDragController>(new Vector2(width, 600), null, parent.Transform);
        Step();
        // MakeRect added the controller alone, so the trigger comes with it and carries the
        // pointer events to it.
        var trigger = pan.GetComponent<EventTrigger>()!;
        trigger.OnPointerDown(At(100));
        trigger.OnDrag(At(100 + drag));
        trigger.OnPointerUp(At(100 + drag));
        // Ten seconds of frames let the pan come to rest before its position is compared.
        World.StepFrames(200, 0.05f);
        Assert.Equal(settles, pan.RectTransform!.AnchoredPosition.X, 1);
        Assert.Equal(0, pan.RectTransform.AnchoredPosition.Y);
    }

    [Fact]
    public void AnimEventHandler_RelaysOnlyWhenSet()
    {
        var relay = new GameObject("relay").AddComponent<AnimEventHandler>();
        // With no callback set this must pass without an exception; the one call counted below is
        // the second.
        relay.OnAnimEvent();
        int calls = 0;
        relay.onAnimCallback = () => calls++;
        relay.OnAnimEvent();
        Assert.Equal(1, calls);
    }
}
